/*
 * Exercises the game's log through its outputs: the file, the recent lines kept in memory, and the
 * trace, which is fed from the same calls. The file tests write inside a using block and read only
 * after the game is disposed, when the log has let go of the file. The last two tests make an
 * output fail and check that one notice appears while logging continues.
 */
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Core;

public class GameLogTests
{
    [Fact]
    public void FileLinesCarryTheTimeThePaddedLevelAndTheWholeLineHoweverLong()
    {
        using var dir = new TempDir();
        string path = dir.File("run.log");
        // Column is the level name padded to seven characters, the length of WARNING, so that
        // messages line up.
        var cases = new (LogLevel Level, string Column, string Line)[]
        {
            (LogLevel.Debug, "DEBUG  ", "haptic tap medium"),
            (LogLevel.Info, "INFO   ", new string('x', 1000)),   // longer than the kept line buffer
            (LogLevel.Warning, "WARNING", ""),
            (LogLevel.Error, "ERROR  ", "ünïcode – line"),
            (LogLevel.Info, "INFO   ", "after the long one"),
        };
        using (var game = new Game())
        {
            game.Log.ToConsole = false;
            // Needed for the first case, as debug lines stay out of the file by default.
            game.Log.DebugToFile = true;
            game.Log.OpenFile(path);
            foreach (var c in cases) game.Log.Write(c.Level, c.Line);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(cases.Length, lines.Length);
        for (int i = 0; i < cases.Length; i++)
        {
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ", lines[i]);
            // The stamp takes 10 characters for the date, 12 for the time and two spaces, so the
            // level column starts at 24.
            Assert.Equal(cases[i].Column + " " + cases[i].Line, lines[i][24..]);
        }
    }

    [Fact]
    public void TheFileKeepsDebugLinesOnlyWhenAskedAndTheTraceAlwaysHasThem()
    {
        using var dir = new TempDir();
        var traced = new List<string>();
        using (var game = new Game())
        {
            game.Log.ToConsole = false;
            game.Trace.Listener = traced.Add;
            game.Log.OpenFile(dir.File("run.log"));
            // Logged while DebugToFile is still off, so it may turn up in the trace only; the
            // later debug line shows that the switch works on an open file.
            game.Log.Debug("haptic tap medium");
            game.Log.Info("level 1 opened");
            game.Log.DebugToFile = true;
            game.Log.Debug("asked for");
        }
        var lines = File.ReadAllLines(dir.File("run.log")).Select(l => l[24..]).ToArray();
        Assert.Equal(new[] { "INFO    level 1 opened", "DEBUG   asked for" }, lines);
        Assert.Contains(traced, l => l.Contains("haptic tap medium", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFileIsRotatedAtItsCapKeepingOneOldFile()
    {
        using var dir = new TempDir();
        string path = dir.File("run.log");
        // Left over from an earlier run; the rotation has to replace it rather than fail or add a
        // third file.
        File.WriteAllText(GameLog.OldFilePath(path), "the oldest lines");
        using (var game = new Game())
        {
            game.Log.ToConsole = false;
            // A line has 24 characters of stamp, 8 of level, 9 of number and 40 of padding plus
            // its line break, so 12 fit under the cap and 100 force several rotations.
            game.Log.MaxFileBytes = 1000;
            game.Log.OpenFile(path);
            for (int i = 0; i < 100; i++) game.Log.Info($"line {i:000} " + new string('x', 40));
        }
        // 100 lines of 73 bytes: the last ones in the file, those before them in the old file, the rest gone.
        Assert.Equal(new[] { path, GameLog.OldFilePath(path) }.Order(), Directory.GetFiles(dir.Path).Order());
        Assert.True(new FileInfo(path).Length <= 1000);
        Assert.True(new FileInfo(GameLog.OldFilePath(path)).Length <= 1000);
        var current = File.ReadAllLines(path);
        var old = File.ReadAllLines(GameLog.OldFilePath(path));
        Assert.EndsWith("line 099 " + new string('x', 40), current[^1]);
        // The number sits after the stamp, the level column and "line ": 24 + 8 + 5 = 37. The last
        // number in the old file and the first in the current one must follow on directly.
        Assert.Equal(int.Parse(old[^1][37..40]) + 1, int.Parse(current[0][37..40]));   // no line lost at the turn
    }

    [Fact]
    public void AFileThatCanNoLongerBeWrittenIsGivenUpWithOneLineAndTheGameGoesOn()
    {
        // Without the device the test passes with nothing checked.
        if (!FullDevice.Exists) return;   // a system without the always-full device
        using var device = FullDevice.Take();
        var traced = new List<string>();
        using var game = new Game();
        game.Log.ToConsole = false;
        game.Trace.Listener = traced.Add;
        game.Log.OpenFile(FullDevice.Path);
        game.Log.Info("first");
        game.Log.Info("second");
        Assert.True(game.Log.FileFailed);
        // Two lines were logged, but only one warning may appear: after the first failure the file
        // is not tried again.
        var warning = Assert.Single(game.Log.Recent, l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Contains(FullDevice.Path, warning);
        // Losing the file must not cut off the other outputs.
        Assert.Contains(traced, l => l.Contains("second", StringComparison.Ordinal));
    }

    /// <summary>A trace output that fails as a full disk would, after its first line.</summary>
    private sealed class FailingWriter : StringWriter
    {
        public override void WriteLine(string? value)
        {
            // The first call finds the buffer empty and succeeds; it leaves at least a line break
            // behind, so later calls throw.
            if (GetStringBuilder().Length > 0) throw new IOException("No space left on device");
            base.WriteLine(value);
        }
    }

    [Fact]
    public void ATraceThatCanNoLongerBeWrittenStopsWithOneLogLineAndTheRunGoesOn()
    {
        using var game = new Game();
        game.Log.ToConsole = false;
        var writer = new FailingWriter();
        game.Trace.Attach(writer, "trace.jsonl");
        // The first line fits, the second meets the failure and the third comes after it. The
        // notice is itself a log line, and log lines feed the trace, so reporting the failure must
        // not set off another report.
        game.Log.Info("one");
        game.Log.Info("two");
        game.Log.Info("three");
        // Pushes out whatever the trace still holds, so that the failure has happened before the
        // checks.
        game.Trace.Flush();
        Assert.True(game.Trace.Failed);
        Assert.Single(game.Log.Recent, l => l.StartsWith("trace trace.jsonl cannot be written (No space left on device)", StringComparison.Ordinal));
        // Nothing may reach the writer after the failure; the empty piece behind the last line
        // break is dropped from the count.
        Assert.Single(writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
