using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>The kinds of tree a place grows.</summary>
public enum TreeKind { None, Broadleaf, Autumn, Pine, SnowyPine, Palm, Cactus }

/// <summary>A river along a course of points (a single point makes a round lake of that width).</summary>
public sealed record WaterBody(IReadOnlyList<Vector2> Course, float Width, bool Frozen);

/// <summary>
/// How the land around a level's field looks: the sky from the horizon up, the ground and its worn paths,
/// what grows and lies on it, fences along the field, water, hills and far mountains. Everything here is
/// scenery: it frames the field, stays off it and takes no part in the match.
/// </summary>
public sealed record PlaceLook
{
    public static readonly IReadOnlyList<string> TreeNames = new[] { "none", "broadleaf", "autumn", "pine", "snowyPine", "palm", "cactus" };

    /// <summary>The sky straight up; the level's sky colour is its horizon.</summary>
    public Rgba SkyTop { get; init; } = new(62, 112, 190);
    /// <summary>The land around the field; distant land fades into the sky's horizon colour.</summary>
    public Rgba Ground { get; init; } = new(96, 150, 72);
    public Rgba Path { get; init; } = new(172, 150, 104);
    public TreeKind Trees { get; init; } = TreeKind.Broadleaf;
    /// <summary>How many trees stand around the field.</summary>
    public int Forest { get; init; } = 110;
    public int Rocks { get; init; } = 28;
    public Rgba RockColor { get; init; } = new(138, 136, 130);
    public bool Fences { get; init; } = true;
    public Rgba Wood { get; init; } = new(126, 90, 58);
    /// <summary>Height in metres of the rolling hills that rise behind the field.</summary>
    public float Hills { get; init; } = 10;
    /// <summary>Height in metres of the mountain ring on the horizon (0: none).</summary>
    public float Mountains { get; init; } = 50;
    /// <summary>Snow lies on the land and the trees (and caps the mountains).</summary>
    public bool Snow { get; init; }
    /// <summary>A ring of standing stones around the field.</summary>
    public bool StandingStones { get; init; }
    public IReadOnlyList<WaterBody> Water { get; init; } = Array.Empty<WaterBody>();
    public Rgba WaterColor { get; init; } = new(58, 118, 176, 215);
    /// <summary>Seed of the scenery's layout: the same seed grows the same trees in the same places.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The default look for a level with the given field colour and no "place" object.</summary>
    public static PlaceLook For(Rgba fieldColor, int seed) => new() { Ground = fieldColor.Scale(0.96f), Seed = seed };

    /// <summary>Reads the optional "place" object of a level file; <paramref name="field"/> is the level's field size.</summary>
    public static PlaceLook Read(JsonFields? f, Rgba fieldColor, Vector2 field, int seed)
    {
        var d = For(fieldColor, seed);
        if (f == null) return d;
        string trees = f.String("trees", "broadleaf");
        int kind = Array.IndexOf(TreeNames.ToArray(), trees);
        if (kind < 0) throw f.Error("trees", $"must be one of {string.Join(", ", TreeNames.Select(n => $"\"{n}\""))}, not \"{trees}\"");
        var water = new List<WaterBody>();
        foreach (var w in f.Objects("water"))
        {
            var course = w.Points("course", required: true);
            if (course.Count == 0) throw w.Error("course", "must list at least one point");
            float width = w.Number("width", 8, min: 1, max: 120);
            var pts = course.Select(p => new Vector2(p.X, p.Z)).ToList();
            // Water frames the field; it never runs across it.
            var half = field / 2 + new Vector2(width / 2 + 1f);
            for (int i = 0; i < pts.Count; i++)
            {
                var a = pts[i];
                var b = i + 1 < pts.Count ? pts[i + 1] : a;
                if (SegmentMeetsBox(a, b, half))
                    throw w.Error($"course[{i}]", $"brings the water onto the {field.X}×{field.Y} field; keep it, with half its width, off the field");
            }
            water.Add(new WaterBody(pts, width, w.Bool("frozen", false)));
            w.RejectUnknown();
        }
        var look = d with
        {
            SkyTop = f.Color("skyTop", d.SkyTop),
            Ground = f.Color("ground", d.Ground),
            Path = f.Color("path", d.Path),
            Trees = (TreeKind)kind,
            Forest = f.Int("forest", d.Forest, min: 0, max: 2000),
            Rocks = f.Int("rocks", d.Rocks, min: 0, max: 1000),
            RockColor = f.Color("rockColor", d.RockColor),
            Fences = f.Bool("fences", d.Fences),
            Wood = f.Color("wood", d.Wood),
            Hills = f.Number("hills", d.Hills, min: 0, max: 60),
            Mountains = f.Number("mountains", d.Mountains, min: 0, max: 200),
            Snow = f.Bool("snow", d.Snow),
            StandingStones = f.Bool("standingStones", d.StandingStones),
            Water = water,
            WaterColor = f.Color("waterColor", d.WaterColor),
            Seed = f.Int("seed", d.Seed, min: 0, max: int.MaxValue),
        };
        f.RejectUnknown();
        return look;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> touches the box of
    /// half-size <paramref name="half"/> around the origin.</summary>
    internal static bool SegmentMeetsBox(Vector2 a, Vector2 b, Vector2 half)
    {
        // Slab test on both axes.
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? a.X : a.Y, v = axis == 0 ? d.X : d.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (p < -h || p > h) return false;
                continue;
            }
            float u0 = (-h - p) / v, u1 = (h - p) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
