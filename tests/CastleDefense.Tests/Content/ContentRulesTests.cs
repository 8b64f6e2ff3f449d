/*
 * Runs ContentRules.Check on the repository's levels, which must give no problems, and on copies
 * with one rule broken, which must give the expected report. Breaks lists the cases, Break turns a
 * case's name into an edited level, and With puts that level into an otherwise unchanged level
 * set.
 */
using CastleDefense.Content;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Content;

/// <summary>The level set's design rules: the shipped levels keep them, and a break names the file and the field.</summary>
public class ContentRulesTests
{
    [Fact]
    public void TheShippedLevelsKeepEveryDesignRule()
    {
        var problems = ContentRules.Check(TestGame.RepoContent());
        // Joining the problems puts all of them into the failure message, not just a count.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The shipped levels with one of them changed.</summary>
    private static GameContent With(int buildIndex, Func<LevelDefinition, LevelDefinition> edit)
    {
        // Content is loaded anew and the edit returns a changed copy, so no case affects another.
        // A build index that matches no level would leave the set unchanged.
        var c = TestGame.RepoContent();
        return new GameContent(c.Settings, c.Levels.Select(l => l.BuildIndex == buildIndex ? edit(l) : l).ToList());
    }

    /// <summary>
    /// The first value must match a name in Break's switch, or the case throws; the last is only a
    /// part of the expected message.
    /// </summary>
    public static TheoryData<string, int, string, string> Breaks => new()
    {
        // what is changed, the level reported, its field, the problem
        { "fewer soldiers", 5, "wave.totalCount", "not more than level 4's" },
        { "slower", 7, "wave.spawnDelay", "slower than level 6's" },
        { "camps dropped", 8, "spawnPoints", "more than one fewer than level 7's" },
        { "hands early", 3, "hands", "hands stand from level 4 on" },
        { "no hands", 6, "hands", "every level from level 4 on has hands" },
        { "second tutorial", 2, "shop", "only level 1 is the tutorial" },
        { "no thunder", 4, "abilities.thunder.charges", "could never be fired" },
        { "idle camp", 9, "wave.totalCount", "leave one of the" },
        { "no last stand", 10, "giants.list", "the last level has giants" },
    };

    /// <summary>
    /// Most edits take their values from the shipped levels, so they stay just past the limit when
    /// levels are retuned. Level 5 given level 4's soldier count already fails, since equal is not
    /// more; level 8 gets two camps fewer than level 7, since one fewer is allowed.
    /// </summary>
    private static LevelDefinition Break(LevelDefinition l, string what, GameContent shipped) => what switch
    {
        "fewer soldiers" => l with { Wave = l.Wave with { TotalCount = shipped.Level(4).Wave.TotalCount } },
        "slower" => l with { Wave = l.Wave with { SpawnDelay = shipped.Level(6).Wave.SpawnDelay + 0.5f } },
        "camps dropped" => l with { SpawnPoints = l.SpawnPoints.Take(shipped.Level(7).SpawnPoints.Count - 2).ToArray() },
        "hands early" => l with { Hands = shipped.Level(4).Hands },
        "no hands" => l with { Hands = Array.Empty<HandSetup>() },
        "second tutorial" => l with { Shop = ShopMode.Tutorial },
        "no thunder" => l with { Thunder = l.Thunder with { Charges = 0 } },
        "idle camp" => l with { Wave = l.Wave with { TotalCount = l.SpawnPoints.Count - 1 } },
        "no last stand" => l with { Giants = l.Giants with { Giants = Array.Empty<GiantSetup>() } },
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void ABrokenRuleIsReportedWithTheLevelFileAndTheField(string what, int level, string field, string problem)
    {
        var shipped = TestGame.RepoContent();
        var problems = ContentRules.Check(With(level, l => Break(l, what, shipped)));
        // Exactly one problem must match field and text, but others may be reported beside it, as
        // one edit can break several rules.
        var p = Assert.Single(problems, p => p.Field == field && p.Problem.Contains(problem, StringComparison.Ordinal));
        Assert.Equal(shipped.Level(level).File, p.File);
        Assert.EndsWith(GameContent.LevelFileNameFor(level), p.File);
    }

    [Fact]
    public void AHandKindOnNoLevelIsReportedOnTheLastLevel()
    {
        var c = TestGame.RepoContent();
        var levels = c.Levels.Select(l => l with { Hands = l.Hands.Where(h => h.Kind != HandKind.Swipe).ToArray() }).ToList();
        // Without a filter, this allows no other problem at all, so every level from 4 on must
        // still have a hand of another kind once the swipe hands are gone.
        var p = Assert.Single(ContentRules.Check(new GameContent(c.Settings, levels)));
        Assert.Equal(new ContentProblem(levels[^1].File, "hands", "no level has a swipe hand"), p);
    }
}
