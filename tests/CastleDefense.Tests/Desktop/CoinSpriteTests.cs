using CastleDefense.Desktop;

namespace CastleDefense.Tests.Desktop;

/// <summary>The coin icon's texture: tinted with the icon's colour it must give the drawn coin's disc in that
/// colour and its ring shaded to 70 %, with nothing dark around the rim for filtering to pull in.</summary>
public sealed class CoinSpriteTests
{
    private const int Side = 128;

    [Theory]
    // Fraction of the radius along a row through the centre -> grey, coverage.
    [InlineData(0.0f, 255, 255)]   // the middle: the disc's colour, opaque
    [InlineData(0.5f, 255, 255)]   // inside the ring
    [InlineData(0.69f, 178, 255)]  // on the ring: 70 % of the colour
    [InlineData(0.85f, 255, 255)]  // between the ring and the rim
    public void TheTextureHoldsTheDiscTheRingAndAClearOutside(float fraction, int grey, int coverage)
    {
        var pixels = CoinSprite.Pixels();
        int y = Side / 2, x = Math.Clamp((int)(Side / 2 + fraction * Side / 2), 0, Side - 1);
        int at = (y * Side + x) * 4;

        Assert.Equal(Side * Side * 4, pixels.Length);
        Assert.True(pixels[at] == pixels[at + 1] && pixels[at + 1] == pixels[at + 2], "a grey texel: the tint gives the colour");
        Assert.InRange(pixels[at], grey - 2, grey + 2);
        Assert.InRange(pixels[at + 3], coverage - 2, coverage + 2);
    }

    [Fact]
    public void TheRimIsSmoothedOverATexelAndTheCornersAreClear()
    {
        var pixels = CoinSprite.Pixels();
        byte Alpha(int x, int y) => pixels[(y * Side + x) * 4 + 3];

        // Outside the disc: clear, but white, so the rim fades without a dark fringe.
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(Side - 1, Side - 1));
        Assert.Equal(new byte[] { 255, 255, 255 }, pixels[..3]);
        // Along a row through the centre the coverage climbs from clear to opaque within two texels at the rim.
        int firstSeen = Enumerable.Range(0, Side).First(x => Alpha(x, Side / 2) > 0);
        int firstFull = Enumerable.Range(0, Side).First(x => Alpha(x, Side / 2) == 255);
        Assert.InRange(firstFull - firstSeen, 0, 2);
        Assert.InRange(firstSeen, 0, 1);
    }
}
