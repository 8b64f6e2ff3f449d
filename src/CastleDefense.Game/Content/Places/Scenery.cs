/*
 * Turns a level definition into merged scenery meshes plus a list of boxes for the standing
 * objects. Build makes a one-use Generator whose constructor derives the roads, sun direction and
 * random source, and whose Run calls the build steps in a fixed order. Height is the shared ground
 * function: the land mesh, fences, stones, trees, rocks and shadows sample it, so they agree on
 * where the ground is. The steps write into three mesh builders (sky, solid, see-through) and
 * share the list of taken spots and a single random sequence, so their order decides the layout.
 * The static helpers at the end supply repeatable noise, colour mixing and plane geometry.
 */
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>One merged piece of scenery and the material it is drawn with.</summary>
public sealed record SceneryPart(MeshData Mesh, Material Material);

/// <summary>The box a standing piece of scenery (a tree, a rock, a fence, a stone) fills in the world.</summary>
public readonly record struct PropBounds(string Kind, Vector3 Min, Vector3 Max);

/// <summary>
/// The land around a level's field, built once from the level's look: a sky dome with its gradient to the
/// horizon, rolling land with hills and far mountains fading into the haze, roads leading out from the
/// camps, water, and trees, rocks, fences and stones set around the field but never on it or between the
/// camera and the field. Everything is merged by material into a handful of meshes with vertex colours.
/// </summary>
public sealed class Scenery
{
    public static readonly Material Solid = new("scenery", Rgba.White);
    public static readonly Material SeeThrough = new("scenery water and shade", new Rgba(255, 255, 255, 254));
    public static readonly Material Sky = new("sky", Rgba.White) { Emission = 1f };

    /// <summary>The radius of the sky dome; inside the camera's far plane from anywhere over the field.</summary>
    public const float SkyRadius = 850f;
    /// <summary>How far the land reaches from the field's centre.</summary>
    public const float LandRadius = 340f;

    /// <summary>
    /// Run lists sky meshes first, then solid, then see-through. A material can appear in more than
    /// one part, because a builder splits when it nears its vertex limit.
    /// </summary>
    public required IReadOnlyList<SceneryPart> Parts { get; init; }
    /// <summary>
    /// Filled by Prop while the scenery is built. Land, sky, water surfaces and tree shadows add no
    /// box.
    /// </summary>
    public required IReadOnlyList<PropBounds> Props { get; init; }

    /// <summary>
    /// Summed over the parts again on each read.
    /// </summary>
    public int Triangles => Parts.Sum(p => p.Mesh.TriangleCount);

    public static Scenery Build(LevelDefinition def) => new Generator(def).Run();

    /// <summary>
    /// Good for one Run only: the builders, props and taken spots keep accumulating, so a second
    /// Run would add everything again. In its Vector2 values X is world x and Y is world z.
    /// </summary>
    private sealed class Generator
    {
        private readonly LevelDefinition _def;
        private readonly PlaceLook _look;
        private readonly Vector2 _half;
        private readonly int _seed;
        /// <summary>
        /// One sequence serves stones, trees and rocks in turn. An extra draw, or a changed test
        /// that accepts a different try, shifts everything placed after it for the same seed.
        /// </summary>
        private readonly Random _rng;
        /// <summary>
        /// Centre lines, one for each spawn point, from the spawn point outwards. They flatten
        /// hills, colour the path, open gaps in fences, keep trees and rocks away and decide where
        /// bridges go.
        /// </summary>
        private readonly List<(Vector2 A, Vector2 B)> _roads = new();
        private readonly List<PropBounds> _props = new();
        /// <summary>
        /// Centres of stones, trees, rocks and bridges already placed, which Free tests new spots
        /// against. Fences are not recorded here.
        /// </summary>
        private readonly List<Vector2> _taken = new();
        private readonly MeshBuilder _solid = new("scenery"), _clear = new("scenery water and shade"), _sky = new("sky");
        private readonly Vector3 _sun;

        public Generator(LevelDefinition def)
        {
            _def = def;
            _look = def.Place;
            _half = def.Field.Size / 2;
            _seed = _look.Seed;
            // For large seeds the product wraps around to another int, which Random accepts, so
            // the result still depends on the seed alone.
            _rng = new Random(_seed * 7919 + 17);
            var l = def.Light.Direction;
            // Points towards the sun, so it is the light's direction reversed. A light with no
            // direction counts as shining straight down, which avoids normalizing a zero vector.
            _sun = l.LengthSquared() > 1e-8f ? -Vector3.Normalize(l) : Vector3.UnitY;
            var castle = new Vector2(def.Castle.Position.X, def.Castle.Position.Z);
            foreach (var s in def.SpawnPoints)
            {
                var p = new Vector2(s.X, s.Z);
                var dir = p - castle;
                // The road leads straight away from the castle through the spawn point. A spawn
                // point on the castle itself has no such direction and gets one towards negative
                // z.
                dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : -Vector2.UnitY;
                // At 380 m from the spawn point the road ends beyond LandRadius, so the path fades
                // into the haze and shows no end.
                _roads.Add((p, p + dir * (LandRadius + 40)));
            }
            // The sky builder gets no tint: its low rings lie far beyond LandRadius, so Haze would
            // wash their gradient and sun glow into the horizon colour.
            _solid.Tint = Haze;
            _clear.Tint = Haze;
        }

        /// <summary>
        /// Water comes before stones, trees and rocks because its bridges claim spots in _taken.
        /// Stones come before trees and trees before rocks, so the later kinds fit into what is
        /// left.
        /// </summary>
        public Scenery Run()
        {
            BuildSky();
            BuildLand();
            BuildWater();
            if (_look.Fences) BuildFences();
            if (_look.StandingStones) BuildStones();
            BuildTrees();
            BuildRocks();
            var parts = new List<SceneryPart>();
            foreach (var m in _sky.Finish()) parts.Add(new SceneryPart(m, Sky));
            foreach (var m in _solid.Finish()) parts.Add(new SceneryPart(m, Solid));
            foreach (var m in _clear.Finish()) parts.Add(new SceneryPart(m, SeeThrough));
            return new Scenery { Parts = parts, Props = _props };
        }

        // ---------- the shape of the land ----------

        /// <summary>Distance from the field's rectangle (0 on it).</summary>
        private float OffField(Vector2 p)
        {
            // Negative parts are clipped to zero, so beside an edge only one axis counts and at a
            // corner both do. With a half-size of (20, 15), the point (23, 19) gives (3, 4), a
            // distance of 5.
            var d = Vector2.Max(Vector2.Abs(p) - _half, Vector2.Zero);
            return d.Length();
        }

        /// <summary>
        /// Gives 1 on the road, falling to 0 at halfWidth + 1.5 m from its centre line. With 2.2 it
        /// is full up to 1.7 m and gone at 3.7 m. Callers that test for more than 0 therefore ask
        /// whether the point is within halfWidth + 1.5 m.
        /// </summary>
        private float RoadWeight(Vector2 p, float halfWidth)
        {
            float best = 0;
            foreach (var (a, b) in _roads) best = MathF.Max(best, Smooth(halfWidth + 1.5f, halfWidth - 0.5f, DistanceToSegment(p, a, b)));
            return best;
        }

        /// <summary>How much a point lies in water: 1 in the channel, falling to 0 over the banks.</summary>
        private float WaterWeight(Vector2 p, float bank)
        {
            float best = 0;
            foreach (var w in _look.Water)
            {
                float d = DistanceToCourse(p, w.Course);
                // The larger edge comes first, so the weight falls with distance. A width of 8
                // with a bank of 5 gives 1 up to 3.5 m from the course and 0 from 9 m. Taking the
                // maximum keeps joining waters from adding up past 1.
                best = MathF.Max(best, Smooth(w.Width / 2 + bank, w.Width / 2 - 0.5f, d));
            }
            return best;
        }

        /// <summary>
        /// Height of the land at a point, from noise and distances alone, so it can be asked for
        /// anywhere and in any order with the same answer. The field itself is exactly 0.
        /// </summary>
        private float Height(Vector2 p)
        {
            float d = OffField(p);
            if (d <= 0f) return 0f;
            float r = p.Length();
            // Hills begin 6 m off the field and reach full strength at 60 m. The noise varies them
            // between 30% and 100% of the look's height.
            float hills = _look.Hills * Smooth(6f, 60f, d) * (0.3f + 0.7f * Fbm(p * 0.02f, 1));
            // The roads run out through low passes, and the land in front of the field (behind the camera) stays low.
            float pass = 0;
            foreach (var (a, b) in _roads) pass = MathF.Max(pass, Smooth(34f, 4f, DistanceToSegment(p, a, b)));
            // On a road's centre line a quarter of the hill height remains. Mountains are added
            // later and are not lowered by roads.
            hills *= 1f - 0.75f * pass;
            if (p.Y > _half.Y) hills *= 0.3f;
            // Folds the noise so that its middle value becomes a crest: 0.5 gives 1, while 0.8 and
            // 0.2 both give 0.4. Squaring it below narrows the crests.
            float ridge = 1f - MathF.Abs(Fbm(p * 0.009f, 2) * 2f - 1f);
            // Measured from the centre, not from the field's edge, so the mountains form a round
            // ring whatever the field's shape. They start at 170 m and are full at 300 m.
            float mountains = _look.Mountains * Smooth(170f, 300f, r) * (0.35f + 0.65f * ridge * ridge);
            float h = hills + mountains;
            float wet = WaterWeight(p, 5f);
            // Pulls the ground down to a bed at -1.6, below both water surface levels in
            // BuildWater. This comes after hills and mountains so that a river cuts through them.
            if (wet > 0) h = Lerp(h, -1.6f, wet);
            // Brings whatever was computed back to 0 over the last 1.5 m, so the land meets the
            // flat field without a step.
            return h * Smooth(0f, 1.5f, d);
        }

        private Vector3 Ground(Vector2 p) => new(p.X, Height(p), p.Y);

        /// <summary>
        /// Slope from height differences across 1.2 m on each axis. The upward part is that same
        /// 1.2 m, so flat ground gives straight up and the vector is never zero when normalized.
        /// Each call costs four Height samples.
        /// </summary>
        private Vector3 Normal(Vector2 p)
        {
            const float e = 0.6f;
            float hx = Height(p + new Vector2(e, 0)) - Height(p - new Vector2(e, 0));
            float hz = Height(p + new Vector2(0, e)) - Height(p - new Vector2(0, e));
            return Vector3.Normalize(new Vector3(-hx, 2 * e, -hz));
        }

        /// <summary>Far things take on the colour of the horizon.</summary>
        private Rgba Haze(Vector3 p, Rgba c)
        {
            float r = new Vector2(p.X, p.Z).Length();
            float f = Smooth(75f, LandRadius, r) * 0.82f;
            // At most 82% of the horizon colour is mixed in, so distant land keeps some of its
            // own. The horizon takes the vertex's alpha first, otherwise the clear rims of shadows
            // and see-through water would turn opaque with distance.
            return f <= 0 ? c : Mix(c, _def.Sky.WithAlpha(c.A), f);
        }

        // ---------- sky ----------

        private void BuildSky()
        {
            // Elevations in degrees, closer together near the horizon where the gradient changes
            // fastest. The rings below 0 continue the dome under the horizon, and the ring at 90
            // closes it overhead.
            float[] rings = { -20, -4, 0, 3, 7, 12, 19, 28, 40, 55, 72, 90 };
            const int segments = 32;
            var horizon = _def.Sky;
            var top = _look.SkyTop;
            var sunColor = _def.Light.Color;
            var idx = new int[rings.Length, segments];
            // Vertex numbers hold only within the current mesh, and Vertex itself makes no room.
            // Reserving all 384 at once keeps the numbers in idx valid until the triangles are
            // made.
            _sky.Reserve(rings.Length * segments);
            for (int k = 0; k < rings.Length; k++)
            {
                float el = rings[k] * MathF.PI / 180f;
                for (int i = 0; i < segments; i++)
                {
                    float az = MathF.Tau * i / segments;
                    var dir = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                    float up = MathF.Max(0f, dir.Y);
                    // The power lifts the blend early: at 30 degrees up is 0.5 and the mix is
                    // already about 68% of the top colour. Below the horizon up is 0, which leaves
                    // the horizon colour.
                    var c = Mix(horizon, top, MathF.Pow(up, 0.55f));
                    // A glow around the sun, strongest low in the sky.
                    float glow = MathF.Pow(MathF.Max(0f, Vector3.Dot(dir, Vector3.Normalize(_sun + new Vector3(0, -0.35f, 0)))), 6f);
                    // Even straight at the glow's centre the light's colour makes up no more than
                    // 45% of the mix.
                    c = Mix(c, sunColor, 0.45f * glow);
                    idx[k, i] = _sky.Vertex(dir * SkyRadius, -dir, c);
                }
            }
            for (int k = 0; k + 1 < rings.Length; k++)
                for (int i = 0; i < segments; i++)
                {
                    // Wraps to column 0 after the last one, so the dome closes on shared vertices
                    // with no seam.
                    int j = (i + 1) % segments;
                    int a = idx[k, i], b = idx[k, j], c = idx[k + 1, j], d = idx[k + 1, i];
                    // The dome is seen from inside, so its triangles must face the centre. A level
                    // direction is enough because the side of the dome always leans inwards
                    // towards it.
                    var inward = -Vector3.Normalize(new Vector3(MathF.Cos(MathF.Tau * i / segments), 0, MathF.Sin(MathF.Tau * i / segments)));
                    _sky.IndexFacing(a, b, c, inward);
                    _sky.IndexFacing(a, c, d, inward);
                }
        }

        // ---------- land ----------

        private void BuildLand()
        {
            var xs = Lines(_half.X);
            var zs = Lines(_half.Y);
            // The triangles below refer to vertices by number, so the whole grid has to sit in one
            // mesh.
            _solid.Reserve(xs.Count * zs.Count);
            var idx = new int[xs.Count, zs.Count];
            var fieldColor = _def.Field.Color;
            var hillColor = Mix(_look.Ground, new Rgba(70, 96, 60), _look.Snow ? 0.1f : 0.35f);
            var snow = new Rgba(236, 240, 246);
            var bed = Mix(_look.Ground, new Rgba(70, 62, 50), 0.6f);
            for (int i = 0; i < xs.Count; i++)
                for (int k = 0; k < zs.Count; k++)
                {
                    var p = new Vector2(xs[i], zs[k]);
                    var pos = Ground(p);
                    var n = Normal(p);
                    float d = OffField(p);
                    // Starts from the field's own colour at the edge and reaches the land's colour
                    // 8 m out, which hides the border between the two.
                    var c = Mix(fieldColor, _look.Ground, Smooth(0f, 8f, d));
                    c = Shade(c, p);
                    c = Mix(c, hillColor, Smooth(2f, _look.Hills + 6f, pos.Y) * 0.8f);
                    float steep = 1f - n.Y;
                    // Rock shows where the slope is steep: a normal height of 0.75, about 41
                    // degrees, starts it and 0.5, which is 60 degrees, completes it.
                    c = Mix(c, _look.RockColor, Smooth(0.25f, 0.5f, steep));
                    if (_look.Mountains > 0) c = Mix(c, _look.RockColor.Scale(0.9f), Smooth(_look.Hills + 8f, _look.Hills + 30f, pos.Y));
                    // Snow caps begin at 55% of the look's mountain height and are full at 75%;
                    // for 50 m that is 27.5 m to 37.5 m. Mountains under 40 m get them only when
                    // the look has snow.
                    if (_look.Mountains > 0 && (_look.Snow || _look.Mountains >= 40)) c = Mix(c, snow, Smooth(0.55f, 0.75f, pos.Y / MathF.Max(1f, _look.Mountains)));
                    // The path fades in between 0.5 m and 3 m from the field, so it does not start
                    // with a hard cut at the edge.
                    c = Mix(c, Shade(_look.Path, p * 1.7f), RoadWeight(p, 2.2f) * Smooth(0.5f, 3f, d) * 0.85f);
                    c = Mix(c, bed, WaterWeight(p, 2f));
                    idx[i, k] = _solid.Vertex(pos, n, c);
                }
            for (int i = 0; i + 1 < xs.Count; i++)
                for (int k = 0; k + 1 < zs.Count; k++)
                {
                    // The field draws its own ground.
                    if (xs[i] >= -_half.X - 1e-3f && xs[i + 1] <= _half.X + 1e-3f && zs[k] >= -_half.Y - 1e-3f && zs[k + 1] <= _half.Y + 1e-3f) continue;
                    int a = idx[i, k], b = idx[i + 1, k], c = idx[i + 1, k + 1], d = idx[i, k + 1];
                    // Both triangles share the diagonal from a to c, and IndexFacing turns them to
                    // face up.
                    _solid.IndexFacing(a, d, c, Vector3.UnitY);
                    _solid.IndexFacing(a, c, b, Vector3.UnitY);
                }
        }

        /// <summary>Grid lines along one axis: every 2 m across the field, then wider and wider out to the horizon.</summary>
        private static List<float> Lines(float half)
        {
            var outer = new List<float>();
            float step = 2f, x = 0f;
            // The test comes before the step, so the last line lies past LandRadius. The growing
            // step, capped at 36 m, gives 24 lines on each side and ends about 375 m from the
            // field's edge.
            while (x < LandRadius)
            {
                x += step;
                outer.Add(x);
                step = MathF.Min(step * 1.16f, 36f);
            }
            var lines = new List<float>();
            for (int i = outer.Count - 1; i >= 0; i--) lines.Add(-half - outer[i]);
            // The cell count is the rounded half-size, which makes cells of about 2 m that fit the
            // field exactly. A half of 20 gives 20 cells of 2 m, and 7.4 gives 7 of about 2.11 m.
            int n = Math.Max(1, (int)MathF.Round(half));
            for (int i = 0; i <= n; i++) lines.Add(-half + 2f * half * i / n);
            foreach (var o in outer) lines.Add(half + o);
            return lines;
        }

        // ---------- water ----------

        private void BuildWater()
        {
            foreach (var w in _look.Water)
            {
                var color = w.Frozen ? new Rgba(206, 226, 240) : _look.WaterColor;
                // Ice and fully opaque water join the solid mesh; only water with real
                // transparency goes to the see-through one.
                var into = w.Frozen || color.A == 255 ? _solid : _clear;
                float y = w.Frozen ? -0.15f : -0.35f;
                // A single point has no direction to lay a ribbon along, so it becomes a disc of
                // 40 triangles with Width as its diameter. It skips the bridge step too.
                if (w.Course.Count == 1)
                {
                    var c = w.Course[0];
                    const int seg = 40;
                    for (int i = 0; i < seg; i++)
                    {
                        float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
                        var p0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * w.Width / 2;
                        var p1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * w.Width / 2;
                        Flat(into, new Vector3(c.X, y, c.Y), new Vector3(p0.X, y, p0.Y), new Vector3(p1.X, y, p1.Y), color);
                    }
                    continue;
                }
                // A ribbon along the course, a little wider than the channel so no bank shows through at its edges.
                var pts = Densify(w.Course, 4f);
                for (int i = 0; i + 1 < pts.Count; i++)
                {
                    // The next section computes its start from the same point and gets the same
                    // pair, so neighbouring sections meet without a gap even in a bend.
                    var (l0, r0) = Sides(pts, i, w.Width / 2 + 0.6f);
                    var (l1, r1) = Sides(pts, i + 1, w.Width / 2 + 0.6f);
                    Flat(into, At(l0, y), At(r0, y), At(r1, y), color);
                    Flat(into, At(l0, y), At(r1, y), At(l1, y), color);
                }
                // Bridges are for open water only; a road simply crosses ice.
                if (!w.Frozen) BuildBridges(w);
            }
        }

        /// <summary>
        /// Puts a deck and two rails wherever a road's centre line crosses a segment of the course.
        /// </summary>
        private void BuildBridges(WaterBody w)
        {
            foreach (var (a, b) in _roads)
                for (int i = 0; i + 1 < w.Course.Count; i++)
                {
                    if (!Intersect(a, b, w.Course[i], w.Course[i + 1], out var at)) continue;
                    var along = Vector2.Normalize(b - a);
                    // Box lengths run along local z, which this yaw turns onto the road's
                    // direction. A road along x gives 90 degrees. The arguments are x first, then
                    // z, the reverse of the usual angle.
                    float yaw = MathF.Atan2(along.X, along.Y);
                    // Reaches 3 m past the water's width at each end when road and river cross at
                    // right angles: a width of 8 makes 14 m.
                    float len = w.Width + 6f;
                    Box(_solid, new Vector3(at.X, 0.15f, at.Y), new Vector3(4.2f, 0.3f, len), yaw, _look.Wood);
                    for (int s = -1; s <= 1; s += 2)
                    {
                        var side = new Vector2(along.Y, -along.X) * 2f * s;
                        Box(_solid, new Vector3(at.X + side.X, 0.8f, at.Y + side.Y), new Vector3(0.16f, 0.16f, len), yaw, _look.Wood.Scale(0.85f));
                    }
                    // The bounds are not rotated, so the half-length plus 1 m is used on both
                    // axes, which covers the deck at any yaw.
                    Prop("bridge", new Vector3(at.X, 0, at.Y), len / 2 + 1, 1f);
                    Take(at, len / 2 + 2);
                }
        }

        // ---------- fences and stones ----------

        private void BuildFences()
        {
            float off = 1.6f;
            var wood = _look.Wood;
            void Run(Vector2 from, Vector2 to)
            {
                float len = Vector2.Distance(from, to);
                // Rounded down, so posts stand at least 2.6 m apart on a run longer than that. A
                // run of 43.2 m gives 16 gaps of 2.7 m and 17 posts.
                int posts = Math.Max(1, (int)(len / 2.6f));
                Vector2? last = null;
                for (int i = 0; i <= posts; i++)
                {
                    var p = Vector2.Lerp(from, to, i / (float)posts);
                    // A post within 5 m of a road's centre line or near water is left out.
                    // Clearing last matters as well: otherwise the next post would be joined by
                    // rails straight across the gap.
                    if (RoadWeight(p, 3.5f) > 0 || WaterWeight(p, 1.5f) > 0) { last = null; continue; }
                    float h = Height(p);
                    Box(_solid, new Vector3(p.X, h + 0.55f, p.Y), new Vector3(0.16f, 1.1f, 0.16f), 0, wood.Scale(0.9f));
                    Prop("fence", new Vector3(p.X, h, p.Y), 0.2f, 1.15f);
                    if (last is { } q)
                    {
                        var mid = (p + q) / 2;
                        var dir = p - q;
                        float yaw = MathF.Atan2(dir.X, dir.Y);
                        // The rails are level boxes set at the ground height halfway between the
                        // two posts.
                        float hm = Height(mid);
                        foreach (float y in new[] { 0.45f, 0.85f })
                            Box(_solid, new Vector3(mid.X, hm + y, mid.Y), new Vector3(0.08f, 0.1f, dir.Length()), yaw, wood);
                        Prop("fence", new Vector3(mid.X, hm, mid.Y), dir.Length() / 2, 1f);
                    }
                    last = p;
                }
            }
            float x = _half.X + off, z = _half.Y + off;
            Run(new Vector2(-x, -z), new Vector2(x, -z));
            Run(new Vector2(-x, -z), new Vector2(-x, _half.Y * 0.4f));
            Run(new Vector2(x, -z), new Vector2(x, _half.Y * 0.4f));
        }

        /// <summary>
        /// Stones stand evenly on a circle around the castle, not around the field's centre. When
        /// the castle is off centre, Free drops those that would land on the field.
        /// </summary>
        private void BuildStones()
        {
            var castle = new Vector2(_def.Castle.Position.X, _def.Castle.Position.Z);
            float radius = MathF.Max(_half.X, _half.Y) + 10f;
            const int count = 26;
            for (int i = 0; i < count; i++)
            {
                float a = MathF.Tau * i / count;
                var p = castle + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                // A skipped stone draws no random number, so the stones after it take over the
                // sequence from that point.
                if (!Free(p, 2.5f) || InFront(p, 3f)) continue;
                float h = Height(p);
                float tall = 3.4f + (float)_rng.NextDouble() * 1.8f;
                var c = Shade(_look.RockColor.Scale(0.92f), p * 3f);
                // The index seeds the corner noise, giving each stone its own shape without using
                // the random sequence.
                Blob(_solid, new Vector3(p.X, h + tall / 2 - 0.2f, p.Y), new Vector3(0.8f, tall / 2, 0.5f), a, 0.12f, c, i);
                Prop("stone", new Vector3(p.X, h, p.Y), 0.9f, tall);
                Take(p, 2.5f);
            }
        }

        // ---------- trees and rocks ----------

        private void BuildTrees()
        {
            if (_look.Trees == TreeKind.None) return;
            int placed = 0, tries = 0;
            // Tries are capped at 30 for each tree wanted, so a crowded or wet place ends up with
            // fewer trees instead of looping forever. A forest of 110 allows 3300 tries.
            while (placed < _look.Forest && tries++ < _look.Forest * 30)
            {
                // Most trees stand near the field, thinning out towards the hills.
                float ring = 4f + MathF.Pow((float)_rng.NextDouble(), 1.6f) * 95f;
                // Half of the rings drawn are under about 35 m: a draw of 0.5 gives 4 + 0.33 × 95.
                var p = PointAround(ring);
                float size = 0.8f + (float)_rng.NextDouble() * 0.6f;
                if (!Free(p, 2.2f * size) || InFront(p, 4f) || RoadWeight(p, 4f) > 0 || WaterWeight(p, 3f) > 0) continue;
                float h = Height(p);
                if (h > _look.Hills + 14f) continue;
                var at = new Vector3(p.X, h - 0.05f, p.Y);
                // The running number picks the leaf colour and seeds the shape, so two trees of
                // the same size still differ.
                float top = Tree(at, size, placed);
                Prop("tree", at, 1.6f * size, top);
                Shadow(p, 1.9f * size);
                Take(p, 2.2f * size);
                placed++;
            }
        }

        private void BuildRocks()
        {
            int placed = 0, tries = 0;
            while (placed < _look.Rocks && tries++ < _look.Rocks * 30)
            {
                float ring = 2.5f + MathF.Pow((float)_rng.NextDouble(), 1.3f) * 80f;
                var p = PointAround(ring);
                // Squaring the draw favours small rocks: sizes run from 0.35 to 1.95, and a draw
                // of 0.5 gives only 0.75.
                float size = 0.35f + MathF.Pow((float)_rng.NextDouble(), 2f) * 1.6f;
                if (!Free(p, size * 1.3f) || InFront(p, 3f) || RoadWeight(p, 3f) > 0 || WaterWeight(p, 1f) > 0) continue;
                float h = Height(p);
                var c = Shade(_look.RockColor, p * 2.3f);
                var r = new Vector3(1.0f, 0.62f, 0.85f) * size;
                // The centre sits less than half the rock's height radius above the ground, so its
                // lower part is buried. Adding 100 keeps these shape seeds apart from those of the
                // stones.
                Blob(_solid, new Vector3(p.X, h + r.Y * 0.45f, p.Y), r, (float)_rng.NextDouble() * MathF.Tau, 0.28f, c, placed + 100);
                Prop("rock", new Vector3(p.X, h, p.Y), r.X * 1.2f, r.Y * 1.5f);
                Take(p, size * 1.3f);
                placed++;
            }
        }

        /// <summary>A point outside the field, about <paramref name="ring"/> metres from its edge.</summary>
        private Vector2 PointAround(float ring)
        {
            float a = (float)_rng.NextDouble() * MathF.Tau;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Out from the centre until the field's edge, then the ring's distance further.
            float tx = MathF.Abs(dir.X) > 1e-4f ? _half.X / MathF.Abs(dir.X) : float.MaxValue;
            float tz = MathF.Abs(dir.Y) > 1e-4f ? _half.Y / MathF.Abs(dir.Y) : float.MaxValue;
            // The ring is measured along the ray, so the point can be nearer to the edge than
            // that. At 45 degrees a ring of 4 is only 2.8 m from it, which is why callers still
            // check with Free.
            return dir * (MathF.Min(tx, tz) + ring);
        }

        /// <summary>Off the field by <paramref name="margin"/> and clear of anything already placed.</summary>
        private bool Free(Vector2 p, float margin)
        {
            // Rejects a point only if it is inside the grown rectangle on both axes; beyond it on
            // one axis is enough to be off the field.
            if (MathF.Abs(p.X) < _half.X + margin && MathF.Abs(p.Y) < _half.Y + margin) return false;
            // Compares centre to centre, using the margin of the newcomer.
            foreach (var q in _taken) if (Vector2.DistanceSquared(p, q) < margin * margin) return false;
            return true;
        }

        /// <summary>On the camera's side of the field, where a tall thing could stand between the camera and the soldiers.</summary>
        private bool InFront(Vector2 p, float margin) => p.Y > _half.Y - 2f && MathF.Abs(p.X) < _half.X + margin + 20f;

        private void Take(Vector2 p, float r) => _taken.Add(p);

        /// <summary>
        /// The box starts 0.3 m below the foot so that it still meets the ground on a slope.
        /// </summary>
        private void Prop(string kind, Vector3 foot, float radius, float height) =>
            _props.Add(new PropBounds(kind, foot - new Vector3(radius, 0.3f, radius), foot + new Vector3(radius, height, radius)));

        /// <summary>A soft dark disc on the ground under a tree.</summary>
        private void Shadow(Vector2 p, float radius)
        {
            const int seg = 10;
            var centre = new Vector3(p.X, Height(p) + 0.06f, p.Y);
            // Moves the rim away from the sun by up to 0.6 of the radius: a low sun shifts it
            // most, one straight overhead not at all. The centre vertex stays under the tree.
            var offset = new Vector2(-_sun.X, -_sun.Z) * 0.6f * radius;
            for (int i = 0; i < seg; i++)
            {
                float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
                var q0 = p + offset + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
                var q1 = p + offset + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
                int c = _clear.Vertex(centre, Vector3.UnitY, new Rgba(0, 0, 0, 95));
                // The rim is fully clear and the centre is not, so the disc fades outwards. Each
                // rim point takes its own ground height plus 6 cm, which lets the disc follow a
                // slope without sinking into it.
                int v0 = _clear.Vertex(new Vector3(q0.X, Height(q0) + 0.06f, q0.Y), Vector3.UnitY, new Rgba(0, 0, 0, 0));
                int v1 = _clear.Vertex(new Vector3(q1.X, Height(q1) + 0.06f, q1.Y), Vector3.UnitY, new Rgba(0, 0, 0, 0));
                _clear.IndexFacing(c, v0, v1, Vector3.UnitY);
            }
        }

        /// <summary>One tree of the place's kind standing at <paramref name="at"/>; returns its height.</summary>
        private float Tree(Vector3 at, float s, int n)
        {
            // The only random draw in here, used for both the turn and the colour, so each tree
            // costs the sequence the same whatever its kind.
            float jitter = (float)_rng.NextDouble();
            float yaw = jitter * MathF.Tau;
            var bark = new Rgba(104, 74, 50);
            switch (_look.Trees)
            {
                case TreeKind.Pine:
                case TreeKind.SnowyPine:
                {
                    bool snowy = _look.Trees == TreeKind.SnowyPine;
                    var green = Mix(new Rgba(38, 92, 58), new Rgba(52, 110, 64), jitter);
                    var white = new Rgba(232, 238, 246);
                    Prism(_solid, at, 0.22f * s, 0.16f * s, 1.0f * s, 5, yaw, bark);
                    float y = 0.7f * s, r = 1.65f * s;
                    for (int k = 0; k < 3; k++)
                    {
                        float h = (1.9f - 0.3f * k) * s;
                        var baseAt = at + new Vector3(0, y, 0);
                        if (snowy)
                        {
                            Prism(_solid, baseAt, r, r * 0.45f, h * 0.55f, 7, yaw + k, green);
                            // A full cone has 45% of its radius left at 55% of its height, so the
                            // white tip continues the green part's slope exactly.
                            Prism(_solid, baseAt + new Vector3(0, h * 0.55f, 0), r * 0.45f, 0, h * 0.45f, 7, yaw + k, white);
                        }
                        else Prism(_solid, baseAt, r, 0, h, 7, yaw + k, green.Scale(1f + 0.06f * k));
                        // Each tier starts 55% of the way up the one below, so the tiers overlap.
                        // At size 1 they start at 0.7, 1.745 and 2.625.
                        y += h * 0.55f;
                        r *= 0.74f;
                    }
                    // A little above the real tip: at size 1 it returns 4.34, while the top cone
                    // ends at 3.925.
                    return y + 1.0f * s;
                }
                case TreeKind.Palm:
                {
                    var trunk = new Rgba(150, 118, 78);
                    var lean = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw)) * 0.18f * s;
                    var p = at;
                    for (int k = 0; k < 5; k++)
                    {
                        // The sideways step grows with each section, so the trunk curves. At size
                        // 1 the crown ends up 1.35 m to the side. Sections are 0.95 tall on a 0.9
                        // rise, and the overlap hides the joints.
                        var next = p + new Vector3(0, 0.9f * s, 0) + lean * (k + 1) * 0.5f;
                        Prism(_solid, p, (0.24f - 0.02f * k) * s, (0.22f - 0.02f * k) * s, 0.95f * s, 6, yaw + k, k % 2 == 0 ? trunk : trunk.Scale(0.9f));
                        p = next;
                    }
                    var leaf = Mix(new Rgba(60, 130, 56), new Rgba(86, 150, 60), jitter);
                    for (int f = 0; f < 7; f++)
                    {
                        float a = yaw + MathF.Tau * f / 7;
                        var dir = new Vector3(MathF.Cos(a), -0.35f, MathF.Sin(a));
                        // A leaf is long on its local x axis, and a rotation by -a turns that axis
                        // to the direction given by a.
                        Blob(_solid, p + dir * 1.1f * s, new Vector3(1.3f, 0.1f, 0.35f) * s, -a, 0.05f, leaf.Scale(0.92f + 0.04f * (f % 3)), n * 7 + f);
                    }
                    return p.Y - at.Y + 0.5f * s;
                }
                case TreeKind.Cactus:
                {
                    var green = Mix(new Rgba(84, 128, 70), new Rgba(104, 140, 76), jitter);
                    float tall = 2.4f * s;
                    Prism(_solid, at, 0.32f * s, 0.28f * s, tall, 8, yaw, green);
                    for (int side = -1; side <= 1; side += 2)
                    {
                        var dir = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw)) * side;
                        // The arms grow from different heights, the positive side 0.3 higher at
                        // size 1.
                        float y = (0.8f + 0.4f * jitter + (side > 0 ? 0.3f : 0)) * s;
                        var elbow = at + new Vector3(0, y, 0) + dir * 0.62f * s;
                        Box(_solid, at + new Vector3(0, y, 0) + dir * 0.32f * s, new Vector3(0.6f * s, 0.34f * s, 0.34f * s), -yaw, green);
                        Prism(_solid, elbow - new Vector3(0, 0.1f * s, 0), 0.2f * s, 0.17f * s, 0.9f * s, 7, yaw, green.Scale(1.05f));
                    }
                    return tall + 0.1f;
                }
                // Serves broadleaf and autumn trees; BuildTrees has already returned for None.
                default:
                {
                    bool autumn = _look.Trees == TreeKind.Autumn;
                    Rgba[] leaves = autumn
                        ? new[] { new Rgba(210, 116, 42), new Rgba(186, 72, 40), new Rgba(222, 168, 58), new Rgba(160, 112, 44) }
                        : new[] { new Rgba(66, 124, 52), new Rgba(84, 140, 60), new Rgba(56, 112, 50), new Rgba(96, 146, 62) };
                    var leaf = leaves[n % leaves.Length];
                    float trunkTall = 1.5f * s;
                    // The trunk is made 0.6 longer than its visible height so that it ends inside
                    // the crown and leaves no gap.
                    Prism(_solid, at, 0.25f * s, 0.17f * s, trunkTall + 0.6f * s, 6, yaw, bark);
                    var crown = at + new Vector3(0, trunkTall + 1.1f * s, 0);
                    Blob(_solid, crown, new Vector3(1.45f, 1.25f, 1.45f) * s, yaw, 0.18f, leaf, n * 3);
                    Blob(_solid, crown + new Vector3(0.7f * s, 0.5f * s, 0.2f * s), new Vector3(0.9f) * s, yaw + 1, 0.2f, leaf.Scale(1.08f), n * 3 + 1);
                    Blob(_solid, crown + new Vector3(-0.6f * s, 0.35f * s, -0.5f * s), new Vector3(0.85f) * s, yaw + 2, 0.2f, leaf.Scale(0.92f), n * 3 + 2);
                    // Only these trees take their snow from the look's flag; among pines the tree
                    // kind decides.
                    if (_look.Snow)
                        Blob(_solid, crown + new Vector3(0, 0.95f * s, 0), new Vector3(1.0f, 0.35f, 1.0f) * s, yaw, 0.1f, new Rgba(236, 240, 246), n * 3 + 7);
                    return trunkTall + 2.6f * s;
                }
            }
        }

        // ---------- shapes ----------

        private static readonly Vector3[] IcoVertices = MakeIco(out IcoFaces);
        /// <summary>
        /// Set through the out argument of the initializer above. Static initializers run in text
        /// order, so giving this field one of its own would overwrite the faces.
        /// </summary>
        private static readonly int[] IcoFaces;

        private static Vector3[] MakeIco(out int[] faces)
        {
            // The golden ratio places the twelve corners of a regular icosahedron, which are then
            // scaled to radius 1. The list holds 20 faces of three corner numbers; their winding
            // does not matter because Blob turns each face outwards.
            float t = (1f + MathF.Sqrt(5f)) / 2f;
            var v = new[]
            {
                new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
                new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
                new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
            }.Select(Vector3.Normalize).ToArray();
            faces = new[]
            {
                0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
                3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
            };
            return v;
        }

        /// <summary>A faceted lump (canopy, rock, stone): an icosahedron with its corners pushed in and out.</summary>
        private static void Blob(MeshBuilder into, Vector3 centre, Vector3 radii, float yaw, float roughness, Rgba color, int seed)
        {
            into.Reserve(60);
            var rot = Matrix4x4.CreateRotationY(yaw);
            var pts = new Vector3[IcoVertices.Length];
            for (int i = 0; i < pts.Length; i++)
            {
                // Each corner moves once and is shared by its faces, so the lump stays closed. A
                // roughness of 0.28 scales corners between 0.72 and 1.28. The hash depends only on
                // corner and seed, so it leaves the random sequence alone.
                float k = 1f + roughness * (Hash01(i, seed, 5) * 2f - 1f);
                pts[i] = centre + Vector3.Transform(IcoVertices[i] * radii * k, rot);
            }
            for (int f = 0; f < IcoFaces.Length; f += 3)
            {
                var shade = color.Scale(0.94f + 0.1f * Hash01(f, seed, 9));
                into.TriangleOut(pts[IcoFaces[f]], pts[IcoFaces[f + 1]], pts[IcoFaces[f + 2]], centre, shade);
            }
        }

        /// <summary>A many-sided prism or cone standing on <paramref name="at"/>.</summary>
        private static void Prism(MeshBuilder into, Vector3 at, float r0, float r1, float height, int sides, float yaw, Rgba color)
        {
            // Room for three triangles a side: two for the wall and one for the top. There is no
            // bottom face.
            into.Reserve(sides * 9);
            var axis = at + new Vector3(0, height / 2, 0);
            for (int i = 0; i < sides; i++)
            {
                float a0 = yaw + MathF.Tau * i / sides, a1 = yaw + MathF.Tau * (i + 1) / sides;
                var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
                var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                var b0 = at + d0 * r0; var b1 = at + d1 * r0;
                var t0 = at + d0 * r1 + new Vector3(0, height, 0); var t1 = at + d1 * r1 + new Vector3(0, height, 0);
                var c = color.Scale(0.95f + 0.05f * (i % 2));
                // With almost no top radius the two upper corners coincide, so one triangle a side
                // makes a cone and the lid is left out.
                if (r1 > 1e-4f)
                {
                    into.TriangleOut(b0, b1, t1, axis, c);
                    into.TriangleOut(b0, t1, t0, axis, c);
                    into.TriangleOut(at + new Vector3(0, height, 0), t0, t1, at, color);
                }
                else into.TriangleOut(b0, b1, t0, axis, c);
            }
        }

        private static void Box(MeshBuilder into, Vector3 centre, Vector3 size, float yaw, Rgba color)
        {
            into.Reserve(36);
            var rot = Matrix4x4.CreateRotationY(yaw);
            var h = size / 2;
            Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
            var v = new[] { P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) };
            // Corner numbers into v for each side; the fifth entry is the top, which is drawn
            // slightly lighter below.
            int[][] faces = { new[] { 0, 1, 2, 3 }, new[] { 5, 4, 7, 6 }, new[] { 4, 0, 3, 7 }, new[] { 1, 5, 6, 2 }, new[] { 3, 2, 6, 7 }, new[] { 4, 5, 1, 0 } };
            for (int f = 0; f < faces.Length; f++)
            {
                var q = faces[f];
                var c = f == 4 ? color.Scale(1.06f) : color;
                into.TriangleOut(v[q[0]], v[q[1]], v[q[2]], centre, c);
                into.TriangleOut(v[q[0]], v[q[2]], v[q[3]], centre, c);
            }
        }

        /// <summary>
        /// A triangle that must be seen from above: if its corners run the wrong way round, two are
        /// swapped so that it faces up.
        /// </summary>
        private static void Flat(MeshBuilder into, Vector3 a, Vector3 b, Vector3 c, Rgba color)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.Y < 0) (b, c) = (c, b);
            into.Triangle(a, b, c, color);
        }

        private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

        /// <summary>
        /// Splits a course into pieces no longer than step and keeps its own points. A 10 m piece
        /// with a step of 4 becomes three of 3.33 m. The course must hold at least one point.
        /// </summary>
        private static List<Vector2> Densify(IReadOnlyList<Vector2> course, float step)
        {
            var list = new List<Vector2>();
            for (int i = 0; i + 1 < course.Count; i++)
            {
                int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(course[i], course[i + 1]) / step));
                for (int k = 0; k < n; k++) list.Add(Vector2.Lerp(course[i], course[i + 1], k / (float)n));
            }
            // Each segment leaves out its end because the next one starts there, so the final
            // point is added once here.
            list.Add(course[^1]);
            return list;
        }

        /// <summary>
        /// Takes the direction from the previous to the next point, which splits a bend evenly
        /// between both sections. The ends use themselves as the missing neighbour, and coinciding
        /// points fall back to the x direction.
        /// </summary>
        private static (Vector2 Left, Vector2 Right) Sides(List<Vector2> pts, int i, float half)
        {
            var a = pts[Math.Max(0, i - 1)];
            var b = pts[Math.Min(pts.Count - 1, i + 1)];
            var d = b - a;
            d = d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitX;
            var side = new Vector2(-d.Y, d.X) * half;
            return (pts[i] + side, pts[i] - side);
        }
    }

    // ---------- small maths ----------

    internal static float Smooth(float edge0, float edge1, float x)
    {
        // The edges may be given in falling order, which makes the result fall as x grows:
        // Smooth(34, 4, 10) has t = 0.8 and gives 0.896. They must not be equal, because their
        // difference is the divisor.
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    internal static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal static Rgba Mix(Rgba a, Rgba b, float t)
    {
        // Weights outside 0..1 are clamped, so callers may pass unbounded ones. Alpha is mixed
        // like the other channels.
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)Math.Clamp((int)MathF.Round(x + (y - x) * t), 0, 255);
        return new Rgba(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }

    /// <summary>The ground's patchy variation around <paramref name="c"/>: broad light and dark patches with a
    /// finer grain, the same at a point for the field and the land around it.</summary>
    public static Rgba Shade(Rgba c, Vector2 p)
    {
        // Both noises are centred on 0, so the brightness stays within about 10.5% of the colour
        // given.
        float broad = Fbm(p * 0.06f, 11) - 0.5f, fine = Value(p * 0.45f, 12) - 0.5f;
        float k = 1f + broad * 0.16f + fine * 0.05f;
        var shaded = c.Scale(k);
        // Lighter patches lean yellow, darker ones lean deeper.
        return broad > 0 ? Mix(shaded, new Rgba(212, 200, 120, c.A), broad * 0.18f) : shaded;
    }

    internal static float Hash01(int x, int z, int seed)
    {
        // Relies on unsigned arithmetic wrapping around, which also lets negative grid positions
        // work. Changing any constant changes the land, colours and shapes of existing seeds.
        uint h = (uint)x * 374761393u + (uint)z * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly, so the result reaches 0 but never 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    internal static float Value(Vector2 p, int seed)
    {
        // Floor, unlike a plain cast, also rounds down below zero, so cells on both sides of the
        // origin have the same size.
        int x0 = (int)MathF.Floor(p.X), z0 = (int)MathF.Floor(p.Y);
        float fx = p.X - x0, fz = p.Y - z0;
        // Eases the position in the cell so that slopes are flat at the cell borders and no
        // creases show along the grid.
        fx = fx * fx * (3 - 2 * fx); fz = fz * fz * (3 - 2 * fz);
        float a = Hash01(x0, z0, seed), b = Hash01(x0 + 1, z0, seed), c = Hash01(x0, z0 + 1, seed), d = Hash01(x0 + 1, z0 + 1, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fz);
    }

    /// <summary>
    /// Adds four layers of noise, each about twice as fine and half as strong as the one before.
    /// The weights sum to 0.9375, and dividing by that sum brings the result back to 0..1. Each
    /// layer has its own seed, so the layers do not repeat each other.
    /// </summary>
    internal static float Fbm(Vector2 p, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++)
        {
            sum += Value(p, seed + o * 31) * amp;
            norm += amp;
            p *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    internal static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // The clamp holds the nearest point between the two ends. A segment of no length gives u =
        // 0, so the distance is to a.
        float u = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * u);
    }

    internal static float DistanceToCourse(Vector2 p, IReadOnlyList<Vector2> course)
    {
        // One point makes no segment, so the distance is to that point. An empty course gives the
        // largest float, which counts as far away.
        if (course.Count == 1) return Vector2.Distance(p, course[0]);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < course.Count; i++) best = MathF.Min(best, DistanceToSegment(p, course[i], course[i + 1]));
        return best;
    }

    /// <summary>
    /// Solves for the shares t and u along both segments; touching ends count. From (0, 0) to (10,
    /// 0) against (4, -2) to (4, 6) gives den = 80, t = 0.4 and u = 0.25, so they meet at (4, 0).
    /// </summary>
    internal static bool Intersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 at)
    {
        at = default;
        var r = b - a; var s = d - c;
        float den = r.X * s.Y - r.Y * s.X;
        // Parallel segments count as not meeting, even when they overlap, and so does one with no
        // length.
        if (MathF.Abs(den) < 1e-9f) return false;
        var ca = c - a;
        float t = (ca.X * s.Y - ca.Y * s.X) / den, u = (ca.X * r.Y - ca.Y * r.X) / den;
        if (t < 0 || t > 1 || u < 0 || u > 1) return false;
        at = a + r * t;
        return true;
    }
}
