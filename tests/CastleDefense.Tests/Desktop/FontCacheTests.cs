using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using Raylib_cs;

namespace CastleDefense.Tests.Desktop;

/// <summary>The HUD's fonts rasterised ahead, while the window opens, are the fonts the window library's own
/// loading makes: the same glyphs, metrics, places in the atlas and atlas pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontCacheTests
{
    private readonly DisplayFixture _display;

    public FontCacheTests(DisplayFixture display) { _display = display; }

    [WindowFact]
    public void AFontRasterisedAheadIsTheOneTheLibraryLoads()
    {
        Assert.Null(_display.Problem);
        using var game = new Game();
        game.Log.ToConsole = false;
        const string texts = "LEVEL - 1 · Café ★ →";
        var ahead = new FontCache(game.Log, TestGame.RepoContentDir());
        var loaded = new FontCache(game.Log, TestGame.RepoContentDir());
        ahead.Require(texts);
        loaded.Require(texts);
        // Ahead of the window, as the first frame's fonts are made.
        ahead.Rasterize(new[] { 14, 30, 3, 30 });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "fonts");
        try
        {
            ahead.BeginFrame();
            loaded.BeginFrame();
            foreach (int size in new[] { 14, 30, 4 })
            {
                Font a = ahead.Get(size), l = loaded.Get(size);
                Assert.True(Raylib.IsFontValid(a), $"no font at {size} px");
                Assert.Equal((l.BaseSize, l.GlyphCount, l.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
                Assert.Equal((l.Texture.Width, l.Texture.Height), (a.Texture.Width, a.Texture.Height));
                foreach (var r in (texts + "Ag").EnumerateRunes())
                {
                    var (gl, ga) = (Raylib.GetGlyphInfo(l, r.Value), Raylib.GetGlyphInfo(a, r.Value));
                    Assert.Equal((gl.Value, gl.OffsetX, gl.OffsetY, gl.AdvanceX), (ga.Value, ga.OffsetX, ga.OffsetY, ga.AdvanceX));
                    Assert.Equal(Raylib.GetGlyphAtlasRec(l, r.Value), Raylib.GetGlyphAtlasRec(a, r.Value));
                }
                Image ia = Raylib.LoadImageFromTexture(a.Texture), il = Raylib.LoadImageFromTexture(l.Texture);
                try
                {
                    int differ = 0;
                    for (int y = 0; y < il.Height; y++)
                        for (int x = 0; x < il.Width; x++)
                            if (!Raylib.GetImageColor(il, x, y).Equals(Raylib.GetImageColor(ia, x, y))) differ++;
                    Assert.True(differ == 0, $"{differ} pixels of the atlas at {size} px differ");
                }
                finally
                {
                    Raylib.UnloadImage(ia);
                    Raylib.UnloadImage(il);
                }
            }
            // A new glyph after the sizes were made ahead rebuilds every size with it, as for loaded ones.
            ahead.Require("Ω");
            ahead.BeginFrame();
            Font again = ahead.Get(14);
            Assert.Equal(loaded.Get(14).GlyphCount + 1, again.GlyphCount);
        }
        finally
        {
            ahead.Dispose();
            loaded.Dispose();
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void ALabelScalingInMakesANewSizeEveryFrameWithoutAllocating()
    {
        Assert.Null(_display.Problem);
        using var game = new Game();
        game.Log.ToConsole = false;
        var fonts = new FontCache(game.Log, TestGame.RepoContentDir());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "fonts");
        try
        {
            // A size a frame, as a panel easing in gives its text, twice over the same sizes: past the most sizes kept,
            // the unused go again, and the second time every one is made again as the first time.
            long allocated = 0;
            for (int f = 0; f < 120; f++)
            {
                int size = 12 + f % 60;
                long before = GC.GetAllocatedBytesForCurrentThread();
                fonts.BeginFrame();
                Font font = fonts.Get(size);
                if (f >= 60) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(size, font.BaseSize);
                Assert.NotNull(fonts.WhitePixel(size));
            }
            Assert.Equal(0, allocated);
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }
}
