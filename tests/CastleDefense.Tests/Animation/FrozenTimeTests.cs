/*
 * Checks that a time scale of zero stops clip time, clip events, state changes, particles and
 * camera shake even though frames keep running. The test gets everything moving, records its
 * state, runs 120 frames at scale zero and compares, then runs one frame at normal scale to see
 * that it all resumes.
 */
using System.Numerics;
using CastleDefense.Platform;
using static CastleDefense.Tests.Animation.Frames;

namespace CastleDefense.Tests.Animation;

public class FrozenTimeTests
{
    [Fact]
    public void AtTimeScaleZeroAnimationsParticlesAndShakesStandStill()
    {
        using var game = NewGame();
        // At normal speed 120 frames are 2 s, four loops of this clip with an event in each, so a
        // clock that still ran would change the call count.
        var clip = AnimationClip.Create("bob", 0.5f).Looping()
            .Position("", (0f, Vector3.Zero), (0.5f, new Vector3(0f, 1f, 0f)))
            .Event(0.25f, "Hit")
            .Build();
        var graph = AnimationGraph.Create().State("Bob", clip).State("Fall", AnimationClip.Create("fall", 1f).Build())
            .OnTrigger("Fall", "Fall").Build();
        var (obj, anim, log) = Animated(game, graph);

        var effect = game.Scene.Create("sparks").Add<ParticleEffect>();
        effect.Burst = new ParticleBurst { Count = 20, Lifetime = 3f, Looping = true, EmissionRate = 20f };
        var cam = game.Scene.Create("Main Camera");
        cam.Add<Camera>();
        var shake = cam.Add<CameraShake>();

        Run(game, 10);
        effect.Play();
        shake.Shake(0.75f, 15f, new Vector3(0.5f, 0.5f, 0.5f), true);
        Run(game, 5);

        game.Clock.TimeScale = 0f;
        int calls = log.Calls.Count;
        var pose = obj.LocalPosition;
        float time = anim.StateTime;
        var particles = effect.Particles.ToArray();
        var camera = cam.LocalPosition;
        // A trigger set while time stands still must wait: the state stays Bob throughout, and the
        // first frame at normal scale moves to Fall.
        anim.SetTrigger("Fall");

        Run(game, 120);

        Assert.Equal(calls, log.Calls.Count);
        Assert.Equal(pose, obj.LocalPosition);
        Assert.Equal(time, anim.StateTime);
        Assert.True(anim.IsIn("Bob"));
        Assert.Equal(particles, effect.Particles.ToArray());
        Assert.Equal(camera, cam.LocalPosition);
        Assert.True(shake.IsShaking);

        game.Clock.TimeScale = 1f;
        Run(game, 1);
        Assert.True(anim.IsIn("Fall"));
        Assert.NotEqual(camera, cam.LocalPosition);
        Assert.NotEqual(particles[0].Position, effect.Particles.ToArray()[0].Position);
    }
}
