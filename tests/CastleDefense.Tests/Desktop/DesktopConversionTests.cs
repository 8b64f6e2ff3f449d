/*
 * Checks the pure conversions from Raylib key codes to game keys and from float samples to 16-bit
 * PCM, by calling them directly.
 */
using CastleDefense.Desktop;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Tests.Desktop;

/// <summary>The host's translations that need no window: keys and sound samples.</summary>
public sealed class DesktopConversionTests
{
    [Fact]
    public void RaylibKeysMapOntoTheGamesKeysAtTheEndsOfEveryRange()
    {
        Assert.Equal(Key.A, RaylibConvert.ToKey(KeyboardKey.A));
        Assert.Equal(Key.Z, RaylibConvert.ToKey(KeyboardKey.Z));
        Assert.Equal(Key.Digit0, RaylibConvert.ToKey(KeyboardKey.Zero));
        Assert.Equal(Key.Digit9, RaylibConvert.ToKey(KeyboardKey.Nine));
        // Keypad digits and keypad Enter fold onto the main keys, so game code handles one key for
        // both.
        Assert.Equal(Key.Digit5, RaylibConvert.ToKey(KeyboardKey.Kp5));
        Assert.Equal(Key.F1, RaylibConvert.ToKey(KeyboardKey.F1));
        Assert.Equal(Key.F12, RaylibConvert.ToKey(KeyboardKey.F12));
        Assert.Equal(Key.Enter, RaylibConvert.ToKey(KeyboardKey.KpEnter));
        Assert.Equal(Key.Left, RaylibConvert.ToKey(KeyboardKey.Left));
        Assert.Equal(Key.Down, RaylibConvert.ToKey(KeyboardKey.Down));
        Assert.Equal(Key.None, RaylibConvert.ToKey(KeyboardKey.LeftShift));
    }

    [Fact]
    public void SamplesBecomeSixteenBitPcmClippedAtFullScale()
    {
        short[] pcm = RaylibConvert.ToPcm16([0f, 1f, -1f, 1.7f, -3f, 0.25f, -0.25f, float.NaN, float.PositiveInfinity]);
        // Scaling is by 32767 on both sides, so -1 gives -32767, and 0.25 gives 8191.75, rounded
        // to 8192. Non-finite samples become silence, not full scale.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 8192, -8192, 0, 0 }, pcm);
    }
}
