namespace CastleDefense.Platform;

/// <summary>
/// Whole-number arithmetic that stops at the ends of the 32-bit range instead of wrapping round: a stored number
/// edited to near the largest value (coins, a level number, a price) stays there instead of turning negative.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => Clamp((long)a + b);
    public static int Subtract(int a, int b) => Clamp((long)a - b);
    public static int Multiply(int a, int b) => Clamp((long)a * b);

    private static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
}
