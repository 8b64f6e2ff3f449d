namespace CastleDefense.Platform;

/// <summary>Seedable random numbers with the two ranges the game uses.</summary>
public sealed class RandomSource
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public RandomSource(int seed) { _random = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { _random = new Random(seed); Seed = seed; }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = _random.Next(FloatSteps + 1) / (float)FloatSteps;
        return min + (max - min) * t;
    }

    /// <summary>An integer from <paramref name="min"/> up to <paramref name="max"/>, the maximum excluded.
    /// When the range is empty the minimum is returned.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
