using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// Frames the level for the window it is shown in. The level gives the camera's view (where it stands,
/// what it looks at, its vertical field of view) for a 16:9 screen; this keeps that view's direction and
/// moves the camera back and sideways just enough that everything that must be seen (the spawn points
/// and the spread around them, the ring of stands, the castle and its health bar) lies inside the part
/// of the screen the HUD leaves free. A wider window keeps the vertical view and shows more at the sides;
/// a taller one keeps the horizontal view and shows more above and below, so no window shows less of the
/// field than the 16:9 one. It refits whenever the screen size changes.
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>The aspect ratio the level's camera is set up for.</summary>
    public const float ReferenceAspect = 16f / 9f;

    /// <summary>The bands the HUD covers, in reference pixels: the counters along the top, the ability bar
    /// along the bottom, and a small margin at the sides.</summary>
    public const float TopBand = 74f, BottomBand = 150f, SideBand = 12f;

    public Vector3 designPosition;
    public Vector3 designLookAt;
    public float designFieldOfView = 50f;

    /// <summary>World points that must be on screen, outside the HUD's bands.</summary>
    public Vector3[] mustSee = Array.Empty<Vector3>();

    private Vector2 _fittedFor;
    private Vector3 _placed;
    private bool _fitted;

    /// <summary>Where the framing put the camera last (before any shake on top).</summary>
    public Vector3 FramedPosition => _placed;

    /// <summary>
    /// A framing for the level's camera that keeps the spawn points (with their spread), the stands, the
    /// castle and the health bar's point in view.
    /// </summary>
    public static CameraFraming For(Vector3 position, Vector3 lookAt, float fieldOfView, IEnumerable<Vector3> spawnPoints, float spawnSpread,
        IEnumerable<Vector3> stands, Vector3 castle, float castleSize, Vector3 healthBar)
    {
        var points = new List<Vector3>();
        void Box(Vector3 centre, float half, float height)
        {
            for (int i = 0; i < 8; i++)
                points.Add(centre + new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? 0 : height, (i & 4) == 0 ? -half : half));
        }
        // A soldier is about 1.9 m tall and appears anywhere within the spread around its point.
        foreach (var p in spawnPoints) Box(p, spawnSpread + 0.6f, 1.9f);
        // A stand with a hand on it reaches about 2.6 m.
        foreach (var s in stands) Box(s, 0.95f, 2.6f);
        Box(castle, castleSize / 2, 5.4f);
        points.Add(healthBar);
        // A strip of the land behind the farthest spawn point, so the field is seen in its place rather than cut at its edge.
        if (spawnPoints.Any())
        {
            var far = spawnPoints.MinBy(p => p.Z);
            points.Add(new Vector3(castle.X, 4f, far.Z - spawnSpread - 9f));
        }
        return new CameraFraming { designPosition = position, designLookAt = lookAt, designFieldOfView = fieldOfView, mustSee = points.ToArray() };
    }

    protected override void OnEnabled() => Fit();

    protected override void OnFrame()
    {
        if (Game.Ui.ScreenSize != _fittedFor) Fit();
    }

    /// <summary>Places the camera for the current screen size.</summary>
    public void Fit()
    {
        var cam = Owner.Get<Camera>();
        if (cam == null) return;
        var screen = Game.Ui.ScreenSize;
        _fittedFor = screen;
        var (position, fov) = Solve(screen, Game.Ui.Scale);
        cam.FieldOfView = fov;
        // A shake riding on the camera keeps its offset: once placed, the framing moves the camera by the change only.
        Owner.Position = _fitted ? Owner.Position - _placed + position : position;
        Owner.Rotation = VectorMath.LookRotation(designLookAt - designPosition);
        _placed = position;
        _fitted = true;
    }

    /// <summary>The camera's position and vertical field of view for a screen of <paramref name="screen"/>
    /// pixels whose HUD is drawn at <paramref name="uiScale"/> pixels per reference pixel.</summary>
    public (Vector3 Position, float FieldOfView) Solve(Vector2 screen, float uiScale)
    {
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float tanHalf = MathF.Tan(designFieldOfView * MathF.PI / 360f);
        // Narrower than 16:9: widen the vertical view so the horizontal one stays what the level asked for.
        if (aspect < ReferenceAspect) tanHalf *= ReferenceAspect / aspect;
        float fov = MathF.Atan(tanHalf) * 360f / MathF.PI;

        // Never closer than the level's own camera, and never closer than the 16:9 framing needs.
        var reference = UiSystem.ReferenceSize;
        float back = MathF.Max(0f, MathF.Max(Pullback(reference, 1f, MathF.Tan(designFieldOfView * MathF.PI / 360f), out _, out _),
                                             Pullback(screen, uiScale, tanHalf, out var side, out var lift)));
        var (right, up, forward) = Basis();
        float a = Nearest(side(back)), b = Nearest(lift(back));
        return (designPosition + right * a + up * b - forward * back, fov);

        static float Nearest((float Lo, float Hi) range) => range.Lo > 0 ? range.Lo : range.Hi < 0 ? range.Hi : 0f;
    }

    private (Vector3 Right, Vector3 Up, Vector3 Forward) Basis()
    {
        var forward = Vector3.Normalize(designLookAt - designPosition);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(right, forward);
        return (right, up, forward);
    }

    /// <summary>
    /// How far the camera must move back along its view for every point to fit the free part of the screen,
    /// and, for a given distance back, the ranges of sideways (<paramref name="side"/>) and upward
    /// (<paramref name="lift"/>) moves that keep them all inside. With the view's direction fixed, each edge
    /// of the free rectangle is a plane through the camera, so every condition is linear in the move.
    /// </summary>
    private float Pullback(Vector2 screen, float uiScale, float tanHalf, out Func<float, (float, float)> side, out Func<float, (float, float)> lift)
    {
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float w = MathF.Max(1f, screen.X), h = MathF.Max(1f, screen.Y);
        // The free rectangle in normalised device coordinates, then as slopes of the view.
        float left = -1f + 2f * SideBand * uiScale / w, right = -left;
        float bottom = -1f + 2f * BottomBand * uiScale / h, top = 1f - 2f * TopBand * uiScale / h;
        float lx = left * tanHalf * aspect, rx = right * tanHalf * aspect;
        float by = bottom * tanHalf, ty = top * tanHalf;
        var (r, u, f) = Basis();

        float maxXr = float.MinValue, minXl = float.MaxValue, maxYt = float.MinValue, minYb = float.MaxValue;
        var pts = mustSee;
        var xs = new float[pts.Length]; var ys = new float[pts.Length]; var zs = new float[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var d = pts[i] - designPosition;
            float x = Vector3.Dot(d, r), y = Vector3.Dot(d, u), z = Vector3.Dot(d, f);
            xs[i] = x; ys[i] = y; zs[i] = z;
            maxXr = MathF.Max(maxXr, x - rx * z); minXl = MathF.Min(minXl, x - lx * z);
            maxYt = MathF.Max(maxYt, y - ty * z); minYb = MathF.Min(minYb, y - by * z);
        }
        (float, float) Range(float[] v, float lo, float hi, float c)
        {
            float low = float.MinValue, high = float.MaxValue;
            for (int i = 0; i < v.Length; i++)
            {
                low = MathF.Max(low, v[i] - hi * (zs[i] + c));
                high = MathF.Min(high, v[i] - lo * (zs[i] + c));
            }
            return low <= high ? (low, high) : ((low + high) / 2, (low + high) / 2);
        }
        side = c => Range(xs, lx, rx, c);
        lift = c => Range(ys, by, ty, c);
        if (pts.Length == 0) return 0f;
        float needX = (maxXr - minXl) / (rx - lx);
        float needY = (maxYt - minYb) / (ty - by);
        return MathF.Max(needX, needY);
    }
}
