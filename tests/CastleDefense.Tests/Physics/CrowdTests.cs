using System.Numerics;
using CastleDefense.Platform;
using Jitter2.Collision;

namespace CastleDefense.Tests.Physics;

/// <summary>
/// Walking kinematic bodies are kept out of the engine while nothing dynamic can reach them, and are found
/// by triggers, overlaps and rays all the same.
/// </summary>
public sealed class CrowdTests
{
    private static bool InEngineTree(PhysicsScene s, SceneObject o)
    {
        var found = new List<IDynamicTreeProxy>();
        s.Physics.Engine.DynamicTree.Query(found, JitterConvert.BoxAround(o.Position + new Vector3(0f, 0.9f, 0f), 0.5f));
        return found.Any(p => p is ColliderShape { Collider: var c } && c.Owner == o);
    }

    [Fact]
    public void AWalkerJoinsTheEngineWhileADynamicBodyIsNearAndLeavesItAfter()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var walker = s.Soldier("walker", Vector3.Zero);
        s.Frames(2);
        Assert.False(InEngineTree(s, walker));

        // A crate dropped on its head lands on it: the engine saw the walker before they met.
        var crate = s.Box("crate", new Vector3(0f, 3f, 0f), new Vector3(0.4f));
        crate.Add<RigidBody>().Mass = 2f;
        var recorder = crate.Add<ContactRecorder>();
        s.Frames(60);
        Assert.True(InEngineTree(s, walker));
        Assert.Contains(recorder.Collided, c => c.Owner == walker);
        Assert.InRange(crate.Position.Y, 1.9f, 2.1f);   // on top of the 1.8 m capsule

        s.Game.Scene.Remove(crate);
        s.Frames(45);
        Assert.False(InEngineTree(s, walker));
        // Out of the engine again, it is still where it stands for a ray.
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), 10f, -1, out var hit));
        Assert.Equal("walker", hit.Object.Name);
        Assert.Equal(5f - 1.8f, hit.Distance, 2);
    }

    [Fact]
    public void AWalkerComingUpToABodyAsleepOnTheFieldJoinsTheEngineAndPushesIt()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var walker = s.Soldier("walker", new Vector3(-6f, 0f, 0f));
        // Another walker far off changes the crowd's grid at every step, as a wave does.
        var far = s.Soldier("far", new Vector3(30f, 0f, 30f));
        var crate = s.Box("crate", new Vector3(0f, 0.2f, 0f), new Vector3(0.4f));
        var body = crate.Add<RigidBody>();
        body.Mass = 2f;
        s.Frames(120);
        Assert.True(body.IsSleeping);
        Assert.False(InEngineTree(s, walker));

        bool joined = false;
        for (int frame = 0; frame < 240; frame++)   // 8 m, past where the crate lay
        {
            walker.Position += new Vector3(2f / 60f, 0f, 0f);
            far.Position += new Vector3(0f, 0f, -2f / 60f);
            s.Frames(1);
            if (walker.Position.X < -1.5f) Assert.False(InEngineTree(s, walker));
            joined |= InEngineTree(s, walker);
        }
        Assert.True(joined);
        Assert.False(InEngineTree(s, far));
        Assert.True(crate.Position.X > 1f, $"the crate was not pushed: it is at {crate.Position}");
    }

    [Fact]
    public void OverlapsAndRaysFindEveryWalkerOfACrowdCrossingTheGrid()
    {
        using var s = new PhysicsScene();
        var walkers = new List<(SceneObject Body, Vector3 Velocity)>();
        for (int i = 0; i < 40; i++)
        {
            // One lane each, 1.5 m apart, so no two ever overlap; spread over several grid cells and walking
            // across many more at different speeds, forwards and back.
            var start = new Vector3((i % 5) * 4f - 8f, 0f, -30f + 1.5f * i);
            var velocity = new Vector3((i % 2 == 0 ? 1f : -1f) * (1f + i % 5), 0f, 1.5f);
            walkers.Add((s.Soldier($"walker{i}", start), velocity));
        }
        var found = new List<Collider>();
        for (int frame = 1; frame <= 180; frame++)
        {
            foreach (var (body, velocity) in walkers) body.Position += velocity / 60f;
            s.Frames(1);
            if (frame % 15 != 0) continue;
            foreach (var (body, _) in walkers)
            {
                s.Physics.OverlapSphere(body.Position + new Vector3(0f, 0.9f, 0f), 0.05f, found);
                Assert.Equal(body.Name, Assert.Single(found).Owner.Name);
                Assert.True(s.Physics.Raycast(new Ray(body.Position + new Vector3(0f, 10f, 0f), -Vector3.UnitY), 20f, -1, out var hit));
                Assert.Equal(body.Name, hit.Object.Name);
                Assert.Equal(10f - 1.8f, hit.Distance, 2);
            }
        }
    }
}
