/*
 * Checks the optional "place" block of a level and the scenery generated from it. The first tests
 * edit level 4 in memory and read it back, once with faulty blocks and once with the block
 * removed. The others take the shipped levels, run Scenery.Build and inspect the result: its
 * merged meshes in Parts, and its Props, whose bounding boxes show where things stand. The last
 * test also starts a game to learn the camera's position, then uses SegmentHitsBox to look for
 * anything in the line of sight.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CastleDefense.Content;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Content;

/// <summary>The scenery around the field: read strictly from the level file, merged into a few meshes, and never in the way.</summary>
public class SceneryTests
{
    private static readonly GameSettings Settings = TestGame.RepoContent().Settings;

    private static JsonObject RepoLevel(int n) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(TestGame.RepoContentDir(), GameContent.LevelFolder, GameContent.LevelFileNameFor(n))))!.AsObject();

    /// <summary>
    /// Each text replaces the whole place block. The two water rows on the field show different
    /// ways to fail: the first course has both ends outside but crosses the field between them, and
    /// is named by the point where that stretch starts. The second has one point at z = -33, 3
    /// beyond the edge, but half its width of 10 reaches in to z = -28.
    /// </summary>
    public static TheoryData<string, string, string> BadPlaces => new()
    {
        { """{ "trees": "oak" }""", "place.trees", "must be one of \"none\", \"broadleaf\", \"autumn\", \"pine\", \"snowyPine\", \"palm\", \"cactus\", not \"oak\"" },
        { """{ "treees": "pine" }""", "place.treees", "is not a known field (check the spelling)" },
        { """{ "forest": -3 }""", "place.forest", "must lie between 0 and 2000, not -3" },
        { """{ "water": [{ "course": [[-50, 0, -40], [50, 0, 0]] }] }""", "place.water[0].course[0]", "brings the water onto the 60×60 field; keep it, with half its width, off the field" },
        { """{ "water": [{ "course": [[0, 0, -33]], "width": 10 }] }""", "place.water[0].course[0]", "brings the water onto the 60×60 field; keep it, with half its width, off the field" },
        { """{ "water": [{ "course": [] }] }""", "place.water[0].course", "must list at least one point" },
        { """{ "skyTop": "blue" }""", "place.skyTop", "must be a colour like \"#6a9a4a\", not \"blue\"" },
    };

    [Theory]
    [MemberData(nameof(BadPlaces))]
    public void ABadPlaceIsRejectedWithItsFieldAndTheReason(string place, string field, string problem)
    {
        var level = RepoLevel(4);
        level["place"] = JsonNode.Parse(place);
        var e = Assert.Throws<ContentException>(() => LevelDefinition.Read(JsonFields.Parse("place.json", level.ToJsonString()), 4, Settings));
        Assert.Equal(field, e.Field);
        Assert.Equal(problem, e.Problem);
    }

    [Fact]
    public void ALevelWithoutAPlaceGetsGrassAndTreesInItsFieldColourAndTheLevelsOwnLayout()
    {
        var level = RepoLevel(4);
        level.Remove("place");
        var def = LevelDefinition.Read(JsonFields.Parse("plain.json", level.ToJsonString()), 4, Settings);
        Assert.Equal(TreeKind.Broadleaf, def.Place.Trees);
        // The ground is derived from the field's colour, so a level that only sets the latter
        // still gets a matching surround.
        Assert.Equal(def.Field.Color.Scale(0.96f), def.Place.Ground);
        // The seed falls back to the number passed to Read, which gives levels without a place
        // different layouts.
        Assert.Equal(4, def.Place.Seed);
        Assert.Empty(def.Place.Water);
        Assert.NotEmpty(Scenery.Build(def).Props);
    }

    [Fact]
    public void EveryLevelIsAPlaceOfItsOwn()
    {
        // The tuples count as equal only if all four members are, so two levels may share three of
        // them and still pass.
        var levels = TestGame.RepoContent().Levels;
        // No two levels share their sky, their ground and their trees all at once.
        var looks = levels.Select(l => (l.Sky, l.Place.Ground, l.Place.Trees, l.Light.Color)).ToList();
        Assert.Equal(levels.Count, looks.Distinct().Count());
        Assert.Contains(levels, l => l.Place.Water.Count > 0);
        Assert.Contains(levels, l => l.Place.Snow);
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Fixed to the ten shipped levels; a new level is not covered until this bound is raised.
        for (int i = 1; i <= 10; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheSceneryIsAHandfulOfMergedMeshesThatTheSameSeedBuildsAlike(int buildIndex)
    {
        var def = TestGame.RepoContent().Level(buildIndex);
        var a = Scenery.Build(def);
        Assert.InRange(a.Parts.Count, 3, 6);
        Assert.All(a.Parts, p => Assert.InRange(p.Mesh.Positions.Length, 3, MeshBuilder.MaxVertices));
        Assert.Contains(a.Parts, p => p.Material.Emission >= 1f);          // the sky
        Assert.True(a.Props.Count(p => p.Kind == "tree") >= def.Place.Forest / 2, "most of the place's trees found room");

        // A second build from the same definition has to repeat the props in the same order, so
        // the generator may not draw on anything that differs between calls.
        var b = Scenery.Build(def);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.Equal(a.Props, b.Props);
        // The with expressions make changed copies, so def keeps its own seed.
        var other = Scenery.Build(def with { Place = def.Place with { Seed = def.Place.Seed + 1 } });
        Assert.NotEqual(a.Props, other.Props);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void NothingStandsOnTheFieldOrBetweenTheCameraAndASoldierAtAnyWindowShape(int buildIndex)
    {
        var def = TestGame.RepoContent().Level(buildIndex);
        var props = Scenery.Build(def).Props;
        var half = def.Field.Size / 2;
        // A box overlaps the field only if it does so on both axes. The comparisons are strict, so
        // with a half size of 30 a prop whose Min.X is exactly 30 passes.
        foreach (var p in props)
            Assert.False(p.Min.X < half.X && p.Max.X > -half.X && p.Min.Z < half.Y && p.Max.Z > -half.Y,
                $"level {buildIndex}: a {p.Kind} ({p.Min} to {p.Max}) stands on the field");

        foreach (var (w, h) in new[] { (1280, 720), (1920, 1200), (2560, 1080), (1024, 768) })
        {
            using var t = new TestGame(startScene: buildIndex);
            // Set before the step, so that the camera read afterwards has had a frame to answer to
            // this window shape.
            t.Game.Ui.ScreenSize = new Vector2(w, h);
            t.Step();
            var eye = t.Game.MainCamera!.Position;
            // Samples soldier positions 2 apart, starting half a unit inside the edge: on a 60×60
            // field 30 × 30 points at two heights, 1800 sight lines per window shape.
            for (float x = -half.X + 0.5f; x < half.X; x += 2f)
                for (float z = -half.Y + 0.5f; z < half.Y; z += 2f)
                    foreach (float y in new[] { 0.3f, 1.8f })
                    {
                        var soldier = new Vector3(x, y, z);
                        foreach (var p in props)
                            Assert.False(SegmentHitsBox(eye, soldier, p.Min, p.Max),
                                $"level {buildIndex} at {w}x{h}: a {p.Kind} ({p.Min} to {p.Max}) hides a soldier at {soldier} from the camera at {eye}");
                    }
        }
    }

    /// <summary>
    /// Clips the segment from a to b against the box one axis at a time; t0 to t1 is the stretch
    /// still inside all the axes seen so far. It starts as 0 to 1, so a box behind the soldier or
    /// behind the camera does not count.
    /// </summary>
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float p = a[i], v = d[i];
            // A segment that hardly moves along this axis is inside the slab for its whole length
            // or not at all, and dividing by v would give useless numbers.
            if (MathF.Abs(v) < 1e-9f) { if (p < min[i] || p > max[i]) return false; continue; }
            float u0 = (min[i] - p) / v, u1 = (max[i] - p) / v;
            // Going in the negative direction meets the far face first: from 10 with v = -10 and a
            // slab of 4 to 6, u0 is 0.6 and u1 is 0.4.
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0); t1 = MathF.Min(t1, u1);
            // With 0.4 to 0.6 on one axis and 0.7 to 0.9 on another there is no common stretch, so
            // the box is missed. Equal values pass on, so a mere touch counts as a hit.
            if (t0 > t1) return false;
        }
        return true;
    }
}
