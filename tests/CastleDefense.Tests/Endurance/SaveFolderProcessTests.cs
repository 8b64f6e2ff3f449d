using System.Diagnostics;
using System.Text.Json.Nodes;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Endurance;

/// <summary>Runs on a save folder the tests can mount file systems for: the test process is root.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess || !File.Exists("/bin/mount"))
            Skip = "mounting a small file system needs Linux and root";
    }
}

/// <summary>
/// The real executable against what a player's machine can do to its save folder: a second copy of the game,
/// a full disk, a folder turned read-only, files it may not read, a closed standard output. After each, the
/// progress on disk is the last good one, byte for byte.
/// </summary>
public sealed class SaveFolderProcessTests
{
    /// <summary>A player past the last level, with upgrades: the progress the second copy once replaced by level 5.</summary>
    private static byte[] AdvancedProgress(string saves)
    {
        var store = KeyValueStore.Open(saves);
        store.SetInt(StoreKeys.IsMaxReached, 1);
        store.SetInt(StoreKeys.AfterMaxLevel, 11);
        store.SetInt(StoreKeys.Level, 11);
        store.SetInt(StoreKeys.LastPlayedLevel, 5);
        store.SetInt(StoreKeys.TotalCoin, 1234);
        foreach (var a in StoreKeys.Abilities)
        {
            store.SetInt(a.Price, 800);
            store.SetInt(a.Level, 3);
        }
        return File.ReadAllBytes(store.FilePath!);
    }

    private static string Progress(string saves) => Path.Combine(saves, KeyValueStore.FileName);

    private static void AssertOneLine(Executable.Result r, params string[] mentions)
    {
        Assert.DoesNotContain("   at ", r.Stderr);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        foreach (var m in mentions) Assert.Contains(m, line);
    }

    [Fact]
    public async Task ASecondCopyOnTheSameFolderStopsOrPlaysWithoutSavingAndTheFirstKeepsItsProgress()
    {
        using var dir = new TempDir();
        string saves = dir.File("saves");
        AdvancedProgress(saves);

        // The first copy reopens level 5 and writes "lastplayedlevel" there; then it waits in the upgrade shop.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Executable.DllPath, "--headless", "--seconds", "100000", "--seed", "1", "--save-dir", saves, "--trace", "-" }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        try
        {
            var firstErr = first.StandardError.ReadToEndAsync();
            string? line;
            while ((line = first.StandardOutput.ReadLine()) != null && !(line.Contains("\"type\":\"store\"") && line.Contains(StoreKeys.LastPlayedLevel))) { }
            if (line == null) Assert.Fail($"the first copy ended before opening its level: {await firstErr}");
            byte[] good = File.ReadAllBytes(Progress(saves));

            var second = Executable.Run(new[] { "--headless", "--autoplay", "--seconds", "60", "--save-dir", saves });
            Assert.Equal(ExitCodes.SaveFolderInUse, second.ExitCode);
            AssertOneLine(second, saves, "another copy of the game is running on it", "--no-save");
            Assert.Equal(good, File.ReadAllBytes(Progress(saves)));

            // Asked for explicitly, the second copy plays (and wins, and buys) without writing anything.
            string trace = dir.File("second.jsonl");
            var filesBefore = Directory.GetFiles(saves).ToDictionary(f => f, f => new FileInfo(f).Length);
            var playing = Executable.Run(new[] { "--headless", "--autoplay", "--seconds", "60", "--seed", "2", "--no-save", "--save-dir", saves, "--trace", trace });
            Assert.True(playing.ExitCode == 0, $"exit {playing.ExitCode}: {playing.Stderr}");
            Assert.Contains(File.ReadLines(trace), l => l.Contains("\"type\":\"store\"") && l.Contains(StoreKeys.Level));
            Assert.Equal(good, File.ReadAllBytes(Progress(saves)));
            // Its analytics calls and its log lines went to its trace only (the first copy may write its own meanwhile).
            Assert.Equal(filesBefore[Path.Combine(saves, AnalyticsOutbox.FileName)], new FileInfo(Path.Combine(saves, AnalyticsOutbox.FileName)).Length);
            Assert.DoesNotContain("Playing without saving", File.ReadAllText(Path.Combine(saves, Session.LogFileName)));
            Assert.Contains(File.ReadLines(trace), l => l.Contains("Playing without saving"));

            // However the first copy ends, the system lets go of its lock: the next start plays as usual.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
            Assert.Equal(good, File.ReadAllBytes(Progress(saves)));
            var next = Executable.Run(new[] { "--headless", "--frames", "60", "--save-dir", saves });
            Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}: {next.Stderr}");
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
    }

    /// <summary>A copy of the content whose levels have no enemies and no shop: each is won two seconds after it opens.</summary>
    private static string QuickContent(TempDir dir)
    {
        string dest = dir.File("content");
        foreach (var file in Directory.EnumerateFiles(TestGame.RepoContentDir(), "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dest, Path.GetRelativePath(TestGame.RepoContentDir(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (Path.GetFileName(Path.GetDirectoryName(file)) == "levels" && file.EndsWith(".json", StringComparison.Ordinal))
            {
                var level = JsonNode.Parse(File.ReadAllText(file))!;
                level["wave"]!["totalCount"] = 0;
                level["shop"] = "none";
                level.AsObject().Remove("giants");
                File.WriteAllText(target, level.ToJsonString());
            }
            else File.Copy(file, target);
        }
        return dest;
    }

    private static bool Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(30_000);
        return p.HasExited && p.ExitCode == 0;
    }

    [MountFact]
    public void OnAFullDiskAVictoryKeepsTheLastGoodProgressSaysSoAndTheGameStartsAgain()
    {
        using var dir = new TempDir();
        string mount = dir.File("disk");
        Directory.CreateDirectory(mount);
        // A 1 MB file system of its own, so filling it touches nothing else; unmounted whatever happens.
        if (!Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount))
        {
            Console.WriteLine("no small file system could be mounted here; the full-disk case is left to the store's injected failures");
            return;
        }
        try
        {
            string saves = Path.Combine(mount, "saves");
            string content = QuickContent(dir);
            string script = dir.File("next.txt");
            File.WriteAllLines(script, new[] { "3.0 click NextLevelButton" });
            string[] Args(int scene) => new[] { "--headless", "--content", content, "--save-dir", saves, "--scene", scene.ToString(), "--script", script, "--seconds", "4", "--seed", "1" };

            var won = Executable.Run(Args(2));
            Assert.True(won.ExitCode == 0, $"exit {won.ExitCode}: {won.Stderr}");
            byte[] good = File.ReadAllBytes(Progress(saves));
            Assert.Equal(3, KeyValueStore.Open(saves).GetInt(StoreKeys.Level));

            // Fill the disk to the last byte.
            using (var filler = File.Create(Path.Combine(mount, "filler")))
            {
                var chunk = new byte[4096];
                try { while (true) { filler.Write(chunk); filler.Flush(); } }
                catch (IOException) { }
            }

            // The next level is won on the full disk: nothing crashes, the file keeps the last good progress.
            var full = Executable.Run(Args(3));
            Assert.True(full.ExitCode == 0, $"exit {full.ExitCode}: {full.Stderr}");
            Assert.DoesNotContain("   at ", full.Stderr);
            Assert.Single(full.Stderr.Split('\n'), l => l.Contains("Saved progress:") && l.Contains("could not be written") && l.Contains("No space left on device"));
            Assert.Equal(good, File.ReadAllBytes(Progress(saves)));

            // And the game starts again on the disk that is still full.
            var again = Executable.Run(new[] { "--headless", "--content", content, "--save-dir", saves, "--frames", "90" });
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}: {again.Stderr}");
            Assert.Equal(good, File.ReadAllBytes(Progress(saves)));

            // A folder turned read-only stops the start with the save folder's code and one line naming the file.
            File.Delete(Path.Combine(mount, "filler"));
            Assert.True(Run("mount", "-o", "remount,ro", mount), "the file system could not be made read-only");
            var readOnly = Executable.Run(new[] { "--headless", "--content", content, "--save-dir", saves, "--frames", "90" });
            Assert.Equal(ExitCodes.SaveFolder, readOnly.ExitCode);
            AssertOneLine(readOnly, saves, SaveFolderLock.FileName, "cannot be written");
            Assert.Equal(good, File.ReadAllBytes(Progress(saves)));
        }
        finally
        {
            Run("umount", mount);
        }
    }

    [Theory]
    [InlineData(KeyValueStore.FileName)]
    [InlineData(PlayerSettings.FileName)]
    public async Task AFileOfTheSaveFolderThatCannotBeReadStopsTheStartNamingIt(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        // Root reads every file; without the two permission-override capabilities it is held to the file's mode.
        string? runner = Environment.IsPrivilegedProcess ? (File.Exists("/usr/bin/setpriv") ? "/usr/bin/setpriv" : null) : "dotnet";
        if (runner == null) return;
        using var dir = new TempDir();
        string saves = dir.File("saves");
        byte[] good = AdvancedProgress(saves);
        string path = Path.Combine(saves, file);
        if (!File.Exists(path)) File.WriteAllText(path, "{}");
        File.SetUnixFileMode(path, UnixFileMode.None);

        var psi = new ProcessStartInfo(runner) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (runner != "dotnet")
            foreach (var a in new[] { "--inh-caps=-dac_override,-dac_read_search", "--bounding-set=-dac_override,-dac_read_search", "--", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { Executable.DllPath, "--headless", "--frames", "60", "--save-dir", saves }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();

        Assert.Equal(ExitCodes.SaveFolder, p.ExitCode);
        AssertOneLine(new Executable.Result(p.ExitCode, await stdout, stderr), file, "cannot be read");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(good, File.ReadAllBytes(Progress(saves)));
    }

    [Fact]
    public void AClosedStandardOutputDoesNotStopTheGame()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        // Started from a launcher with no terminal: the output descriptor is closed before the game runs.
        var psi = new ProcessStartInfo("sh") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "exec dotnet \"$0\" \"$@\" >&-", Executable.DllPath, "--headless", "--frames", "120", "--save-dir", dir.Path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
        // The lines the console could not take are in the log.
        Assert.Contains("AgentVersion", File.ReadAllText(Path.Combine(dir.Path, Session.LogFileName)));
    }

    [Fact]
    public void ATraceThatCannotBeWrittenEndsTheRunWithItsOwnCodeAndOneLine()
    {
        if (!FullDevice.Exists) return;   // a system without the always-full device
        using var device = FullDevice.Take();
        using var dir = new TempDir();
        var r = Executable.Run(new[] { "--headless", "--frames", "120", "--save-dir", dir.Path, "--trace", FullDevice.Path });
        Assert.Equal(ExitCodes.OutputFailed, r.ExitCode);
        AssertOneLine(r, "trace /dev/full cannot be written", "No space left on device");
        Assert.Equal(1, KeyValueStore.Open(dir.Path).GetInt(StoreKeys.LastPlayedLevel));     // the run itself went on
    }

    [Fact]
    public void AScriptErrorDuringTheRunPrintsOneLine()
    {
        using var dir = new TempDir();
        string script = dir.File("script.txt");
        File.WriteAllLines(script, new[] { "0.2 click NoSuchButton" });
        var r = Executable.Run(new[] { "--headless", "--save-dir", dir.File("saves"), "--script", script });
        Assert.Equal(ExitCodes.Script, r.ExitCode);
        AssertOneLine(r, "script.txt:1", "no active UI element named 'NoSuchButton'");
        Assert.Contains("NoSuchButton", File.ReadAllText(Path.Combine(dir.File("saves"), Session.LogFileName)));
    }

    [Fact]
    public void TheReadmesScriptExampleRunsOnAFreshSave()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "README.md"))) root = root.Parent;
        Assert.NotNull(root);
        var readme = File.ReadAllLines(Path.Combine(root.FullName, "README.md"));
        int at = Array.FindIndex(readme, l => l.StartsWith("Example —", StringComparison.Ordinal));
        Assert.True(at >= 0, "the README has no script example");
        var blocks = new List<List<string>>();
        for (int i = at + 1; i < readme.Length && blocks.Count < 2; i++)
        {
            if (readme[i].StartsWith("    ", StringComparison.Ordinal))
            {
                if (i == 0 || !readme[i - 1].StartsWith("    ", StringComparison.Ordinal)) blocks.Add(new());
                blocks[^1].Add(readme[i][4..]);
            }
        }
        var (script, command) = (blocks[0], Assert.Single(blocks[1]));
        const string Prefix = "dotnet run --project src/CastleDefense -- ";
        Assert.StartsWith(Prefix, command);

        using var dir = new TempDir();
        var args = command[Prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        string scriptFile = args[args.IndexOf("--script") + 1];
        File.WriteAllLines(dir.File(scriptFile), script);
        for (int i = 0; i < args.Count; i++)
            if (args[i] is "--script" or "--trace") { args[i + 1] = dir.File(args[i + 1]); i++; }
        args.AddRange(new[] { "--save-dir", dir.File("fresh") });
        var r = Executable.Run(args);
        Assert.True(r.ExitCode == 0, $"the README's example exits {r.ExitCode}: {r.Stderr}");
    }
}
