using System.Diagnostics;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.StoreWriter;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Endurance;

/// <summary>
/// Kills a real process at random moments while it writes saved progress, hundreds of times, and opens the
/// store after each kill as the next start of the game would. The child is a test tool that opens the save
/// folder with the game's own code (lock, progress) and then only writes, so almost every kill lands inside a
/// write (the game itself writes only a few times a level).
/// </summary>
public sealed class StoreCrashTests
{
    private const int Folders = 4;
    private const int KillsPerFolder = 75;
    private const int TwoProcessRoundsPerFolder = 25;

    [Fact]
    public void EveryKeyKeepsItsValueFromBeforeOrAfterTheInterruptedWrite()
    {
        var failures = new List<string>();
        var kills = new int[Folders];
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
        {
            using var dir = new TempDir();
            var random = new Random(1000 + f);
            int confirmed = 0;
            for (int kill = 0; kill < KillsPerFolder; kill++)
            {
                using var writer = Writer.Start(dir.Path);
                int started = writer.Ready() ?? throw new InvalidOperationException($"the write loop did not start: {writer.Finish()}");
                writer.KillAfter(random.Next(0, 40));
                string? problem = Check(dir.Path, started, ref confirmed);
                if (problem != null) lock (failures) failures.Add($"folder {f}, kill {kill}: {problem}");
                kills[f]++;
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Equal(Folders * KillsPerFolder, kills.Sum());
    }

    /// <summary>
    /// Two copies started at the same moment on one folder: exactly one takes the folder and writes; the other
    /// stops at once with one line naming the folder and the in-use exit code, never with a stack trace, and
    /// without writing a byte. Then the writer is killed mid-write, and the progress must be whole.
    /// </summary>
    [Fact]
    public void TwoCopiesOnOneFolderNeverBothWriteAndNoProgressIsLost()
    {
        var failures = new List<string>();
        var rounds = new int[Folders];
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
        {
            using var dir = new TempDir();
            var random = new Random(2000 + f);
            int confirmed = 0;
            for (int round = 0; round < TwoProcessRoundsPerFolder; round++)
            {
                using var a = Writer.Start(dir.Path);
                using var b = Writer.Start(dir.Path);
                var readyA = Task.Run(a.Ready);
                var readyB = Task.Run(b.Ready);
                int? ra = readyA.Result, rb = readyB.Result;
                string? problem = null;
                if ((ra == null) == (rb == null))
                    problem = ra == null ? $"neither copy started: {a.Finish()} / {b.Finish()}" : "both copies took the folder";
                else
                {
                    var (winner, loser, started) = ra != null ? (a, b, ra.Value) : (b, a, rb!.Value);
                    // The loser has stopped before the winner is killed: it met the lock, not an empty folder.
                    var (code, stderr) = loser.Finish();
                    var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                    winner.KillAfter(random.Next(0, 40));
                    problem =
                        code != ExitCodes.SaveFolderInUse ? $"the second copy exited {code}: {stderr}" :
                        lines.Length != 1 || !lines[0].Contains(dir.Path, StringComparison.Ordinal) || !lines[0].Contains("another copy", StringComparison.Ordinal)
                            ? $"the second copy did not say in one line that the folder is in use: {stderr}" :
                        Check(dir.Path, started, ref confirmed);
                }
                if (problem != null) lock (failures) failures.Add($"folder {f}, round {round}: {problem}");
                rounds[f]++;
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Equal(Folders * TwoProcessRoundsPerFolder, rounds.Sum());
    }

    /// <summary>Opens the store after a kill and says what is wrong with it, or null.</summary>
    private static string? Check(string folder, int started, ref int confirmed)
    {
        var lines = new List<string>();
        string? problem = started < confirmed ? $"the child resumed at {started} writes, {confirmed} had been seen before" : null;
        var store = KeyValueStore.Open(folder, lines.Add);
        int writes = StoreWriteLoop.WritesIn(store);
        var expected = StoreWriteLoop.StateAfter(writes);
        var actual = store.Entries.ToDictionary(e => e.Key, e => e.Value);
        problem ??=
            writes < started ? $"{started - writes} completed writes were lost" :
            Directory.GetFiles(folder, KeyValueStore.FileName + "*.damaged-*").Length > 0 ? "the store file was damaged: " + string.Join(" ", lines) :
            !SameState(expected, actual) ? $"not the state after {writes} writes: {Show(actual)}, expected {Show(expected)}" :
            null;
        confirmed = writes;
        return problem;
    }

    /// <summary>The write-loop tool running as a child process on one folder.</summary>
    private sealed class Writer : IDisposable
    {
        private readonly Process _p;
        private readonly Task<string> _stderr;

        private Writer(Process p) { _p = p; _stderr = p.StandardError.ReadToEndAsync(); }

        public static string DllPath => Path.Combine(AppContext.BaseDirectory, "CastleDefense.StoreWriter.dll");

        public static Writer Start(string folder)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DllPath);
            psi.ArgumentList.Add(folder);
            return new Writer(Process.Start(psi)!);
        }

        /// <summary>The writes found at the start once the loop reports ready; null when it stopped instead.</summary>
        public int? Ready()
        {
            string? line = _p.StandardOutput.ReadLine();
            return line != null && line.StartsWith("ready ", StringComparison.Ordinal)
                ? int.Parse(line["ready ".Length..], System.Globalization.CultureInfo.InvariantCulture)
                : null;
        }

        /// <summary>Waits for the child to stop by itself; its exit code and standard error.</summary>
        public (int Code, string Stderr) Finish()
        {
            if (!_p.WaitForExit(20_000)) { _p.Kill(entireProcessTree: true); return (-1, "did not stop within 20 s"); }
            _p.WaitForExit();
            return (_p.ExitCode, _stderr.Result);
        }

        public void KillAfter(int delayMs)
        {
            if (delayMs > 0) Thread.Sleep(delayMs);
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
        }

        public void Dispose()
        {
            if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(); }
            _p.Dispose();
        }
    }

    private static bool SameState(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));

    private static string Show(Dictionary<string, object> s) => string.Join(", ", s.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(12)]
    public void TheExpectedStateIsWhatTheLoopLeavesAfterThatManyWrites(int writes)
    {
        var store = new KeyValueStore();
        for (int j = 0; j < writes; j++) StoreWriteLoop.Write(store, j);
        Assert.Equal(writes, StoreWriteLoop.WritesIn(store));
        Assert.True(SameState(StoreWriteLoop.StateAfter(writes), store.Entries.ToDictionary(e => e.Key, e => e.Value)));
    }
}
