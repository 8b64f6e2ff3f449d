using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The look of a blast: debris, dust, flames, smoke and sparks that read at a glance, a shock ring on the
/// ground as wide as the blast, and for the thunder bolt a lightning strike from the sky with a flash of light
/// on the ground. The effects are children of the cloned impact object; <see cref="Play"/> sizes them to the
/// blast radius (a blast that was never told its radius plays at <see cref="ReferenceRadius"/>).
/// </summary>
public sealed class BlastFeedback : Component
{
    /// <summary>The radius the bursts are designed for; other radii scale their speed and size.</summary>
    public const float ReferenceRadius = 3f;

    public ParticleEffect[] effects = Array.Empty<ParticleEffect>();
    /// <summary>Effects laid on the ground under the blast rather than at its centre.</summary>
    public ParticleEffect[] groundEffects = Array.Empty<ParticleEffect>();
    public LightningStrike? strike;

    public bool Played { get; private set; }
    public float Radius { get; private set; }

    /// <summary>Plays the blast's effects sized to <paramref name="radius"/>.</summary>
    public void Play(float radius)
    {
        if (Played) return;
        Played = true;
        Radius = radius > 0f && float.IsFinite(radius) ? radius : ReferenceRadius;
        float scale = Math.Clamp(Radius / ReferenceRadius, 0.5f, 2.5f);
        Vector3 at = Owner.Position;
        var ground = new Vector3(at.X, 0.06f, at.Z);
        foreach (var fx in effects)
        {
            fx.Scale = scale;
            fx.Play();
        }
        foreach (var fx in groundEffects)
        {
            fx.Owner.Position = ground;
            fx.Scale = scale;
            fx.Play();
        }
        strike?.Strike(ground, Radius);
    }

    protected override void OnFirstFrame() => Play(ReferenceRadius);

    /// <summary>Sizes and plays the blast look on a freshly cloned impact object, if it has one.</summary>
    public static void PlayOn(SceneObject impact, float radius) => impact.Get<BlastFeedback>()?.Play(radius);

    // ---------- the looks ----------

    public static readonly Material BoltCore = new("BoltCore", new Rgba(236, 244, 255)) { Emission = 1f };
    public static readonly Material BoltGlow = new("BoltGlow", new Rgba(120, 176, 255, 80)) { Emission = 1f };

    private static ParticleBurst Ring(Rgba color) => new()
    {
        Shape = ParticleShape.Ring, Count = 1, Lifetime = 0.5f, MinSpeed = 0f, MaxSpeed = 0f, StartSize = 1.2f, EndSize = 2f * ReferenceRadius * 1.15f,
        StartColor = color, EndColor = color.WithAlpha(0), Gravity = Vector3.Zero, SpreadAngle = 0f,
    };

    private static ParticleBurst GroundGlow(Rgba from, Rgba to, float seconds) => new()
    {
        Shape = ParticleShape.Ground, Count = 1, Lifetime = seconds, MinSpeed = 0f, MaxSpeed = 0f,
        StartSize = 2f * ReferenceRadius * 1.5f, EndSize = 2f * ReferenceRadius * 1.9f,
        StartColor = from, EndColor = to, Gravity = Vector3.Zero, SpreadAngle = 0f,
    };

    /// <summary>The first instant of every blast: a bright puff at its heart.</summary>
    private static ParticleBurst Flash(Rgba color) => new()
    {
        Count = 2, Lifetime = 0.28f, MinSpeed = 0f, MaxSpeed = 0.5f, StartSize = 3.5f, EndSize = 6f,
        StartColor = color, EndColor = color.WithAlpha(0), Gravity = Vector3.Zero, SpreadAngle = 180f,
    };

    public static readonly ParticleBurst StoneDebris = new()
    {
        Shape = ParticleShape.Chunk, Count = 28, Lifetime = 1.1f, MinSpeed = 6f, MaxSpeed = 12f, StartSize = 0.65f, EndSize = 0.45f,
        StartColor = new Rgba(96, 86, 78), EndColor = new Rgba(84, 76, 70, 170), Gravity = new Vector3(0, -18f, 0), SpreadAngle = 65f,
    };

    public static readonly ParticleBurst DustCloud = new()
    {
        Count = 24, Lifetime = 1.6f, MinSpeed = 2.5f, MaxSpeed = 6f, StartSize = 2f, EndSize = 4.4f,
        StartColor = new Rgba(222, 204, 170, 235), EndColor = new Rgba(190, 180, 164, 0), Gravity = new Vector3(0, -0.6f, 0), SpreadAngle = 85f,
    };

    public static readonly ParticleBurst FlameBurst = new()
    {
        Count = 36, Lifetime = 0.9f, MinSpeed = 3f, MaxSpeed = 8f, StartSize = 1.8f, EndSize = 0.5f,
        StartColor = new Rgba(255, 214, 90), EndColor = new Rgba(220, 50, 10, 0), Gravity = new Vector3(0, 3f, 0), SpreadAngle = 80f,
    };

    public static readonly ParticleBurst Embers = new()
    {
        Shape = ParticleShape.Streak, Count = 24, Lifetime = 0.9f, MinSpeed = 6f, MaxSpeed = 13f, StartSize = 0.26f, EndSize = 0.1f,
        StartColor = new Rgba(255, 232, 150), EndColor = new Rgba(255, 120, 30, 0), Gravity = new Vector3(0, -9f, 0), SpreadAngle = 70f,
    };

    public static readonly ParticleBurst Smoke = new()
    {
        Count = 14, Lifetime = 2.0f, MinSpeed = 0.8f, MaxSpeed = 2.5f, StartSize = 1.2f, EndSize = 3.4f,
        StartColor = new Rgba(70, 62, 58, 170), EndColor = new Rgba(96, 90, 86, 0), Gravity = new Vector3(0, 1.2f, 0), SpreadAngle = 60f,
    };

    public static readonly ParticleBurst ElectricSparks = new()
    {
        Shape = ParticleShape.Streak, Count = 36, Lifetime = 0.55f, MinSpeed = 7f, MaxSpeed = 16f, StartSize = 0.3f, EndSize = 0.08f,
        StartColor = new Rgba(238, 246, 255), EndColor = new Rgba(120, 170, 255, 0), Gravity = new Vector3(0, -10f, 0), SpreadAngle = 85f,
    };

    public static readonly ParticleBurst StormSmoke = Smoke with
    {
        Count = 8,
        Lifetime = 1.2f,
        StartColor = new Rgba(150, 160, 182, 140),
        EndColor = new Rgba(170, 176, 196, 0),
    };

    public static readonly Template BoulderImpact = Look("BoulderImpact",
        [Flash(new Rgba(255, 246, 220, 220)), StoneDebris, DustCloud], [Ring(new Rgba(255, 244, 224, 210))], lightning: false);

    public static readonly Template FireImpact = Look("FireImpact",
        [Flash(new Rgba(255, 230, 150, 235)), FlameBurst, Embers, Smoke], [Ring(new Rgba(255, 190, 90, 220)), GroundGlow(new Rgba(255, 150, 50, 190), new Rgba(255, 80, 20, 0), 0.5f)], lightning: false);

    public static readonly Template ThunderImpact = Look("ThunderImpact",
        [Flash(new Rgba(230, 240, 255, 240)), ElectricSparks, StormSmoke], [Ring(new Rgba(200, 226, 255, 230)), GroundGlow(new Rgba(214, 232, 255, 235), new Rgba(120, 170, 255, 0), 0.4f)], lightning: true);

    private static Template Look(string name, ParticleBurst[] air, ParticleBurst[] ground, bool lightning) => new(name, game =>
    {
        var root = new SceneObject(game, name);
        ParticleEffect Child(string child, ParticleBurst burst)
        {
            var o = new SceneObject(game, child);
            root.AddChild(o);
            var fx = o.Add<ParticleEffect>();
            fx.Burst = burst;
            return fx;
        }
        var look = new BlastFeedback
        {
            effects = air.Select((b, i) => Child($"Air{i + 1}", b)).ToArray(),
            groundEffects = ground.Select((b, i) => Child($"Ground{i + 1}", b)).ToArray(),
        };
        if (lightning)
        {
            var o = new SceneObject(game, "Strike");
            root.AddChild(o);
            look.strike = o.Add<LightningStrike>();
        }
        root.Add(look);
        return root;
    });
}

/// <summary>
/// A lightning strike: a jagged, glowing bolt from high above down to the ground point, with two forks,
/// re-drawn every few hundredths of a second and flickering out after about a third of a second.
/// </summary>
public sealed class LightningStrike : Component
{
    public const int MainSegments = 12, ForkSegments = 5;
    /// <summary>Seconds the strike is seen.</summary>
    public const float Seconds = 0.36f;
    /// <summary>How high above the ground the bolt starts.</summary>
    public const float Height = 26f;

    private BoltLine? _main, _forkA, _forkB;
    private Vector3 _ground, _top;
    private float _radius, _age = float.MaxValue, _sinceJag;
    private uint _random;

    public bool Visible => _main?.Visible ?? false;

    /// <summary>Strikes <paramref name="ground"/> now.</summary>
    public void Strike(Vector3 ground, float radius)
    {
        _random = BoltLine.Seed(Game, Owner);
        _ground = ground;
        _radius = radius;
        _top = ground + new Vector3(BoltLine.Range(ref _random, -3f, 3f), Height, BoltLine.Range(ref _random, -3f, 3f));
        _main ??= new BoltLine(Game, Owner, MainSegments, 0.16f, 0.9f, BlastFeedback.BoltCore, BlastFeedback.BoltGlow);
        _forkA ??= new BoltLine(Game, Owner, ForkSegments, 0.09f, 0.5f, BlastFeedback.BoltCore, BlastFeedback.BoltGlow);
        _forkB ??= new BoltLine(Game, Owner, ForkSegments, 0.09f, 0.5f, BlastFeedback.BoltCore, BlastFeedback.BoltGlow);
        _age = 0f;
        Jag();
    }

    private void Jag()
    {
        _sinceJag = 0f;
        _main!.Lay(_top, _ground, 0.9f, ref _random);
        Fork(_forkA!, 3 + (int)(BoltLine.Range(ref _random, 0f, 3f)));
        Fork(_forkB!, 6 + (int)(BoltLine.Range(ref _random, 0f, 3f)));
    }

    private void Fork(BoltLine fork, int from)
    {
        Vector3 start = _main!.Point(from);
        float side = BoltLine.Range(ref _random, 0f, MathF.Tau);
        float reach = _radius * BoltLine.Range(ref _random, 1f, 1.8f) + 2f;
        var end = start + new Vector3(MathF.Cos(side) * reach, -MathF.Max(2f, (start.Y - _ground.Y) * 0.45f), MathF.Sin(side) * reach);
        fork.Lay(start, end, 0.8f, ref _random);
    }

    protected override void OnAfterUpdates()
    {
        if (_main == null || _age >= Seconds) return;
        _age += Game.Clock.DeltaTime;
        _sinceJag += Game.Clock.DeltaTime;
        if (_age >= Seconds)
        {
            _main.Visible = _forkA!.Visible = _forkB!.Visible = false;
            return;
        }
        if (_sinceJag >= 0.045f) Jag();
        // Bright, a blink, bright again, then flickering away; the forks go first.
        float t = _age / Seconds;
        bool on = t < 0.3f || (t > 0.38f && t < 0.62f) || (t > 0.7f && t < 0.8f) || t > 0.9f;
        _main.Visible = on;
        _forkA!.Visible = _forkB!.Visible = on && t < 0.62f;
    }
}

/// <summary>
/// A jagged line of glowing segments: each segment a thin bright cylinder inside a wide faint one. All bolts
/// share the two materials and the cylinder mesh, so every bolt on the field draws in two instanced batches.
/// </summary>
internal sealed class BoltLine
{
    private readonly SceneObject[] _core, _glow;
    private readonly Vector3[] _points;
    private readonly float _coreWidth, _glowWidth;
    private bool _visible = true;

    public BoltLine(Game game, SceneObject parent, int segments, float coreWidth, float glowWidth, Material core, Material glow)
    {
        _core = new SceneObject[segments];
        _glow = new SceneObject[segments];
        _points = new Vector3[segments + 1];
        _coreWidth = coreWidth;
        _glowWidth = glowWidth;
        for (int i = 0; i < segments; i++)
        {
            _core[i] = Segment(game, parent, "BoltCore", core);
            _glow[i] = Segment(game, parent, "BoltGlow", glow);
        }
    }

    private static SceneObject Segment(Game game, SceneObject parent, string name, Material m)
    {
        var o = game.Scene.Create(name, parent);
        var r = o.Add<MeshRenderer>();
        r.Mesh = Primitives.Cylinder;
        r.Material = m;
        return o;
    }

    public int Segments => _core.Length;

    public Vector3 Point(int i) => _points[Math.Clamp(i, 0, _points.Length - 1)];

    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            for (int i = 0; i < _core.Length; i++) { _core[i].SetActive(value); _glow[i].SetActive(value); }
        }
    }

    /// <summary>Lays the line from <paramref name="from"/> to <paramref name="to"/>, each inner point pushed aside
    /// at random by up to <paramref name="jag"/> of a segment's length.</summary>
    public void Lay(Vector3 from, Vector3 to, float jag, ref uint random)
    {
        int n = _core.Length;
        Vector3 d = to - from;
        float len = d.Length();
        Vector3 dir = len > 1e-4f ? d / len : Vector3.UnitY;
        Vector3 a = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 b = Vector3.Cross(dir, a);
        float step = len / n;
        _points[0] = from;
        _points[n] = to;
        for (int i = 1; i < n; i++)
        {
            // Further from the ends the line may wander more.
            float room = MathF.Min(1f, MathF.Min(i, n - i) / 2f);
            _points[i] = from + d * (i / (float)n)
                + (a * Range(ref random, -1f, 1f) + b * Range(ref random, -1f, 1f)) * step * jag * room;
        }
        for (int i = 0; i < n; i++)
        {
            Place(_core[i], _points[i], _points[i + 1], _coreWidth);
            Place(_glow[i], _points[i], _points[i + 1], _glowWidth);
        }
        Visible = true;
    }

    private static void Place(SceneObject o, Vector3 p, Vector3 q, float width)
    {
        Vector3 d = q - p;
        float len = d.Length();
        o.Position = (p + q) / 2f;
        // The cylinder stands along y: turn y onto the segment.
        o.Rotation = len > 1e-4f ? VectorMath.LookRotation(d) * VectorMath.Euler(90, 0, 0) : Quaternion.Identity;
        // Slightly longer than the segment, so the joints do not gape.
        o.LocalScale = new Vector3(width, MathF.Max(len, 0.01f) + width * 0.5f, width);
    }

    /// <summary>A random stream of the bolt's own, so the game's random sequence stays untouched.</summary>
    public static uint Seed(Game game, SceneObject o)
    {
        uint h = (uint)game.Random.Seed * 2654435761u ^ (uint)o.Id * 2246822519u ^ (uint)game.Clock.Frame * 3266489917u;
        return h == 0 ? 0x9e3779b9u : h;
    }

    public static float Range(ref uint x, float min, float max)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return min + (max - min) * ((x >> 8) * (1f / 16777215f));
    }
}
