using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// What a <see cref="ParticleEffect"/> emits: a burst of <see cref="Count"/> particles when it plays,
/// and, when <see cref="Looping"/>, a steady stream at <see cref="EmissionRate"/> until it is stopped.
/// Particles leave the effect object's position within a cone around its forward direction and then
/// live in the world (moving the effect does not drag them along). Immutable; share one per kind.
/// </summary>
public sealed record ParticleBurst
{
    /// <summary>Particles emitted at once by <see cref="ParticleEffect.Play"/>.</summary>
    public int Count { get; init; } = 12;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; init; } = 1f;

    /// <summary>Launch speed range in units per second, both ends included.</summary>
    public float MinSpeed { get; init; } = 1f;
    public float MaxSpeed { get; init; } = 3f;

    /// <summary>Diameter at birth and at the end of life, in world units; it changes linearly in between.</summary>
    public float StartSize { get; init; } = 0.25f;
    public float EndSize { get; init; } = 0.05f;

    /// <summary>Colour at birth and at the end of life (alpha included); blended linearly in between.</summary>
    public Rgba StartColor { get; init; } = Rgba.White;
    public Rgba EndColor { get; init; } = Rgba.White.WithAlpha(0);

    /// <summary>Acceleration in units per second squared.</summary>
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    /// <summary>Half-angle in degrees of the cone around the effect's forward that particles leave in:
    /// 0 straight ahead, 90 a hemisphere, 180 every direction.</summary>
    public float SpreadAngle { get; init; } = 30f;

    /// <summary>Keeps emitting at <see cref="EmissionRate"/> after the burst until the effect is stopped.</summary>
    public bool Looping { get; init; }

    /// <summary>Particles per second while a looping effect plays.</summary>
    public float EmissionRate { get; init; }

    /// <summary>Most particles alive at once; 0 sizes it from the values above. Particles beyond it are not emitted.</summary>
    public int MaxParticles { get; init; }

    /// <summary>How the host draws the particles: soft puffs, solid chunks, streaks along their flight, or
    /// discs and rings lying flat on the ground.</summary>
    public ParticleShape Shape { get; init; }

    internal int Capacity => MaxParticles > 0
        ? MaxParticles
        : Math.Max(1, 2 * Count + (Looping ? (int)MathF.Ceiling(EmissionRate * Lifetime) + 1 : 0));

    internal void Validate()
    {
        static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        string? problem =
            Count < 0 ? "Count is negative" :
            !(Lifetime > 0f) || !float.IsFinite(Lifetime) ? "Lifetime must be above 0 seconds" :
            !(MinSpeed >= 0f) || !float.IsFinite(MaxSpeed) || MaxSpeed < MinSpeed ? "the speed range must run from 0 or more upwards" :
            !(StartSize >= 0f) || !(EndSize >= 0f) || !float.IsFinite(StartSize) || !float.IsFinite(EndSize) ? "sizes must be 0 or more" :
            !Finite(Gravity) ? "Gravity is not finite" :
            !(SpreadAngle >= 0f) || SpreadAngle > 180f ? "SpreadAngle must lie between 0 and 180 degrees" :
            Looping && (!(EmissionRate > 0f) || !float.IsFinite(EmissionRate)) ? "a looping burst needs an EmissionRate above 0" :
            MaxParticles < 0 ? "MaxParticles is negative" :
            null;
        if (problem != null) throw new ArgumentException($"Particle burst: {problem}.");
    }
}

/// <summary>How a particle is drawn.</summary>
public enum ParticleShape
{
    /// <summary>A camera-facing soft round puff (smoke, dust, flame).</summary>
    Soft,
    /// <summary>A camera-facing solid square turning as it flies (debris, splinters).</summary>
    Chunk,
    /// <summary>A soft line stretched along the particle's velocity (sparks).</summary>
    Streak,
    /// <summary>A soft disc lying flat on the ground (a flash of light, a scorch).</summary>
    Ground,
    /// <summary>A thin ring lying flat on the ground (a shock wave).</summary>
    Ring,
}

/// <summary>One live particle, as the renderer reads it.</summary>
public struct Particle
{
    internal Vector3 position;
    internal Vector3 velocity;
    internal float age;
    internal float lifetime;
    internal float size;
    internal float scale;
    internal Rgba color;

    public readonly Vector3 Position => position;
    public readonly Vector3 Velocity => velocity;
    /// <summary>Seconds since birth.</summary>
    public readonly float Age => age;
    public readonly float Lifetime => lifetime;
    /// <summary>Diameter in world units.</summary>
    public readonly float Size => size;
    public readonly Rgba Color => color;
}
