using System.Numerics;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using Raylib_cs;

namespace CastleDefense.Tests.Desktop;

/// <summary>
/// A label that shows a number (the coins, the castle's health, the charges) has its digits drawn without its
/// text being made: the picture is the one its text gives, pixel for pixel, whatever the alignment, and a count
/// that changes every frame costs the HUD's pass no allocation.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HudNumberTests
{
    private const int Width = 420, Height = 160;
    private readonly DisplayFixture _display;

    public HudNumberTests(DisplayFixture display) { _display = display; }

    private static UiLabel Label(Game game, string name, float y, TextAlign align)
    {
        var l = game.Scene.Create(name).Add<UiLabel>();
        (l.Anchor, l.RefPosition, l.RefSize, l.FontSize, l.Align) = (Vector2.Zero, new Vector2(10, y), new Vector2(300, 40), 30, align);
        return l;
    }

    private static uint[] Frame(Game game, HudRenderer hud)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(40, 60, 90, 255));
        hud.Draw(game);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try { return Pixels.Of(img); }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void ANumberIsDrawnAsItsTextAndACountChangingEveryFrameAllocatesNothing()
    {
        Assert.Null(_display.Problem);
        using var game = new Game();
        game.Log.ToConsole = false;
        game.Ui.ScreenSize = new Vector2(Width, Height);
        var left = Label(game, "left", 10, TextAlign.Left);
        var centre = Label(game, "centre", 60, TextAlign.Center);
        var right = Label(game, "right", 110, TextAlign.Right);
        var labels = new[] { left, centre, right };
        // A plain text beside them, with a glyph outside ASCII, goes the text's way as before.
        var caption = Label(game, "caption", 60, TextAlign.Right);
        caption.Text = "Café";
        game.Step();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "HUD numbers");
        var hud = new HudRenderer(game.Log, TestGame.RepoContentDir());
        try
        {
            foreach (int value in new[] { 0, 7, -45, 1234567, int.MinValue })
            {
                foreach (var l in labels) l.ShowNumber(value);
                var digits = Frame(game, hud);
                foreach (var l in labels) l.Text = value.ToString();
                var text = Frame(game, hud);
                int differ = 0, first = -1;
                for (int i = 0; i < text.Length; i++)
                    if (text[i] != digits[i] && differ++ == 0) first = i;
                Assert.True(differ == 0, $"{value}: {differ} pixels differ, the first at ({first % Width}, {first / Width})");
            }

            // A count that changes every frame, each a width not measured before.
            long allocated = 0;
            for (int f = 0; f < 90; f++)
            {
                foreach (var l in labels) l.ShowNumber(10_000 + 37 * f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                long before = GC.GetAllocatedBytesForCurrentThread();
                hud.Draw(game);
                if (f >= 10) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Rlgl.DrawRenderBatchActive();
                Raylib.EndDrawing();
            }
            Assert.Equal(0, allocated);
        }
        finally
        {
            hud.Dispose();
            Raylib.CloseWindow();
        }
    }
}
