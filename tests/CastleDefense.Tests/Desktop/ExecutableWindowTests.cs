/*
 * Runs the game as a separate process and judges it from outside: exit code, the two output
 * streams, the files in its save folder and the pixels of its screenshot. Each test first asserts
 * that the display fixture reported no problem, then works in a temporary folder of its own, so
 * runs share no saved state unless a test passes the same folder twice. Most runs go through
 * Executable.Run, which returns once the game has ended; the resize test starts the process itself
 * because it must send input while the game is running. Pictures are read back through Raylib and
 * unloaded in a finally block, since their memory is not garbage collected.
 */
using CastleDefense;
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
            // No size is passed and the save folder is new, so this is the size the game picks by
            // itself. The pixel ranges below hold for this size alone.
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // The level banner sits at the top centre: dark panel, white lettering "LEVEL - 1".
            int text = 0, banner = 0;
            // The sample is 220 by 36 pixels, 7920 in all, centred on x = 640, the middle of the
            // picture. The limits below ask for about 2% of it white and about a quarter of it
            // dark.
            for (int y = 22; y < 58; y++)
                for (int x = 530; x < 750; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Blended pixels at the edges of the letters fall between the two ranges and
                    // count for neither, which is why the limits are minimums and not exact
                    // counts.
                    if (c.R > 225 && c.G > 225 && c.B > 225) text++;
                    else if (c.R < 60 && c.G < 60 && c.B < 80) banner++;
                }
            Assert.True(text > 150, $"only {text} white pixels where the level label should be");
            Assert.True(banner > 2000, $"only {banner} banner pixels behind the label");
            // Left of the banner there is no such lettering.
            int stray = 0;
            // A sample of the same 220 by 36 size, ending 50 pixels before the first one starts,
            // so the two counts compare directly. It shows that the white found above is lettering
            // and not a bright scene behind it.
            for (int y = 22; y < 58; y++)
                for (int x = 260; x < 480; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 225 && c.G > 225 && c.B > 225) stray++;
                }
            // The limit scales with the lettering found: with 200 white pixels in the banner, 49
            // stray ones pass and 50 fail.
            Assert.True(stray < text / 4, $"{stray} white pixels outside the banner");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The first run is resized from outside and ended with Escape, which must leave the new size
    /// in the save folder; the second run gets the same folder and no size option, so its picture
    /// can only have that size if it was read back.
    /// </summary>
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
        // Both streams are drained while the game runs; a redirected pipe that nobody reads can
        // fill up and block the process writing to it.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        void X(string args)
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(xdotool, args) { RedirectStandardOutput = true })!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        }
        string window;
        // With --sync the search waits until the process has a window, so no start-up delay has to
        // be guessed. The first id printed is the one used.
        using (var search = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(xdotool, $"search --sync --pid {game.Id}") { RedirectStandardOutput = true })!)
        {
            window = search.StandardOutput.ReadLine()!;
            search.WaitForExit();
        }
        X($"windowsize --sync {window} 1000 800");
        // Leaves the running game time to take in the new size before Escape ends it.
        Thread.Sleep(500);
        X($"key --window {window} Escape");
        // The 30 seconds allowed here are half of the 60 the game was given, so an exit within
        // them comes from Escape and not from the time limit.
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
        // A plain file stands where the screenshot's folder would have to be, so creating the
        // folder fails whatever rights the user has.
        File.WriteAllText(dir.File("a-file"), "");
        string shot = Path.Combine(dir.File("a-file"), "shot.png");     // its folder cannot be made
        var r = Executable.Run(new[] { "--save-dir", dir.File("saves"), "--frames", "5", "--screenshot", shot, "--seed", "1" });
        Assert.Equal(ExitCodes.OutputFailed, r.ExitCode);
        // .NET stack trace lines start this way; their absence means the failure was reported as a
        // message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("The screenshot could not be written to " + shot, StringComparison.Ordinal));
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// All the mentions of a row must appear in the same error line, so they name the place as well
    /// as the problem.
    /// </summary>
    public static TheoryData<string, int, string[]> WindowedStartFailures => new()
    {
        // case, exit code, what the one error line must name
        { "malformed level", ExitCodes.Content, new[] { "level-03.json", "camera.fieldOfView", "must be a number" } },
        { "save folder in use", ExitCodes.SaveFolderInUse, new[] { "another copy of the game is running on it" } },
        { "bad script target", ExitCodes.Script, new[] { "script.txt:1", "no active UI element named 'NoSuchButton'" } },
    };

    /// <summary>The window opens while the content, the save folder and the first frame are made ready on
    /// another thread; a failure there still ends the run with its code and its one line, and leaves the
    /// saved progress as it was.</summary>
    [WindowTheory]
    [MemberData(nameof(WindowedStartFailures))]
    public void AStartThatFailsWhileTheWindowOpensEndsWithItsCodeAndOneLine(string kind, int expected, string[] mentions)
    {
        Assert.Null(_display.Problem);
        using var dir = new TempDir();
        string saves = dir.File("saves");
        var store = KeyValueStore.Open(saves);
        store.SetInt(StoreKeys.Level, 4);
        // Taken after the level is stored and before the game starts; the comparison at the end is
        // byte for byte, so even a rewrite with other formatting would fail.
        byte[] before = File.ReadAllBytes(store.FilePath!);
        string content = CommandLineTests.CopyContent(dir);
        var args = new List<string> { "--frames", "30", "--seed", "1", "--content", content, "--save-dir", saves };
        SaveFolderLock? held = null;
        switch (kind)
        {
            case "malformed level":
                string level = Path.Combine(content, "levels", "level-03.json");
                // Puts a string where a number belongs, in the copied content only. The file stays
                // valid JSON, so the error has to come from checking the value and not from
                // parsing.
                File.WriteAllText(level, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(level), "\"fieldOfView\": [0-9.]+", "\"fieldOfView\": \"wide\""));
                break;
            // The test process itself plays the other copy and must hold the lock until the run is
            // over.
            case "save folder in use": held = SaveFolderLock.TryAcquire(saves) ?? throw new InvalidOperationException("the lock is taken"); break;
            case "bad script target":
                // Fed in the first frame, which is simulated while the window opens.
                File.WriteAllLines(dir.File("script.txt"), new[] { "0 click NoSuchButton" });
                args.AddRange(new[] { "--script", dir.File("script.txt"), "--scene", "1" });
                break;
        }
        Executable.Result r;
        // Releases the lock after the run; in the other cases held is null, which a using
        // statement accepts.
        using (held) r = Executable.Run(args);

        Assert.Equal(expected, r.ExitCode);
        // Exactly one line may carry the game's prefix, and the mentions are looked for in that
        // line only.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("CastleDefense: ", StringComparison.Ordinal));
        foreach (var m in mentions) Assert.Contains(m, line);
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.Equal(before, File.ReadAllBytes(store.FilePath!));
    }

    [WindowFact]
    public void AskedForItTheGameSaysOnceThatItsFirstFrameIsOnScreen()
    {
        Assert.Null(_display.Problem);
        using var dir = new TempDir();
        var args = new[] { "--save-dir", dir.File("saves"), "--scene", "1", "--frames", "3", "--seed", "1" };
        // Both runs get the same arguments, so the variable is the only difference between them.
        var asked = Executable.Run(args, new Dictionary<string, string?> { [DesktopHost.FirstFrameLineVariable] = "1" });
        var quiet = Executable.Run(args, new Dictionary<string, string?> { [DesktopHost.FirstFrameLineVariable] = null });

        Assert.True(asked.ExitCode == 0, $"exit {asked.ExitCode}: {asked.Stderr}");
        // The whole line must match, not a part of it; trimming the carriage return lets Windows
        // line ends pass too.
        Assert.Single(asked.Stdout.Split('\n'), l => l.TrimEnd('\r') == DesktopHost.FirstFrameLine);
        Assert.Equal(0, quiet.ExitCode);
        Assert.DoesNotContain(DesktopHost.FirstFrameLine, quiet.Stdout);
    }
}
