/*
 * Takes one shipped level, spoils it in memory in a single way per case, and checks that the
 * content loader refuses it with the exact field and wording. BadLevels pairs a case name with the
 * expected answer, and Break turns the same name into an edit of the JSON tree. The theory then
 * sends the edited level down two paths: LevelDefinition.Read on the bare text, and
 * GameContent.Load on a temporary copy of the content folder. Two further tests mark the limits:
 * the untouched levels must load, and a file beyond the size cap must be refused.
 */
using System.Text.Json.Nodes;
using CastleDefense.Content;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Content;

/// <summary>A level file that would break the match is rejected at load, naming the file, the field and the problem.</summary>
public class LevelFileTests
{
    private const string LevelFile = "level-05.json";      // a level with several spawn points and a giant

    /// <summary>
    /// Loaded once for the class and only handed to LevelDefinition.Read; the edits go to level
    /// trees, not to these settings.
    /// </summary>
    private static readonly GameSettings Settings = TestGame.RepoContent().Settings;

    /// <summary>
    /// Parses the file anew on each call, so a test can edit the tree it gets without spoiling the
    /// next case.
    /// </summary>
    private static JsonObject RepoLevel() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(TestGame.RepoContentDir(), GameContent.LevelFolder, LevelFile)))!.AsObject();

    /// <summary>
    /// The first column must match a label in Break, or the test fails with its ArgumentException.
    /// Field and problem are compared whole, so a change to the wording, the limits or the number
    /// format in the loader has to be repeated here. Some rows also hold coordinates taken from the
    /// level file itself, such as the first stand at (10.39, 0, -6).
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
        // Values the reader's types accept but the game cannot survive: the physics engine breaks on huge
        // heights and boxes, thousands of stands take minutes to build, soldiers spawned in the air never arrive.
        { "launch point far up", "launchPoint", "(0, 1E+20, 10) must lie at a height from 0 to 200" },
        { "castle far up", "castle.position", "(0, 1E+20, 0) must stand on the ground: y from -1 to 1" },
        { "spawn point in the air", "spawnPoints[0]", "(0, 1E+30, -26) must stand on the ground: y from -1 to 1" },
        { "health bar far up", "castle.healthBar", "(0, 1E+20, 2) must lie at a height from 0 to 200" },
        { "camera far away", "camera.position", "(0, 22, 1E+10) lies too far from the 60×60 field (at most 60 beyond its edge)" },
        { "huge kill volume", "killVolumes[0].size", "(1E+10, 3, 5) is larger than the 60×60 field or taller than 50" },
        { "huge removal volume", "giantRemovalVolumes[0].size", "(3, 1E+10, 3) is larger than the 60×60 field or taller than 50" },
        { "twenty thousand stands", "stands", "lists 20000 items; a level may have at most 32" },
        { "too many spawn points", "spawnPoints", "lists 33 items; a level may have at most 32" },
        { "route of a hundred points", "giants.list[0].route", "lists 100 items; a level may have at most 64" },
        { "too many giants", "giants.list", "lists 17 items; a level may have at most 16" },
        { "giant waypoint in the air", "giants.list[0].route[1]", "(10, 50, -6) must stand on the ground: y from -1 to 1" },
    };

    /// <summary>
    /// Edits the tree in place, keeping the rest of the level valid so that the expected complaint
    /// is the one the reader arrives at. Indexed edits such as spawnPoints[1] need that entry to
    /// exist in the level file already.
    /// </summary>
    private static void Break(JsonObject level, string what)
    {
        switch (what)
        {
            case "negative wave size": level["wave"]!["totalCount"] = -1; break;
            case "no spawn point": level["spawnPoints"] = new JsonArray(); break;
            case "giant without a route": level["giants"]!["list"]![0]!.AsObject().Remove("route"); break;
            // The field is 60 wide and centred on the origin, so x may run from -30 to 30 and 45
            // is well outside.
            case "spawn point off the field": level["spawnPoints"]![1] = new JsonArray(45, 0, -4); break;
            case "spawn point walled in by stands":
                // A ring of stands close enough to touch around a camp in the corner.
                level["spawnPoints"]![1] = new JsonArray(20, 0, 20);
                var stands = level["stands"]!.AsArray();
                // Twelve stands at 30 degree steps on a circle of radius 3 leave about 2 × 3 × sin
                // 15° = 1.55 between neighbours. They are added to the level's own stands, so the
                // total must stay within 32 or the count would be refused instead of the closed
                // ring.
                for (int i = 0; i < 12; i++)
                {
                    // i = 0 gives a stand at (23, 0, 20) and i = 3, a quarter turn on, one at (20,
                    // 0, 23).
                    double a = i * Math.PI / 6;
                    stands.Add(new JsonArray(Math.Round(20 + 3 * Math.Cos(a), 2), 0, Math.Round(20 + 3 * Math.Sin(a), 2)));
                }
                break;
            // The clone is needed because a JsonNode can have only one parent: assigning the
            // stand's own node to a second place would throw.
            case "spawn point inside a stand": level["spawnPoints"]![0] = level["stands"]![0]!.DeepClone(); break;
            case "spawn point inside the castle": level["spawnPoints"]![0] = new JsonArray(1, 0, 1); break;
            // The point itself is 0.2 inside the edge at x = 30 and is still refused, so the check
            // must leave room for more than the waypoint's centre.
            case "giant route over the edge": level["giants"]!["list"]![0]!["route"]![1] = new JsonArray(29.8, 0, -6); break;
            case "giant starting on the edge": level["giants"]!["list"]![0]!["start"] = new JsonArray(-30, 0, -26); break;
            case "launch point far up": level["launchPoint"] = new JsonArray(0, 1e20, 10); break;
            case "castle far up": level["castle"]!["position"] = new JsonArray(0, 1e20, 0); break;
            case "spawn point in the air": level["spawnPoints"]![0] = new JsonArray(0, 1e30, -26); break;
            case "health bar far up": level["castle"]!["healthBar"] = new JsonArray(0, 1e20, 2); break;
            case "camera far away": level["camera"]!["position"] = new JsonArray(0, 22, 1e10); break;
            case "huge kill volume": level["killVolumes"] = new JsonArray(Box(new JsonArray(10, 0, 10), new JsonArray(1e10, 3, 5))); break;
            case "huge removal volume": level["giantRemovalVolumes"] = new JsonArray(Box(new JsonArray(-14, 0, -14), new JsonArray(3, 1e10, 3))); break;
            case "twenty thousand stands":
                // All on one point, as the file that took minutes to load had them.
                level["stands"] = new JsonArray(Enumerable.Range(0, 20000).Select(_ => (JsonNode)new JsonArray(5, 0, 5)).ToArray());
                level.Remove("hands");
                break;
            // x runs from -16 to 16 at z = -26, all on the field, which leaves the count of 33 as
            // the fault, one over the limit.
            case "too many spawn points": level["spawnPoints"] = new JsonArray(Enumerable.Range(0, 33).Select(i => (JsonNode)new JsonArray(i - 16, 0, -26)).ToArray()); break;
            case "route of a hundred points":
                // The x values repeat 0 to 19 so that all the points stay on the field and only
                // the length of the route is wrong.
                level["giants"]!["list"]![0]!["route"] = new JsonArray(Enumerable.Range(0, 100).Select(i => (JsonNode)new JsonArray(i % 20, 0, -10)).ToArray());
                break;
            case "too many giants":
            {
                // Kept as text and parsed once per copy, because the same node cannot sit in the
                // list 17 times.
                var giant = level["giants"]!["list"]![0]!.ToJsonString();
                level["giants"]!["list"] = new JsonArray(Enumerable.Range(0, 17).Select(_ => JsonNode.Parse(giant)).ToArray());
                break;
            }
            // Replaces the whole route. The first waypoint is on the ground, so the error has to
            // name route[1], whose height of 50 is outside -1 to 1.
            case "giant waypoint in the air": level["giants"]!["list"]![0]!["route"] = new JsonArray(new JsonArray(14, 0, -14), new JsonArray(10, 50, -6)); break;
            // Catches a row in BadLevels that has no edit here; without it the level would go
            // through unbroken and the failure would be harder to read.
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// The two arrays become children of the new object, so the caller must pass arrays that have
    /// no parent yet.
    /// </summary>
    private static JsonObject Box(JsonArray position, JsonArray size) => new() { ["position"] = position, ["size"] = size };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ABadLevelIsRejectedWithTheFileTheFieldAndTheReasonAndStopsTheLoad(string what, string field, string problem)
    {
        var level = RepoLevel();
        Break(level, what);

        // Read on its own, the text names the file it was given.
        var e = Assert.Throws<ContentException>(() => LevelDefinition.Read(JsonFields.Parse("broken.json", level.ToJsonString()), 5, Settings));
        Assert.Equal("broken.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Equal(problem, e.Problem);
        Assert.Equal($"broken.json: {field}: {problem}", e.Message);

        // In a content folder it stops the whole load, naming the file's path.
        using var dir = new TempDir();
        var source = TestGame.RepoContentDir();
        File.Copy(Path.Combine(source, GameContent.SettingsFile), dir.File(GameContent.SettingsFile));
        Directory.CreateDirectory(dir.File(GameContent.LevelFolder));
        // The other levels are copied unchanged, so the load can only fail on the one overwritten
        // below.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(source, GameContent.LevelFolder)))
            File.Copy(f, Path.Combine(dir.File(GameContent.LevelFolder), Path.GetFileName(f)));
        string path = Path.Combine(dir.File(GameContent.LevelFolder), LevelFile);
        File.WriteAllText(path, level.ToJsonString());

        var load = Assert.Throws<ContentException>(() => GameContent.Load(dir.Path));
        // Compared as a whole path, so the loader has to report the file under the folder it was
        // given and not by its bare name.
        Assert.Equal(path, load.File);
        Assert.Equal(field, load.Field);
        Assert.Equal(problem, load.Problem);
    }

    /// <summary>
    /// The counterpart to the table above: a reader that refused everything would pass there but
    /// fail here. It also separates a missing route, which is an error, from an empty one, which is
    /// allowed.
    /// </summary>
    [Fact]
    public void TheRepositoryLevelsAndAGiantWithAnEmptyRouteAreAccepted()
    {
        var content = TestGame.RepoContent();
        // Adding or removing a shipped level means changing this number.
        Assert.Equal(10, content.Levels.Count);
        var level = RepoLevel();
        level["giants"]!["list"]![0]!["route"] = new JsonArray();     // heads straight for the castle
        var def = LevelDefinition.Read(JsonFields.Parse("straight.json", level.ToJsonString()), 5, Settings);
        Assert.Empty(def.Giants.Giants[0].Route);
    }

    /// <summary>A level file far past any real one, or a link to an endless device, is refused after reading no more
    /// than the cap: before, the first never finished loading and the second ran out of memory.</summary>
    [Theory]
    [InlineData("huge file")]
    [InlineData("link to /dev/zero")]
    public void AHugeOrEndlessLevelFileIsRefusedWithoutReadingItAll(string kind)
    {
        using var dir = new TempDir();
        var source = TestGame.RepoContentDir();
        File.Copy(Path.Combine(source, GameContent.SettingsFile), dir.File(GameContent.SettingsFile));
        Directory.CreateDirectory(dir.File(GameContent.LevelFolder));
        foreach (var f in Directory.EnumerateFiles(Path.Combine(source, GameContent.LevelFolder)))
            File.Copy(f, Path.Combine(dir.File(GameContent.LevelFolder), Path.GetFileName(f)));
        string path = Path.Combine(dir.File(GameContent.LevelFolder), LevelFile);
        // The copied level has to go first, since a symbolic link cannot be created over an
        // existing file.
        File.Delete(path);
        if (kind == "huge file")
        {
            // 50 MB: a real level, padded out; its size refuses it before any of it is parsed.
            using var fs = File.Create(path);
            fs.Write(System.Text.Encoding.UTF8.GetBytes(RepoLevel().ToJsonString()));
            // Grows the file to 52,428,800 bytes without writing the padding, about 200 times the
            // 256 KB cap. The stream is closed at the end of this block, before the load opens the
            // file.
            fs.SetLength(50L << 20);
        }
        else
        {
            // Without the device the case ends here and passes with nothing checked.
            if (!File.Exists("/dev/zero")) return;      // no such device on this system
            // A device reports no useful length, so a check of the file size alone cannot stop
            // this one; the reader has to count what it reads.
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir.Path));
        Assert.Equal(path, e.File);
        // The refusal comes before there is any JSON to point into, so no field is named.
        Assert.Equal("", e.Field);
        Assert.StartsWith("is larger than 256 KB", e.Problem);
    }
}
