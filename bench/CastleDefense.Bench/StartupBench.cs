using System.Diagnostics;
using Raylib_cs;

namespace CastleDefense.Bench;

/// <summary>
/// Start-up as a player feels it: from launching the game to its first drawn level frame, against a bare
/// Raylib window that opens, draws one frame and closes. Both processes write a line to their standard output
/// right after their first frame is on screen (the game when <see cref="Desktop.DesktopHost.FirstFrameLineVariable"/>
/// is set), and the time is taken when that line is read; the whole process (runtime start, window, first
/// frame, shutdown) is timed too. They take turns, so a slow spell on a shared machine hits both. The game is
/// the build given by --game (a published release build: the program file, or its dll run through dotnet),
/// started on a level with a fresh save folder and stopped after its first frame. --game may be given more
/// than once (as NAME=PATH to name its row): the builds then take turns with each other and the bare window,
/// so a before and an after build are compared in one run.
/// Without a display it runs itself again under <c>xvfb-run</c>.
/// Options: --game [NAME=]PATH (default: the game next to this benchmark)  --scene 1  --runs 9
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "launch to the first drawn level frame of a game build, against a bare Raylib window (first frame and whole process, in turns)";

    public int Run(string[] args)
    {
        if (Desktop.DesktopHost.DisplayProblem() != null) return LateWaveWindowBench.RelaunchUnderXvfb("startup", args);
        var games = new List<(string Name, string Path)>();
        int scene = 1, runs = 9;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--game": games.Add(GameArgument(args[i + 1])); break;
                case "--scene": scene = int.Parse(args[i + 1]); break;
                case "--runs": runs = Math.Max(1, int.Parse(args[i + 1])); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 1;
            }
        }
        if (games.Count == 0) games.Add(("", Path.Combine(AppContext.BaseDirectory, "CastleDefense.dll")));
        foreach (var (_, path) in games)
            if (!File.Exists(path)) { Console.Error.WriteLine($"startup: no game build at {path}"); return 1; }

        var bare = new List<Launch>();
        var levels = games.Select(_ => new List<Launch>()).ToList();
        string saves = Path.Combine(Path.GetTempPath(), $"castledefense-startup-{Environment.ProcessId}");
        try
        {
            // One untimed launch of each fills the file cache.
            Time(Self("bare-window"), true);
            for (int g = 0; g < games.Count; g++) Time(Game(games[g].Path, scene, $"{saves}-warm-{g}"), false);
            for (int r = 0; r < runs; r++)
            {
                bare.Add(Time(Self("bare-window"), true));
                for (int g = 0; g < games.Count; g++) levels[g].Add(Time(Game(games[g].Path, scene, $"{saves}-{r}-{g}"), false));
            }
        }
        finally
        {
            foreach (var d in Directory.GetDirectories(Path.GetTempPath(), $"castledefense-startup-{Environment.ProcessId}*"))
                try { Directory.Delete(d, true); } catch (IOException) { }
        }

        string builds = string.Join(", ", games.Select(g => g.Name == "" ? g.Path : $"{g.Name} {g.Path}"));
        Console.WriteLine($"startup: {runs} launches each, in turns; game {builds} at build index {scene}; display {Environment.GetEnvironmentVariable("DISPLAY")}");
        Console.WriteLine();
        Console.WriteLine("| process | first frame, median ms | min | max | whole process, median ms | min | max |");
        Console.WriteLine("|:---|---:|---:|---:|---:|---:|---:|");
        Row("bare Raylib window, one frame", bare);
        for (int g = 0; g < games.Count; g++) Row(games[g].Name == "" ? "game, first level frame" : $"game {games[g].Name}, first level frame", levels[g]);
        double bf = Stats.Median(bare.Select(l => l.FirstFrame).ToList()), bw = Stats.Median(bare.Select(l => l.Whole).ToList());
        for (int g = 0; g < games.Count; g++)
        {
            // A build older than the first-frame line reports none: it gets the whole-process columns only.
            var reported = levels[g].Where(l => !double.IsNaN(l.FirstFrame)).Select(l => l.FirstFrame).ToList();
            double gf = reported.Count == 0 ? double.NaN : Stats.Median(reported), gw = Stats.Median(levels[g].Select(l => l.Whole).ToList());
            string firstRatio = double.IsNaN(gf) ? "–" : $"{gf / bf:0.00}";
            Console.WriteLine($"| {(games[g].Name == "" ? "game" : $"game {games[g].Name}")} / bare | {firstRatio} | | | {gw / bw:0.00} | | |");
        }
        Console.WriteLine();
        Console.WriteLine("First frame: from the launch to the moment the process's line saying its first frame is on screen is read.");
        Console.WriteLine("Whole process: the runtime starting, the window opening, one frame drawn, the window closing, the process ending.");
        return 0;
    }

    /// <summary>A --game value: PATH, or NAME=PATH where NAME holds no path separator.</summary>
    private static (string Name, string Path) GameArgument(string value)
    {
        int eq = value.IndexOf('=');
        bool named = eq > 0 && value.AsSpan(0, eq).IndexOfAny('/', '\\') < 0;
        return named ? (value[..eq], Path.GetFullPath(value[(eq + 1)..])) : ("", Path.GetFullPath(value));
    }

    /// <summary>One launch: when its first frame was reported and when the process ended, in ms from the launch.</summary>
    private readonly record struct Launch(double FirstFrame, double Whole);

    private static void Row(string name, List<Launch> runs)
    {
        var first = runs.Select(l => l.FirstFrame).Where(ms => !double.IsNaN(ms)).ToList();
        var whole = runs.Select(l => l.Whole).ToList();
        string firstCells = first.Count == 0 ? "– | – | –" : $"{Stats.Median(first):0} | {first.Min():0} | {first.Max():0}";
        Console.WriteLine($"| {name} | {firstCells} | {Stats.Median(whole):0} | {whole.Min():0} | {whole.Max():0} |");
    }

    /// <summary>What this benchmark launches for the bare window: the runtime, Raylib, a window, one cleared
    /// frame, the same line the game writes once its first frame is on screen.</summary>
    internal static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Out.WriteLine(Desktop.DesktopHost.FirstFrameLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// This benchmark again with the given arguments: through its own program file when it was started as one
    /// (<c>dotnet run</c> does that), through dotnet and its dll otherwise.
    /// </summary>
    private static ProcessStartInfo Self(params string[] args)
    {
        string? host = Environment.ProcessPath;
        if (host == null || IsDotnet(host)) return Dotnet(typeof(StartupBench).Assembly.Location, args);
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static bool IsDotnet(string path) =>
        Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);

    /// <summary>A dll run through dotnet: the one running this benchmark if it is dotnet, else the one on the PATH.</summary>
    private static ProcessStartInfo Dotnet(string dll, params string[] args)
    {
        string? host = Environment.ProcessPath;
        var psi = new ProcessStartInfo(host != null && IsDotnet(host) ? host : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static ProcessStartInfo Game(string game, int scene, string saves)
    {
        var psi = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? Dotnet(game)
            : new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--scene", scene.ToString(), "--frames", "1", "--seed", "1", "--save-dir", saves }) psi.ArgumentList.Add(a);
        psi.Environment[Desktop.DesktopHost.FirstFrameLineVariable] = "1";
        return psi;
    }

    private static Launch Time(ProcessStartInfo psi, bool mustReport)
    {
        var watch = Stopwatch.StartNew();
        double first = double.NaN;
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == Desktop.DesktopHost.FirstFrameLine && double.IsNaN(Volatile.Read(ref first)))
                Volatile.Write(ref first, watch.Elapsed.TotalMilliseconds);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException($"{psi.FileName} did not stop within a minute");
        }
        double ms = watch.Elapsed.TotalMilliseconds;
        // The parameterless wait also waits for the output to be read to its end.
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} exited with {p.ExitCode}");
        if (mustReport && double.IsNaN(first)) throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} did not say when its first frame was drawn");
        return new Launch(first, ms);
    }
}
