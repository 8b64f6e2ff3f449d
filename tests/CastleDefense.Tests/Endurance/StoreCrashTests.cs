using System.Diagnostics;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Endurance;

/// <summary>
/// Kills the real executable at random moments while it writes saved progress, hundreds of times, and opens
/// the store after each kill as the next start of the game would. The child runs the test-only write loop,
/// so almost every kill lands inside a write (the game itself writes only a few times a level); the store code
/// it runs is the game's own.
/// </summary>
public sealed class StoreCrashTests
{
    private const int Folders = 4;
    private const int KillsPerFolder = 75;

    [Fact]
    public void Every_key_keeps_its_value_from_before_or_after_the_interrupted_write()
    {
        var failures = new List<string>();
        var kills = new int[Folders];
        var recovered = new int[Folders];
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
        {
            using var dir = new TempDir();
            var random = new Random(1000 + f);
            int confirmed = 0;
            for (int kill = 0; kill < KillsPerFolder; kill++)
            {
                int started = KillDuringWrites(dir.Path, random.Next(0, 40));
                if (started < confirmed)
                    lock (failures) failures.Add($"folder {f}, kill {kill}: the child resumed at {started} writes, {confirmed} had been seen before");

                if (!File.Exists(Path.Combine(dir.Path, KeyValueStore.FileName))) recovered[f]++;
                var lines = new List<string>();
                var store = KeyValueStore.Open(dir.Path, lines.Add);
                int writes = StoreWriteLoop.WritesIn(store);
                var expected = StoreWriteLoop.StateAfter(writes);
                var actual = store.Entries.ToDictionary(e => e.Key, e => e.Value);
                string? problem =
                    writes < started ? $"{started - writes} completed writes were lost" :
                    Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".damaged-*").Length > 0 ? "the store file was damaged: " + string.Join(" ", lines) :
                    !SameState(expected, actual) ? $"not the state after {writes} writes: {Show(actual)}, expected {Show(expected)}" :
                    null;
                if (problem != null) lock (failures) failures.Add($"folder {f}, kill {kill}: {problem}");
                confirmed = writes;
                kills[f]++;
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Equal(Folders * KillsPerFolder, kills.Sum());
    }

    /// <summary>Starts the write loop on <paramref name="folder"/>, kills it <paramref name="delayMs"/> ms after it
    /// reported ready, and returns how many writes it found when it started.</summary>
    private static int KillDuringWrites(string folder, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable.DllPath);
        psi.ArgumentList.Add(RunOptions.StoreWriteLoopOption);
        psi.ArgumentList.Add("--save-dir");
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string? ready = p.StandardOutput.ReadLine();
        if (ready == null || !ready.StartsWith("ready ", StringComparison.Ordinal))
        {
            p.WaitForExit(10_000);
            throw new InvalidOperationException($"the write loop did not start: exit {(p.HasExited ? p.ExitCode : -1)}, {stderr.Result}");
        }
        if (delayMs > 0) Thread.Sleep(delayMs);
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return int.Parse(ready["ready ".Length..], System.Globalization.CultureInfo.InvariantCulture);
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
    public void The_expected_state_is_what_the_loop_leaves_after_that_many_writes(int writes)
    {
        var store = new KeyValueStore();
        for (int j = 0; j < writes; j++)
        {
            int k = j % StoreWriteLoop.Keys.Length;
            if (StoreWriteLoop.IsFloat(k)) store.SetFloat(StoreWriteLoop.Keys[k], StoreWriteLoop.FloatValue(j)); else store.SetInt(StoreWriteLoop.Keys[k], j);
        }
        Assert.Equal(writes, StoreWriteLoop.WritesIn(store));
        Assert.True(SameState(StoreWriteLoop.StateAfter(writes), store.Entries.ToDictionary(e => e.Key, e => e.Value)));
    }
}
