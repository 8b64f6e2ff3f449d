/*
 * Checks how particle effects emit, move, fade and end, and how they share storage and random
 * numbers through their game. Most tests place an effect with the Effect helper, call Play and
 * step frames of 1/60 s, choosing lifetimes and rates so that the expected counts can be worked
 * out by hand. Vector3Tolerance, at the end, compares positions and is also used by the camera
 * shake tests.
 */
using System.Numerics;
using CastleDefense.Platform;
using static CastleDefense.Tests.Animation.Frames;

namespace CastleDefense.Tests.Animation;

public class ParticleEffectTests
{
    /// <summary>
    /// The object stands away from the origin, so particles that ignored its position would fail
    /// the position checks.
    /// </summary>
    private static ParticleEffect Effect(Game game, ParticleBurst burst, Quaternion? rotation = null)
    {
        var obj = game.Scene.Create("effect");
        obj.LocalPosition = new Vector3(1f, 2f, 3f);
        obj.LocalRotation = rotation ?? Quaternion.Identity;
        var effect = obj.Add<ParticleEffect>();
        effect.Burst = burst;
        return effect;
    }

    [Fact]
    public void ABurstLeavesWithinItsConeAndIsOverWhenItsParticlesDie()
    {
        using var game = NewGame();
        // Pointing up, as impact effects are placed.
        var effect = Effect(game, new ParticleBurst { Count = 40, Lifetime = 0.5f, MinSpeed = 2f, MaxSpeed = 4f, SpreadAngle = 25f, Gravity = Vector3.Zero },
            VectorMath.Euler(-90f, 0f, 0f));
        Assert.False(effect.IsPlaying);

        effect.Play();
        Assert.True(effect.IsPlaying);
        Run(game, 1);
        Assert.Equal(40, effect.LiveCount);
        foreach (var p in effect.Particles)
        {
            float speed = p.Velocity.Length();
            Assert.InRange(speed, 2f, 4f);
            // The y share of the velocity is the cosine of its angle from straight up. The clamp
            // keeps rounding just past 1 from making Acos return NaN, and 0.01 degrees of slack
            // covers the rest.
            Assert.InRange(MathF.Acos(Math.Clamp(p.Velocity.Y / speed, -1f, 1f)) * VectorMath.RadToDeg, 0f, 25.01f);
            Assert.Equal(p.Velocity * (1f / 60f), p.Position - new Vector3(1f, 2f, 3f), new Vector3Tolerance(1e-5f));
        }

        // With the frame already run this makes 30, exactly the 0.5 s lifetime.
        Run(game, 29); // 0.5 s
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.LiveCount);
    }

    [Fact]
    public void ParticlesFallAndFadeOverTheirLives()
    {
        using var game = NewGame();
        var effect = Effect(game, new ParticleBurst
        {
            Count = 1, Lifetime = 2f, MinSpeed = 0f, MaxSpeed = 0f, Gravity = new Vector3(0f, -10f, 0f),
            StartSize = 1f, EndSize = 0f, StartColor = new Rgba(255, 0, 0, 255), EndColor = new Rgba(0, 0, 255, 0),
        });
        effect.Play();

        Run(game, 60);

        var p = effect.Particles[0];
        // From y = 2 the exact fall is 10 · 1² / 2 = 5, to -3. Stepping by frames gives about 4.92
        // or 5.08, depending on whether position or velocity is updated first, and the range
        // admits both.
        Assert.InRange(p.Position.Y, 2f - 5.1f, 2f - 4.9f); // about g t² / 2 after 1 s
        Assert.Equal(0.5f, p.Size, 2);
        // Half of the 2 s life has passed, so each channel is halfway between its end colours,
        // about 127.5; the tolerance of 2 absorbs rounding.
        Assert.Equal(new Rgba(128, 0, 128, 128), p.Color, (a, b) => Math.Abs(a.R - b.R) <= 2 && a.G == b.G && Math.Abs(a.B - b.B) <= 2 && Math.Abs(a.A - b.A) <= 2);
    }

    [Fact]
    public void ALoopingEffectStreamsUntilStopped()
    {
        using var game = NewGame();
        var effect = Effect(game, new ParticleBurst { Count = 5, Lifetime = 1.5f, Looping = true, EmissionRate = 30f });
        effect.Play();

        Run(game, 60);
        // None has died yet, as 1 s is less than the 1.5 s lifetime: the 5 of the burst plus 30
        // per second, or 29 if rounding delays the last one.
        Assert.InRange(effect.LiveCount, 5 + 29, 5 + 30);

        effect.Stop();
        int live = effect.LiveCount;
        Run(game, 60);
        Assert.True(effect.IsPlaying);
        Assert.True(effect.LiveCount < live); // the burst's particles have died, no new ones came
        // That is 100 frames, about 1.67 s, since Stop, longer than the 1.5 s that the youngest
        // particle could still live.
        Run(game, 40);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void ParticlesBeyondTheCapacityAreNotEmitted()
    {
        using var game = NewGame();
        var effect = Effect(game, new ParticleBurst { Count = 4, MaxParticles = 6 });
        effect.Play();
        // A second Play adds to the live particles instead of restarting: 4 + 4 would be 8, so
        // only 2 of the second burst fit under the limit of 6.
        effect.Play();
        Assert.Equal(6, effect.LiveCount);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void TheSameSeedGivesTheSameParticles(int otherSeed, bool same)
    {
        Vector3[] Run(int seed)
        {
            using var game = new Game(seed: seed);
            var effect = Effect(game, new ParticleBurst { Count = 10, SpreadAngle = 180f });
            effect.Play();
            // The local function hides the imported Run, so the frame stepper needs its class name
            // here.
            Frames.Run(game, 10);
            return effect.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        Assert.Equal(same, Run(7).SequenceEqual(Run(otherSeed)));
    }

    [Fact]
    public void AnEffectSwitchedOffEndsItsParticlesAndHandsItsStorageOn()
    {
        using var game = NewGame();
        var first = Effect(game, new ParticleBurst { Count = 10 });
        first.Play();
        Run(game, 1);

        game.Scene.Remove(first.Owner);
        Run(game, 1);
        // The removed effect's particle array waits in the game's pool, and the next Play below
        // takes it out again, which brings the count back to 0.
        Assert.Equal(1, game.Effects.PooledArrayCount);
        Assert.Empty(game.Effects.ParticleEffects);

        var second = Effect(game, new ParticleBurst { Count = 10 });
        second.Play();
        Assert.Equal(0, game.Effects.PooledArrayCount);

        second.Enabled = false;
        Assert.False(second.IsPlaying);
        second.Play(); // switched off: nothing
        Assert.False(second.IsPlaying);
    }

    [Fact]
    public void AnEffectMarkedToPlayWhenEnabledPlaysAsItsCloneAppears()
    {
        using var game = NewGame();
        var template = new Template("crack", g =>
        {
            var o = new SceneObject(g, "crack");
            o.Add(new ParticleEffect { Burst = new ParticleBurst { Count = 8 }, PlayWhenEnabled = true });
            return o;
        });

        var clone = game.Scene.Clone(template, new Vector3(0f, 0.5f, 0f), VectorMath.Euler(-90f, 0f, 0f));

        // No frame has been run, so the burst must come from the cloning itself.
        Assert.True(clone.Get<ParticleEffect>()!.IsPlaying);
        Assert.Equal(8, clone.Get<ParticleEffect>()!.LiveCount);
    }

    [Fact]
    public void BurstsThatCannotRunAreRefused()
    {
        // No game or owner is needed, because the Burst setter does the checking. Each burst
        // breaks one rule: no lifetime, minimum speed above maximum, looping without an emission
        // rate, and a spread above 180 degrees.
        var effect = new ParticleEffect();
        Assert.Throws<ArgumentException>(() => effect.Burst = new ParticleBurst { Lifetime = 0f });
        Assert.Throws<ArgumentException>(() => effect.Burst = new ParticleBurst { MinSpeed = 3f, MaxSpeed = 1f });
        Assert.Throws<ArgumentException>(() => effect.Burst = new ParticleBurst { Looping = true });
        Assert.Throws<ArgumentException>(() => effect.Burst = new ParticleBurst { SpreadAngle = 200f });
    }
}

internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Values within the tolerance count as equal and so must share a hash code; since such
    /// closeness can chain from value to value, only a constant guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
