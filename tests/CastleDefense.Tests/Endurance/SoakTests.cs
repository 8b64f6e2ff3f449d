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
    public void SixLevelsAcrossTheLastNormalLevelLeaveNothingBehind()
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
        // Every load was watched, those started by a button within the frame of the tap as well.
        Assert.Contains(rows, r => r.Outcome == "victory");
        Assert.All(rows, r => Assert.True(r.Watched > 0, $"level {r.Index}: no object of its scene was watched"));
        var problems = Soak.Check(rows);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheCheckNamesASceneThatLoadsDifferentlyLeftoversKeptObjectsAndMemoryAboveItsLevel()
    {
        var clean = new Platform.SceneCensus(300, 0, 0, 90, 100, 0, 8, 5, 3, 0, 0, 0, 0, 0, 0);
        Soak.Row Row(int index, int build, int level, Platform.SceneCensus census, double megabytes) =>
            new(index, build, level, "defeat", 700, build, census, (long)(megabytes * 1048576), 0, 379);
        var rows = new[]
        {
            // A census is of the scene loaded after the level: won level 8 is followed by scene 9, which is
            // not held to the counts of scene 8 reloaded after the defeats.
            Row(0, 8, 8, clean with { LiveObjects = 420 }, 2.1) with { Outcome = "victory", LoadedBuildIndex = 9 },
            Row(1, 8, 11, clean, 3.0),
            Row(2, 8, 11, clean, 3.2),
            Row(3, 8, 11, clean, 3.1),
            Row(4, 8, 11, clean with { LiveObjects = 301 }, 3.3),
            Row(5, 8, 11, clean with { StaleBodies = 2 }, 3.2),
            Row(6, 8, 11, clean, 3.6),
            Row(7, 8, 11, clean, 3.2) with { Unreleased = 166 },
        };
        var problems = Soak.Check(rows);
        Assert.Equal(4, problems.Count);
        Assert.StartsWith("level 4: build index 8 loaded with", problems[0]);
        Assert.Contains("LiveObjects = 301", problems[0]);
        Assert.StartsWith("level 5:", problems[1]);
        Assert.Contains("StaleBodies = 2", problems[1]);
        Assert.Equal("level 7: 166 objects of the scene before are still reachable after a full collection", problems[2]);
        Assert.StartsWith("level 6: 3.60 MB after a full collection, above 3.20 MB + 10 %", problems[3]);
    }
}
