namespace CastleDefense.Platform;

/// <summary>Deterministic one-dimensional gradient noise and the integer hash behind it.</summary>
internal static class SmoothNoise
{
    /// <summary>Smooth noise in [-1, 1] that passes through 0 at every whole <paramref name="x"/>; each
    /// <paramref name="seed"/> gives another curve.</summary>
    public static float Sample(float x, uint seed)
    {
        float cell = MathF.Floor(x);
        float f = x - cell;
        uint i = (uint)(int)cell;
        uint s = Hash(seed ^ 0x68e31da4u);
        float g0 = Gradient(i, s);
        float g1 = Gradient(i + 1u, s);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        float a = g0 * f;
        float b = g1 * (f - 1f);
        // The extremes of the blend are ±0.5; doubling spreads it over [-1, 1].
        return 2f * (a + (b - a) * u);
    }

    private static float Gradient(uint i, uint seed) => (Hash(i ^ seed) >> 8) * (2f / 16777215f) - 1f;

    /// <summary>A 32-bit integer mix with good avalanche.</summary>
    public static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352du;
        x ^= x >> 15;
        x *= 0x846ca68bu;
        x ^= x >> 16;
        return x;
    }
}
