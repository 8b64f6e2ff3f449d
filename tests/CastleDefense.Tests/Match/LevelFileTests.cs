/*
 * Takes a valid level from the repository, breaks one thing in its JSON and checks that loading
 * fails with the exact field and reason. BadLevels names each fault and the expected message, and
 * Break turns that name into the edit. The same rows run twice: through LevelDefinition.Read on
 * text alone, and through GameContent.Load on a temporary copy of the content folder. The last
 * test is the counterpart, showing that the unbroken levels load.
 */
using System.Text.Json.Nodes;
using CastleDefense.Content;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Match;

/// <summary>A level file that would break the match is rejected at load, naming the file, the field and the problem.</summary>
public class LevelFileTests
{
    private const string LevelFile = "level-05.json";      // a level with several spawn points and a giant

    /// <summary>
    /// Loaded once for the class and passed to each direct read of a level.
    /// </summary>
    private static readonly GameSettings Settings = TestGame.RepoContent().Settings;

    /// <summary>
    /// Parsed anew on each call, so a test can change its copy without spoiling the level for the
    /// next one.
    /// </summary>
    private static JsonObject RepoLevel() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(TestGame.RepoContentDir(), GameContent.LevelFolder, LevelFile)))!.AsObject();

    /// <summary>
    /// The first text must match a case in Break; the other two are compared literally, so
    /// rewording a message in the loader means changing it here too.
    /// </summary>
    public static TheoryData<string, string, string> BadLevels => new()
    {
        { "negative wave size", "wave.totalCount", "must lie between 0 and 5000, not -1" },
        { "no spawn point", "spawnPoints", "must list at least one spawn point" },
        { "giant without a route", "giants.list[0].route", "is missing" },
        { "spawn point off the field", "spawnPoints[1]", "(45, 0, -4) lies off the 60×60 field" },
        { "spawn point walled in by stands", "spawnPoints[1]", "the castle cannot be reached from (20, 0, 20): the castle and the stands wall it in" },
        { "spawn point inside a stand", "spawnPoints[0]", "(10.39, 0, -6) lies inside the castle or a stand, where no soldier can stand" },
        { "spawn point inside the castle", "spawnPoints[0]", "(1, 0, 1) lies inside the castle or a stand, where no soldier can stand" },
        { "giant route over the edge", "giants.list[0].route[1]", "the giant's route leaves the 60×60 field at (29.8, 0, -6)" },
        { "giant starting on the edge", "giants.list[0].start", "(-30, 0, -26) puts the giant's body over the field's edge" },
    };

    /// <summary>
    /// Edits the given level in place. A name without a case throws, so a new row cannot pass by
    /// leaving the level unbroken.
    /// </summary>
    private static void Break(JsonObject level, string what)
    {
        switch (what)
        {
            case "negative wave size": level["wave"]!["totalCount"] = -1; break;
            case "no spawn point": level["spawnPoints"] = new JsonArray(); break;
            case "giant without a route": level["giants"]!["list"]![0]!.AsObject().Remove("route"); break;
            case "spawn point off the field": level["spawnPoints"]![1] = new JsonArray(45, 0, -4); break;
            case "spawn point walled in by stands":
                // A ring of stands close enough to touch around a camp in the corner.
                level["spawnPoints"]![1] = new JsonArray(20, 0, 20);
                var stands = level["stands"]!.AsArray();
                for (int i = 0; i < 12; i++)
                {
                    // Twelve stands, 30 degrees apart on a circle of radius 3 around (20, 20): the
                    // first at (23, 20), the fourth at (20, 23). Neighbours lie about 1.55 m
                    // apart, which leaves no gap to walk through.
                    double a = i * Math.PI / 6;
                    stands.Add(new JsonArray(Math.Round(20 + 3 * Math.Cos(a), 2), 0, Math.Round(20 + 3 * Math.Sin(a), 2)));
                }
                break;
            // Cloned because a JSON node can have just one parent; assigning the stand's own node
            // would throw.
            case "spawn point inside a stand": level["spawnPoints"]![0] = level["stands"]![0]!.DeepClone(); break;
            case "spawn point inside the castle": level["spawnPoints"]![0] = new JsonArray(1, 0, 1); break;
            // The point itself is still on the field, whose edge is at 30, but 0.2 m is too near
            // for a giant.
            case "giant route over the edge": level["giants"]!["list"]![0]!["route"]![1] = new JsonArray(29.8, 0, -6); break;
            case "giant starting on the edge": level["giants"]!["list"]![0]!["start"] = new JsonArray(-30, 0, -26); break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ABadLevelTextIsRejectedWithTheFileTheFieldAndTheReason(string what, string field, string problem)
    {
        var level = RepoLevel();
        Break(level, what);
        // The level is turned into text and parsed again, so the reader meets it as it would a
        // file. The 5 is the level's number, as in the file's name.
        var e = Assert.Throws<ContentException>(() => LevelDefinition.Read(JsonFields.Parse("broken.json", level.ToJsonString()), 5, Settings));
        Assert.Equal("broken.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Equal(problem, e.Problem);
        Assert.Equal($"broken.json: {field}: {problem}", e.Message);
    }

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ABadLevelFileInTheContentFolderStopsTheLoad(string what, string field, string problem)
    {
        using var dir = new TempDir();
        var source = TestGame.RepoContentDir();
        File.Copy(Path.Combine(source, GameContent.SettingsFile), dir.File(GameContent.SettingsFile));
        Directory.CreateDirectory(dir.File(GameContent.LevelFolder));
        // The other levels are copied unchanged, so the load has nothing but the broken one to
        // stop at.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(source, GameContent.LevelFolder)))
            File.Copy(f, Path.Combine(dir.File(GameContent.LevelFolder), Path.GetFileName(f)));
        var level = RepoLevel();
        Break(level, what);
        string path = Path.Combine(dir.File(GameContent.LevelFolder), LevelFile);
        File.WriteAllText(path, level.ToJsonString());

        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir.Path));
        // Loaded from a folder, the error carries the full path, where the direct read gives the
        // name it was handed.
        Assert.Equal(path, e.File);
        Assert.Equal(field, e.Field);
        Assert.Equal(problem, e.Problem);
    }

    [Fact]
    public void TheRepositoryLevelsAndAGiantWithAnEmptyRouteAreAccepted()
    {
        var content = TestGame.RepoContent();
        Assert.Equal(10, content.Levels.Count);
        var level = RepoLevel();
        // An empty route is valid, while the missing one in BadLevels is an error.
        level["giants"]!["list"]![0]!["route"] = new JsonArray();     // heads straight for the castle
        var def = LevelDefinition.Read(JsonFields.Parse("straight.json", level.ToJsonString()), 5, Settings);
        Assert.Empty(def.Giants.Giants[0].Route);
    }
}
