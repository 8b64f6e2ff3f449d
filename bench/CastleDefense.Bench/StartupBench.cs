using System.Diagnostics;
using Raylib_cs;

namespace CastleDefense.Bench;

/// <summary>
/// Start-up as a player feels it: from launching the game to its first drawn level frame, against a bare
/// Raylib window that opens, draws one frame and closes. Both are whole processes timed from the outside
/// (runtime start, window, first frame, shutdown), taking turns so a slow spell on a shared machine hits
/// both. The game is the build given by --game (a published release build: the program file, or its dll run
/// through dotnet), started on a level with a fresh save folder and stopped after its first frame.
/// Without a display it runs itself again under <c>xvfb-run</c>.
/// Options: --game PATH (default: the game next to this benchmark)  --scene 1  --runs 9
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "launch to the first drawn level frame of a game build, against a bare Raylib window (whole processes, in turns)";

    public int Run(string[] args)
    {
        if (Desktop.DesktopHost.DisplayProblem() != null) return LateWaveWindowBench.RelaunchUnderXvfb("startup", args);
        string game = Path.Combine(AppContext.BaseDirectory, "CastleDefense.dll");
        int scene = 1, runs = 9;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--game": game = Path.GetFullPath(args[i + 1]); break;
                case "--scene": scene = int.Parse(args[i + 1]); break;
                case "--runs": runs = Math.Max(1, int.Parse(args[i + 1])); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 1;
            }
        }
        if (!File.Exists(game)) { Console.Error.WriteLine($"startup: no game build at {game}"); return 1; }

        var bare = new List<double>();
        var level = new List<double>();
        string saves = Path.Combine(Path.GetTempPath(), $"castledefense-startup-{Environment.ProcessId}");
        try
        {
            // One untimed launch of each fills the file cache.
            Time(Self("bare-window"));
            Time(Game(game, scene, saves + "-warm"));
            for (int r = 0; r < runs; r++)
            {
                bare.Add(Time(Self("bare-window")));
                level.Add(Time(Game(game, scene, $"{saves}-{r}")));
            }
        }
        finally
        {
            foreach (var d in Directory.GetDirectories(Path.GetTempPath(), $"castledefense-startup-{Environment.ProcessId}*"))
                try { Directory.Delete(d, true); } catch (IOException) { }
        }

        double b = Stats.Median(bare), g = Stats.Median(level);
        Console.WriteLine($"startup: {runs} launches each, in turns; game {game} at build index {scene}; display {Environment.GetEnvironmentVariable("DISPLAY")}");
        Console.WriteLine();
        Console.WriteLine("| process | median ms | min | max |");
        Console.WriteLine("|:---|---:|---:|---:|");
        Console.WriteLine($"| bare Raylib window, one frame | {b:0} | {bare.Min():0} | {bare.Max():0} |");
        Console.WriteLine($"| game, first level frame | {g:0} | {level.Min():0} | {level.Max():0} |");
        Console.WriteLine($"| game / bare | {g / b:0.00} | | |");
        Console.WriteLine();
        Console.WriteLine("Each is the wall time of a whole process: the runtime starting, the window opening, one frame drawn, the window closing.");
        return 0;
    }

    /// <summary>What this benchmark launches for the bare window: the runtime, Raylib, a window, one cleared frame.</summary>
    internal static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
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
        return psi;
    }

    private static double Time(ProcessStartInfo psi)
    {
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException($"{psi.FileName} did not stop within a minute");
        }
        double ms = watch.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} exited with {p.ExitCode}");
        return ms;
    }
}
