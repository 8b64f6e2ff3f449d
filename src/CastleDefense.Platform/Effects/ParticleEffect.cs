using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// A particle effect: <see cref="Play"/> emits its <see cref="Burst"/> at the object's position, and the
/// effects service moves the particles on game time (they stand still at time scale 0). The host
/// draws <see cref="Particles"/>. The effect works while enabled on an active object; switching it
/// off ends its particles.
/// </summary>
public sealed class ParticleEffect : Component
{
    private ParticleBurst _burst = new();
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _capacity;
    private bool _emitting;
    private float _emitDebt;
    private uint _random;
    internal bool _registered;

    /// <summary>What the effect emits. Replacing it keeps the particles alive (up to the new capacity).</summary>
    public ParticleBurst Burst
    {
        get => _burst;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _burst = value;
            if (_particles.Length > 0) Grow(value.Capacity);
        }
    }

    /// <summary>Plays as soon as the effect is enabled on an active object (impact effects cloned
    /// from a template play this way).</summary>
    public bool PlayWhenEnabled { get; set; }

    /// <summary>Scales the speed and size of the particles emitted from now on (a blast's effect sized to
    /// its radius); 1 leaves the burst as it is.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value > 0f ? value : 1f;
    }
    private float _scale = 1f;

    /// <summary>True while the effect emits or any of its particles is alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>True while a looping effect keeps emitting.</summary>
    public bool IsEmitting => _emitting;

    public int LiveCount => _count;

    /// <summary>The live particles, in no particular order; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Emits the burst now (particles already alive live on) and, for a looping burst, starts
    /// the stream. Does nothing while the effect is disabled or its object inactive.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (_particles.Length == 0) Grow(_burst.Capacity);
        if (_random == 0) _random = Seed(Game.Random.Seed, Owner.Id);
        Emit(_burst.Count);
        _emitting = _burst.Looping;
        _emitDebt = 0f;
    }

    /// <summary>Ends the stream of a looping effect; live particles finish their lives unless
    /// <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _emitDebt = 0f;
        if (clear) _count = 0;
    }

    protected internal override void OnEnabled()
    {
        Game.Effects.Add(this);
        // The particle storage is rented now rather than at the first play: an effect standing in the level
        // (the castle's damage, a hand's crack) would otherwise allocate it at the first blow or impact.
        if (_particles.Length == 0) Grow(_burst.Capacity);
        if (PlayWhenEnabled) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop(clear: true);
        Game.Effects.Remove(this);
        if (_particles.Length > 0)
        {
            Game.Effects.ReturnParticles(_particles);
            _particles = Array.Empty<Particle>();
            _capacity = 0;
        }
    }

    private void Grow(int capacity)
    {
        _capacity = capacity;
        if (capacity <= _particles.Length)
        {
            _count = Math.Min(_count, capacity);
            return;
        }
        var next = Game.Effects.RentParticles(capacity);
        int keep = Math.Min(_count, next.Length);
        Array.Copy(_particles, next, keep);
        if (_particles.Length > 0) Game.Effects.ReturnParticles(_particles);
        _particles = next;
        _count = keep;
    }

    internal void Simulate(float dt)
    {
        var b = _burst;
        Vector3 dv = b.Gravity * dt;
        var ps = _particles;
        // Backwards, so the last particle moved into a freed slot has already been stepped.
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref ps[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = ps[--_count];
                continue;
            }
            p.velocity += dv;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = (b.StartSize + (b.EndSize - b.StartSize) * t) * p.scale;
            p.color = Blend(b.StartColor, b.EndColor, t);
        }
        if (_emitting)
        {
            _emitDebt += b.EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
    }

    private void Emit(int n)
    {
        if (n <= 0) return;
        var b = _burst;
        Vector3 origin = Owner.Position;
        Vector3 axis = Owner.Forward;
        Vector3 side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 up = Vector3.Cross(side, axis);
        float cosSpread = MathF.Cos(b.SpreadAngle * VectorMath.DegToRad);
        n = Math.Min(n, _capacity - _count);
        for (int k = 0; k < n; k++)
        {
            // Uniform over the spherical cap of the cone.
            float cos = 1f - NextFloat() * (1f - cosSpread);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = NextFloat() * 2f * MathF.PI;
            Vector3 dir = axis * cos + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sin;
            float speed = (b.MinSpeed + (b.MaxSpeed - b.MinSpeed) * NextFloat()) * _scale;
            _particles[_count++] = new Particle
            {
                position = origin,
                velocity = dir * speed,
                age = 0f,
                lifetime = b.Lifetime,
                size = b.StartSize * _scale,
                scale = _scale,
                color = b.StartColor,
            };
        }
    }

    private static Rgba Blend(Rgba a, Rgba b, float t)
    {
        static byte Mix(byte x, byte y, float t) => (byte)(x + (y - x) * t + 0.5f);
        return new Rgba(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    // Each effect draws from its own stream, seeded from the run's seed and the object's creation
    // number, so effects never disturb the game's random sequence and replays look the same.
    private static uint Seed(int runSeed, long objectId)
    {
        uint h = SmoothNoise.Hash((uint)runSeed ^ SmoothNoise.Hash((uint)objectId ^ (uint)(objectId >> 32) ^ 0x5bd1e995u));
        return h == 0 ? 0x9e3779b9u : h;
    }

    private float NextFloat()
    {
        // xorshift32; 24 bits give a float in [0, 1].
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777215f);
    }
}
