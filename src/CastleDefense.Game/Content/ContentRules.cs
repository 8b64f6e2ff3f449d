namespace CastleDefense.Content;

/// <summary>One way a level set breaks the game's design, by file and field.</summary>
public sealed record ContentProblem(string File, string Field, string Problem)
{
    public override string ToString() => $"{File}: {Field}: {Problem}";
}

/// <summary>
/// How the game's levels are meant to grow, checked over a whole level set. Each level file on its own
/// may be sound (the reader checks that) and the set still play wrong: a later level with fewer soldiers,
/// hands before the player has learnt the abilities. The rules:
/// <list type="bullet">
/// <item>level 1 is the tutorial (its shop "tutorial", no giants), and no other level is;</item>
/// <item>every level has one to four spawn points, at least one soldier per spawn point, a spawn delay
/// of 0.2 to 10 s, and every ability with charges, power, radius and speed above 0;</item>
/// <item>each level sends more soldiers than the one before, no more slowly, from at most one spawn
/// point fewer;</item>
/// <item>hands stand from level 4 on, on every level from there, and each kind of hand is on some level;</item>
/// <item>the last level has giants.</item>
/// </list>
/// </summary>
public static class ContentRules
{
    /// <summary>The first level with hands.</summary>
    public const int FirstHandLevel = 4;

    /// <summary>Every rule the level set breaks, in level order; empty when it keeps them all.</summary>
    public static IReadOnlyList<ContentProblem> Check(GameContent content)
    {
        var problems = new List<ContentProblem>();
        var levels = content.Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            void Add(string field, string problem) => problems.Add(new ContentProblem(l.File, field, problem));

            bool tutorial = l.BuildIndex == 1;
            if (tutorial && l.Shop != ShopMode.Tutorial) Add("shop", "level 1 is the tutorial: its shop must be \"tutorial\"");
            if (!tutorial && l.Shop == ShopMode.Tutorial) Add("shop", "only level 1 is the tutorial");
            if (tutorial && l.Giants.Giants.Count > 0) Add("giants.list", "the tutorial has no giants");

            if (l.SpawnPoints.Count is < 1 or > 4) Add("spawnPoints", $"must have 1 to 4 spawn points, not {l.SpawnPoints.Count}");
            if (l.Wave.TotalCount < l.SpawnPoints.Count)
                Add("wave.totalCount", $"{l.Wave.TotalCount} soldiers leave one of the {l.SpawnPoints.Count} spawn points without any");
            if (l.Wave.SpawnDelay is < 0.2f or > 10f) Add("wave.spawnDelay", $"must lie between 0.2 and 10 s, not {l.Wave.SpawnDelay}");
            foreach (var (name, a) in new[] { ("arrow", l.Arrow), ("boulder", l.Boulder), ("fireBall", l.FireBall), ("thunder", l.Thunder) })
            {
                if (a.Charges <= 0) Add($"abilities.{name}.charges", "must be above 0: the ability could never be fired");
                if (a.Power <= 0) Add($"abilities.{name}.power", "must be above 0");
                if (a.Radius <= 0) Add($"abilities.{name}.radius", "must be above 0");
                if (a.Speed <= 0) Add($"abilities.{name}.speed", "must be above 0");
            }

            if (l.BuildIndex < FirstHandLevel && l.Hands.Count > 0) Add("hands", $"hands stand from level {FirstHandLevel} on");
            if (l.BuildIndex >= FirstHandLevel && l.Hands.Count == 0) Add("hands", $"every level from level {FirstHandLevel} on has hands");

            if (i > 0)
            {
                var p = levels[i - 1];
                if (l.Wave.TotalCount <= p.Wave.TotalCount)
                    Add("wave.totalCount", $"{l.Wave.TotalCount} soldiers, not more than level {p.BuildIndex}'s {p.Wave.TotalCount}");
                if (l.Wave.SpawnDelay > p.Wave.SpawnDelay)
                    Add("wave.spawnDelay", $"{l.Wave.SpawnDelay} s, slower than level {p.BuildIndex}'s {p.Wave.SpawnDelay} s");
                if (l.SpawnPoints.Count < p.SpawnPoints.Count - 1)
                    Add("spawnPoints", $"{l.SpawnPoints.Count}, more than one fewer than level {p.BuildIndex}'s {p.SpawnPoints.Count}");
            }
        }
        if (levels.Count > 0)
        {
            var last = levels[^1];
            if (last.Giants.Giants.Count == 0) problems.Add(new ContentProblem(last.File, "giants.list", "the last level has giants"));
            foreach (var kind in Enum.GetValues<HandKind>())
                if (!levels.Any(l => l.Hands.Any(h => h.Kind == kind)))
                    problems.Add(new ContentProblem(last.File, "hands", $"no level has a {kind.ToString().ToLowerInvariant()} hand"));
        }
        return problems;
    }
}
