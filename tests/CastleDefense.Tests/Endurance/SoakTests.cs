using CastleDefense.Desktop;
using CastleDefense.Tests.Support;
using Xunit.Abstractions;

namespace CastleDefense.Tests.Endurance;

/// <summary>
/// The short soak: the autoplayer plays six levels in a row from progress saved at the last normal level, so
/// the run crosses into the random after-max levels with their waves of 600 to 999 soldiers. After every scene
/// load nothing of the scene before may be left in any service, a scene must load with the counts it had the
/// first time, and managed memory after a full collection must hold its level. The 50-level run is the
/// benchmark's `soak`.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Six_levels_across_the_last_normal_level_leave_nothing_behind()
    {
        var soak = new Soak
        {
            Content = TestGame.RepoContent(),
            Seed = 7,
            Levels = 6,
            MaxFramesPerLevel = 60 * 60,
            Progress = new Dictionary<string, int> { ["Level"] = 10, ["lastplayedlevel"] = 10, ["TOTALCOIN"] = 2000 },
        };
        output.WriteLine(Soak.Header);
        var rows = soak.Run(r => output.WriteLine(Soak.Format(r)));

        Assert.Equal(6, rows.Count);
        Assert.Contains(rows, r => r.LevelNumber > Soak.LastNormalLevel);
        Assert.All(rows, r => Assert.Equal(0, r.Census.Stale));
        Assert.All(rows, r => Assert.Equal(0, r.Census.Agents));   // the wave starts after the load frame
        var problems = Soak.Check(rows);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
