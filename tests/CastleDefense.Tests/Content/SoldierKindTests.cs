/*
 * Edits the soldier kinds in a temporary copy of the content and loads that copy as the game
 * would. ContentWith does the copying and applies the edit; Break supplies the faulty edits for
 * the theory, while the other tests pass their own. The failures must name the settings file, or
 * the level that asks for a missing kind. The last test follows good values from the JSON through
 * LookOf and Templates.Soldier into the components of a built soldier.
 */
using System.Text.Json.Nodes;
using CastleDefense.Content;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Content;

/// <summary>The soldier kinds of the settings file: read strictly, and what the waves are dressed and weighed by.</summary>
public class SoldierKindTests
{
    /// <summary>A copy of the game's content with the settings file edited.</summary>
    private static string ContentWith(TempDir dir, Action<JsonObject> edit)
    {
        // Returns a subfolder of dir, so the copy lasts only as long as the caller keeps dir
        // undisposed.
        string content = dir.File("content");
        foreach (var file in Directory.EnumerateFiles(TestGame.RepoContentDir(), "*.json", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder layout, which the loader needs to find the
            // levels.
            string dest = Path.Combine(content, Path.GetRelativePath(TestGame.RepoContentDir(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        string settings = Path.Combine(content, GameContent.SettingsFile);
        var json = JsonNode.Parse(File.ReadAllText(settings))!.AsObject();
        // The edit changes the tree in place and returns nothing; the result is written over the
        // copy, not over the repository's file.
        edit(json);
        File.WriteAllText(settings, json.ToJsonString());
        return content;
    }

    /// <summary>
    /// Goes by position, so the tests depend on the order in the settings file: footman at 0,
    /// spearman at 1, brute at 2.
    /// </summary>
    private static JsonObject Kind(JsonObject settings, int i) => settings["soldiers"]![i]!.AsObject();

    /// <summary>
    /// The problems here are fragments looked up with Contains, while the field must match in full.
    /// </summary>
    public static TheoryData<string, string, string> BadKinds => new()
    {
        // what is broken, the field named, the problem
        { "mass", "soldiers[2].mass", "between 1 and 100" },
        { "scale", "soldiers[1].scale", "is missing" },
        { "twice", "soldiers[2].kind", "\"spearman\" is listed twice" },
        { "name", "soldiers[0].kind", "lower-case letters, not \"Foot Man\"" },
        { "unknown", "soldiers[1].armour", "not a known field" },
        { "no footman", "soldiers", "must have the kind \"footman\"" },
        { "empty", "soldiers", "at least one soldier kind" },
    };

    /// <summary>
    /// A repeated kind is reported at its second place, hence soldiers[2] for the copy of spearman.
    /// An empty list lacks the footman too, but the expected text shows that emptiness has to be
    /// checked first.
    /// </summary>
    private static void Break(JsonObject s, string what)
    {
        switch (what)
        {
            case "mass": Kind(s, 2)["mass"] = 0; break;
            case "scale": Kind(s, 1).Remove("scale"); break;
            case "twice": Kind(s, 2)["kind"] = "spearman"; break;
            case "name": Kind(s, 0)["kind"] = "Foot Man"; break;
            case "unknown": Kind(s, 1)["armour"] = 3; break;
            case "no footman": s["soldiers"]!.AsArray().RemoveAt(0); break;
            case "empty": s["soldiers"] = new JsonArray(); break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(BadKinds))]
    public void ABadSoldierKindStopsTheLoadNamingTheSettingsFileAndTheField(string what, string field, string problem)
    {
        using var dir = new TempDir();
        var content = ContentWith(dir, s => Break(s, what));
        var e = Assert.Throws<ContentException>(() => GameContent.Load(content));
        Assert.EndsWith(GameContent.SettingsFile, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void ALevelNamingAKindTheSettingsLackIsRejectedWithTheKindsThereAre()
    {
        using var dir = new TempDir();
        // Level 4 sends spearmen; without them in the settings it names its own field and the kinds on offer.
        var content = ContentWith(dir, s => s["soldiers"]!.AsArray().RemoveAt(1));
        var e = Assert.Throws<ContentException>(() => GameContent.Load(content));
        // The load stops at the first level it refuses, so no level read before this one may send
        // spearmen.
        Assert.EndsWith("level-04.json", e.File);
        // The index is left open, so the spearmen may move within the wave without breaking the
        // test.
        Assert.StartsWith("wave.soldiers[", e.Field);
        Assert.Equal("\"spearman\" is not a soldier kind (footman, brute)", e.Problem);
    }

    [Fact]
    public void SpawnedSoldiersAreDressedWeighedAndPacedByTheirKind()
    {
        using var dir = new TempDir();
        var content = GameContent.Load(ContentWith(dir, s =>
        {
            var spear = Kind(s, 1);
            // Values that are easy to tell apart in the result: the factor of 2 turns the base
            // speed of 3 passed below into 6, and the team colour splits into 0x10, 0x20 and 0x30.
            spear["mass"] = 42; spear["speedFactor"] = 2; spear["team"] = "#102030";
        }));
        var look = content.Settings.LookOf("spearman");
        using var g = new Game();
        var soldier = Templates.Soldier(look, 3f).Build(g);
        Assert.Equal(42f, soldier.Get<RigidBody>()!.Mass);
        Assert.Equal(6f, soldier.Get<NavigationAgent>()!.Speed);
        // Relies on the template's child order: the mesh in the team colour is the second child.
        Assert.Equal(new Rgba(0x10, 0x20, 0x30), soldier.GetChild(1).Get<SkinnedMeshRenderer>()!.Material!.Color);
    }
}
