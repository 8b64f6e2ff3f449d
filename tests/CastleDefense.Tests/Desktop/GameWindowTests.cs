/*
 * Plays a level inside the test process in a real window, while xdotool sends mouse, keyboard and
 * resize events through the X server. The BeforeFrame callback counts frames, and its switch is
 * the timetable: it sends input at one frame and reads the result some frames later, once the loop
 * has had time to handle it. Values are only recorded there; they are checked after the window has
 * closed, as are xdotool failures, which collect in a list. The resize test also searches the
 * saved pictures for a marker colour to learn where the health bar was really drawn.
 */
using System.Diagnostics;
using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Content;
using CastleDefense.Desktop;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;
using Raylib = Raylib_cs.Raylib;

namespace CastleDefense.Tests.Desktop;

/// <summary>A level in the real window, driven through the X server as a player would drive it.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests
{
    private readonly DisplayFixture _display;

    public GameWindowTests(DisplayFixture display) { _display = display; }

    /// <summary>A level without a shop whose wave waits far longer than the test.</summary>
    private static TestGame QuietLevel() => Open(Basic().WithWave(12, spawnDelay: 50));

    /// <summary>Runs xdotool; the first line it prints (a window id, for a search) is returned.</summary>
    private static string? XDoTool(string args, List<string> errors)
    {
        string xdotool = DisplayFixture.FindOnPath("xdotool")!;
        using var p = Process.Start(new ProcessStartInfo(xdotool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A failure is noted and not thrown, because this runs inside the frame callback; the
        // tests assert that the list is empty once the loop has ended.
        if (p.ExitCode != 0) errors.Add($"xdotool {args}: {err}");
        // Null when nothing was printed, as for the mouse, key and resize commands.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
    }

    [WindowFact(SendsXInput = true)]
    public void InstantClicksOnAHudButtonAndOnTheFieldRegisterAndEscapeOpensThePauseMenu()
    {
        Assert.Null(_display.Problem);
        using var t = QuietLevel();
        var game = t.Game;
        var arrow = t.Find<UiButton>("ArrowButton");
        var errors = new List<string>();
        const string title = "CastleDefense click test";
        string? window = null;
        // Starting values that fail the checks if a step is never reached: with both at -1, the
        // test would expect -2 charges and find -1.
        int frame = 0, chargesBefore = -1, chargesAfter = -1;
        bool selected = false, menuAfterEscape = false, runningAfterSecondEscape = false;
        float timeScaleInMenu = -1;
        // Projected before the window opens, so the pixel is right only while the camera stays
        // still and the screen keeps the size used here.
        var field = game.MainCamera!.WorldToScreenPoint(new Vector3(6, 0, -8));

        var run = new DesktopWindow(game, new WindowOptions
        {
            Width = 1280,
            Height = 720,
            Title = title,
            MaxFrames = 150,
            BeforeFrame = g =>
            {
                // Counted before the switch, so the first call is frame 1. xdotool runs while the
                // loop stands still in this callback, so its events are handled only after it
                // returns.
                frame++;
                switch (frame)
                {
                    case 5: window = XDoTool($"search --sync --name \"^{title}$\"", errors); break;
                    // "click" presses and releases at once: both reach the window between two frames.
                    case 10: XDoTool($"mousemove --window {window} {(int)arrow.Rect.Center.X} {(int)arrow.Rect.Center.Y} click 1", errors); break;
                    // Ten frames after the click on the button. Selection and charges must be read
                    // before the next click is sent, as that click spends a charge.
                    case 20:
                        selected = UiManager.instance!.isArrowActivated;
                        chargesBefore = ArrowController.instance!.maxCharges;
                        XDoTool($"mousemove --window {window} {(int)field.X} {(int)field.Y} click 1", errors);
                        break;
                    case 30: chargesAfter = ArrowController.instance!.maxCharges; break;
                    case 40: XDoTool($"key --window {window} Escape", errors); break;
                    // The menu state and the time scale are read before the second Escape, which
                    // would undo both.
                    case 50:
                        menuAfterEscape = PauseMenu.instance!.IsMenuOpen;
                        timeScaleInMenu = g.Clock.TimeScale;
                        XDoTool($"key --window {window} Escape", errors);
                        break;
                    // Resuming takes both: the menu closed and the clock back at full speed.
                    case 60: runningAfterSecondEscape = !PauseMenu.instance!.IsOpen && g.Clock.TimeScale == 1f; break;
                }
            },
        });
        int rc = run.Run();

        Assert.Empty(errors);
        Assert.Equal(0, rc);
        Assert.True(selected, "an instant click on the arrow button did not select it");
        Assert.Equal(chargesBefore - 1, chargesAfter);       // an instant click on the field fired the arrow
        Assert.True(menuAfterEscape, "Escape did not open the pause menu");
        Assert.Equal(0f, timeScaleInMenu);
        Assert.True(runningAfterSecondEscape, "a second Escape did not close the menu and resume");
        Assert.Equal(150, run.FramesDrawn);          // Escape in a level no longer ends the run
    }

    /// <summary>
    /// Compares where the bar was drawn with where the camera projects the castle's bar position,
    /// once at 1280 by 720 and once at 900 by 820. The first picture is taken with F12, the second
    /// is the screenshot of the run's end.
    /// </summary>
    [WindowFact(SendsXInput = true)]
    public void AfterAResizeTheHealthBarIsDrawnOverTheCastleAgain()
    {
        Assert.Null(_display.Problem);
        // The bar floats low over the castle, clear of the level's name banner at the top.
        using var t = Open(Basic().WithWave(12, spawnDelay: 50) with { Castle = new CastleSetup(Vector3.Zero, 0, new Vector3(0, 5, 0), 7) });
        using var dir = new TempDir();
        var game = t.Game;
        var bar = t.HealthSlider();
        // A colour nothing else on the screen has, so the bar's pixels can be found.
        var marker = new Rgba(255, 0, 255);
        bar.FillColor = marker;
        var errors = new List<string>();
        const string title = "CastleDefense resize test";
        string? window = null;
        int frame = 0;
        Vector2 expectedBefore = default;
        string last = dir.File("after.png");

        int rc = DesktopHost.Run(game, new WindowOptions
        {
            Width = 1280,
            Height = 720,
            Title = title,
            MaxFrames = 70,
            ScreenshotPath = last,
            DataFolder = dir.Path,
            BeforeFrame = g =>
            {
                frame++;
                switch (frame)
                {
                    case 5: window = XDoTool($"search --sync --name \"^{title}$\"", errors); break;
                    case 15:
                        // The expected point is recorded in the frame that asks for the picture,
                        // while the window still has its first size.
                        var p = g.MainCamera!.WorldToScreenPoint(CastleScript.instance!.healthBarPos);
                        expectedBefore = new Vector2(p.X, p.Y);
                        XDoTool($"key --window {window} F12", errors);          // the picture before
                        break;
                    // Fifteen frames after F12, so that the first picture is taken before the size
                    // changes, and 40 before the end, so that the layout has settled in the last
                    // one.
                    case 30: XDoTool($"windowsize --sync {window} 900 820", errors); break;
                }
            },
        });

        Assert.Empty(errors);
        Assert.Equal(0, rc);
        Assert.Equal(new Vector2(900, 820), game.Ui.ScreenSize);
        // The same world position projected again after the run, now for the resized screen, gives
        // the expected point for the last picture.
        var after = game.MainCamera!.WorldToScreenPoint(CastleScript.instance!.healthBarPos);
        // The final screenshot lies in the folder above, so only the F12 picture is found here; a
        // second one would mean the key was handled twice.
        string before = Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "screenshots"), "*.png"));

        var (sizeBefore, foundBefore) = FindMarker(before, marker);
        var (sizeAfter, foundAfter) = FindMarker(last, marker);
        Assert.Equal(new Vector2(1280, 720), sizeBefore);
        Assert.Equal(new Vector2(900, 820), sizeAfter);
        Assert.True(Vector2.Distance(expectedBefore, foundBefore) < 4, $"before: bar drawn at {foundBefore}, castle's point at {expectedBefore}");
        Assert.True(Vector2.Distance(new Vector2(after.X, after.Y), foundAfter) < 4, $"after: bar drawn at {foundAfter}, castle's point at {after}");
        // Without this, a resize that moved neither the bar nor the projected point would pass the
        // two checks above.
        Assert.True(Vector2.Distance(foundBefore, foundAfter) > 20, "the bar did not move with the new size");
    }

    /// <summary>The size of the picture and the centre of the pixels of <paramref name="color"/> in it.</summary>
    private static (Vector2 Size, Vector2 Centre) FindMarker(string png, Rgba color)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            double sx = 0, sy = 0;
            int n = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Each channel may be off by 12, so for the marker (255, 0, 255) a pixel of
                    // (243, 12, 243) counts and one of (242, 12, 243) does not.
                    if (Math.Abs(c.R - color.R) > 12 || Math.Abs(c.G - color.G) > 12 || Math.Abs(c.B - color.B) > 12) continue;
                    sx += x; sy += y; n++;
                }
            // Also keeps the division below from running with n = 0, and a few chance pixels from
            // passing as the bar.
            Assert.True(n > 200, $"only {n} pixels of the bar's colour in {png}");
            // The half turns pixel indices into positions: columns 10 to 13 average 11.5, and the
            // middle of the span from 10 to 14 is 12.
            return (new Vector2(img.Width, img.Height), new Vector2((float)(sx / n) + 0.5f, (float)(sy / n) + 0.5f));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
