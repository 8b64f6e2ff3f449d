namespace CastleDefense.Platform;

/// <summary>Seedable random numbers with the two ranges the game uses.</summary>
/// <remarks>The seed is mixed before it seeds the generator: the runtime's seeded generator draws a
/// first number that is nearly linear in its seed, so runs over consecutive seeds would not be
/// independent.</remarks>
public sealed class RandomSource
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public RandomSource(int seed) { _random = new Random(Mix(seed)); Seed = seed; }

    /// <summary>Draws from the given generator as it is; lets a check feed the extreme draws.</summary>
    internal RandomSource(Random generator) { _random = generator; }

    /// <summary>The seed as given, before mixing.</summary>
    public int Seed { get; private set; }

    public void Reseed(int seed) { _random = new Random(Mix(seed)); Seed = seed; }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = _random.Next(FloatSteps + 1) / (float)FloatSteps;
        return min + (max - min) * t;
    }

    /// <summary>An integer from <paramref name="min"/> up to <paramref name="max"/>, the maximum excluded.
    /// When the range is empty the minimum is returned.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>SplitMix64's finaliser folded to a non-negative 31-bit seed: neighbouring seeds land
    /// far apart, and every bit of the input reaches every bit of the output.</summary>
    public static int Mix(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z >> 33);
    }
}
