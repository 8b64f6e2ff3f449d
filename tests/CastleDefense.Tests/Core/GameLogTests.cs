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
            game.Log.DebugToFile = true;
            game.Log.OpenFile(path);
            foreach (var c in cases) game.Log.Write(c.Level, c.Line);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(cases.Length, lines.Length);
        for (int i = 0; i < cases.Length; i++)
        {
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ", lines[i]);
            Assert.Equal(cases[i].Column + " " + cases[i].Line, lines[i][24..]);
        }
    }
}
