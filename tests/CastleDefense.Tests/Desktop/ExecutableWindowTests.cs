using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using Raylib_cs;

namespace CastleDefense.Tests.Desktop;

/// <summary>The real executable in a real window: start-up scene, the first level, a screenshot, a clean exit.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExecutableWindowTests
{
    private readonly DisplayFixture _display;

    public ExecutableWindowTests(DisplayFixture display) { _display = display; }

    [WindowFact]
    public void TheGameOpensLevelOneShowsItsLabelAndExitsCleanly()
    {
        Assert.Null(_display.Problem);
        using var dir = new TempDir();
        string shot = dir.File("level1.png");
        var r = Executable.Run(new[] { "--save-dir", dir.File("saves"), "--seconds", "2.5", "--screenshot", shot, "--seed", "1" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        Assert.Equal(1, KeyValueStore.Open(dir.File("saves")).GetInt("lastplayedlevel"));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // The level banner sits at the top centre: dark panel, white lettering "LEVEL - 1".
            int text = 0, banner = 0;
            for (int y = 22; y < 58; y++)
                for (int x = 530; x < 750; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 225 && c.G > 225 && c.B > 225) text++;
                    else if (c.R < 60 && c.G < 60 && c.B < 80) banner++;
                }
            Assert.True(text > 150, $"only {text} white pixels where the level label should be");
            Assert.True(banner > 2000, $"only {banner} banner pixels behind the label");
            // Left of the banner there is no such lettering.
            int stray = 0;
            for (int y = 22; y < 58; y++)
                for (int x = 260; x < 480; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 225 && c.G > 225 && c.B > 225) stray++;
                }
            Assert.True(stray < text / 4, $"{stray} white pixels outside the banner");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact(SendsXInput = true)]
    public void TheWindowOpensAgainAtTheSizeItWasLeftAt()
    {
        Assert.Null(_display.Problem);
        using var dir = new TempDir();
        string saves = dir.File("saves");
        string xdotool = DisplayFixture.FindOnPath("xdotool")!;
        // The hand-pose showcase has no pause menu, so Escape ends the run there once the window has been resized.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Executable.DllPath, "--save-dir", saves, "--hand-poses", "--seconds", "60" }) psi.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        void X(string args)
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(xdotool, args) { RedirectStandardOutput = true })!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        }
        string window;
        using (var search = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(xdotool, $"search --sync --pid {game.Id}") { RedirectStandardOutput = true })!)
        {
            window = search.StandardOutput.ReadLine()!;
            search.WaitForExit();
        }
        X($"windowsize --sync {window} 1000 800");
        Thread.Sleep(500);
        X($"key --window {window} Escape");
        Assert.True(game.WaitForExit(30_000), "the showcase did not end on Escape");
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}");
        var settings = PlayerSettings.Load(saves);
        Assert.Equal((1000, 800), (settings.WindowWidth, settings.WindowHeight));

        string shot = dir.File("again.png");
        var r = Executable.Run(new[] { "--save-dir", saves, "--seconds", "1.5", "--screenshot", shot, "--seed", "1" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1000, 800), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenEndsTheRunWithItsOwnCodeAndOneLine()
    {
        Assert.Null(_display.Problem);
        using var dir = new TempDir();
        File.WriteAllText(dir.File("a-file"), "");
        string shot = Path.Combine(dir.File("a-file"), "shot.png");     // its folder cannot be made
        var r = Executable.Run(new[] { "--save-dir", dir.File("saves"), "--frames", "5", "--screenshot", shot, "--seed", "1" });
        Assert.Equal(ExitCodes.OutputFailed, r.ExitCode);
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("The screenshot could not be written to " + shot, StringComparison.Ordinal));
        Assert.False(File.Exists(shot));
    }
}
