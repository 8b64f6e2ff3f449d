using System.Numerics;
using System.Text;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace CastleDefense.Tests.Desktop;

/// <summary>
/// The HUD draws its text glyph by glyph, each quad only as large as the glyph's cell of the atlas and sampled at
/// the nearest texel: the pixels must be those of the window library's own text drawing (the padded quads,
/// filtered bilinearly) over a background that is not one colour, for sizes the HUD uses, see-through colours
/// like the shadows', accents and symbols, a space and a tab, and characters the font lacks; and text shrunk
/// past the fonts' sizes is still filtered as the library filters it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HudTextTests
{
    private readonly DisplayFixture _display;

    public HudTextTests(DisplayFixture display) { _display = display; }

    private static readonly string[] Texts = ["+10", "LEVEL - 11", "Café ★ → ½ €", "a\tb  c", "x\u0001y Ω \ud800!"];

    [WindowFact]
    public void GlyphsInTheirCellsGiveTheLibrarysPixels()
    {
        Assert.Null(_display.Problem);
        using var game = new Game();
        game.Log.ToConsole = false;
        var fonts = new FontCache(game.Log, TestGame.RepoContentDir());
        // The characters the HUD meets; Ω is left out, so the font lacks it as it lacks \u0001.
        foreach (var t in Texts) fonts.Require(t.Replace("Ω", ""));
        const int width = 640, height = 360;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "HUD text");
        RenderTexture2D library = default, cells = default;
        try
        {
            fonts.BeginFrame();
            library = Raylib.LoadRenderTexture(width, height);
            cells = Raylib.LoadRenderTexture(width, height);
            var sizes = new[] { 14, 17, 30 };
            var colors = new[] { new Color(255, 236, 170, 255), new Color(0, 0, 0, 140), new Color(40, 200, 255, 77) };
            foreach (var (target, own) in new[] { (library, false), (cells, true) })
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.Black);
                // A background of uneven colours, so a blend that touched a pixel it should not shows.
                var random = new Random(7);
                for (int y = 0; y < height; y += 5)
                    for (int x = 0; x < width; x += 7)
                        Raylib.DrawRectangle(x, y, 7, 5, new Color(random.Next(256), random.Next(256), random.Next(256), 255));
                int row = 4;
                foreach (int px in sizes)
                {
                    Font font = fonts.Get(px);
                    Assert.True(fonts.Exact(font, px));
                    // The library's way as the HUD drew before: its padded quads from a bilinearly filtered atlas.
                    Rlgl.DrawRenderBatchActive();
                    Raylib.SetTextureFilter(font.Texture, own ? TextureFilter.Point : TextureFilter.Bilinear);
                    for (int t = 0; t < Texts.Length; t++)
                    {
                        var at = new Vector2(6 + (t % 2) * 300, row + (t / 2) * (px + 6));
                        var color = colors[(t + px) % colors.Length];
                        if (own) HudRenderer.DrawGlyphs(font, Encoding.UTF8.GetBytes(Texts[t]), at, color);
                        else Raylib.DrawTextEx(font, Texts[t], at, px, 0f, color);
                    }
                    Rlgl.DrawRenderBatchActive();
                    row += 3 * (px + 6) + 4;
                }
                // Text shrunk below the smallest size the fonts are made at is drawn scaled, from a copy of the
                // smallest atlas that is filtered bilinearly, as the library filtered the atlas itself before.
                foreach (int px in new[] { 3, 2 })
                {
                    Font font = fonts.Get(px);
                    Assert.False(fonts.Exact(font, px));
                    Rlgl.DrawRenderBatchActive();
                    Raylib.SetTextureFilter(font.Texture, own ? TextureFilter.Point : TextureFilter.Bilinear);
                    if (own) font = fonts.Smooth(font);
                    for (int t = 0; t < Texts.Length; t++)
                        Raylib.DrawTextEx(font, Texts[t], new Vector2(6 + t * 60, row), px, 0f, colors[t % colors.Length]);
                    Rlgl.DrawRenderBatchActive();
                    row += px + 4;
                }
                Raylib.EndTextureMode();
            }
            Image a = Raylib.LoadImageFromTexture(library.Texture), b = Raylib.LoadImageFromTexture(cells.Texture);
            try
            {
                int differ = 0, first = -1, drawn = 0;
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                    {
                        Color ca = Raylib.GetImageColor(a, x, y), cb = Raylib.GetImageColor(b, x, y);
                        if (!ca.Equals(cb) && differ++ == 0) first = y * width + x;
                        // The texts were drawn at all: pixels in the lit text's colour.
                        if (ca.R == 255 && ca.G == 236 && ca.B == 170) drawn++;
                    }
                Assert.True(differ == 0, $"{differ} pixels differ, the first at ({first % width}, {first / width})");
                Assert.True(drawn > 100, $"only {drawn} pixels of the lit text");
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
            }
        }
        finally
        {
            if (library.Id != 0) Raylib.UnloadRenderTexture(library);
            if (cells.Id != 0) Raylib.UnloadRenderTexture(cells);
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }
}
