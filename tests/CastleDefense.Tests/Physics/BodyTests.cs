/*
 * Checks how rigid bodies behave as they switch between kinematic and dynamic, fall, sleep, get
 * pushed and are removed. Each test builds its own PhysicsScene, moves objects through Position or
 * gives bodies impulses and velocities, steps the game, then compares positions, velocities,
 * contacts or engine counters with hand-worked figures. Frames steps 1/60 s at a time, so a
 * distance added per frame is a speed divided by 60. Most checks allow a tolerance because the
 * solver advances in discrete steps.
 */
using System.Numerics;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Physics;

public class BodyTests
{
    /// <summary>A 0.5 m crate of 2 kg, kinematic, standing on the ground at x = 0.</summary>
    private static (PhysicsScene Scene, SceneObject Crate, RigidBody Body) CrateOnGround()
    {
        // The scene is returned undisposed, so the caller owns it and must dispose of it, as the
        // tests do with a discarded using variable.
        var s = new PhysicsScene();
        s.Ground().Add<ContactRecorder>();
        // The ground's top face is at y = 0, so a centre at half the crate's 0.5 m height makes
        // the two just touch.
        var crate = s.Box("crate", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f));
        var rb = crate.Add<RigidBody>();
        rb.IsKinematic = true;
        rb.Mass = 2f;
        crate.Add<ContactRecorder>();
        return (s, crate, rb);
    }

    /// <summary>
    /// Follows one body through its whole life: walked while kinematic, released and kicked,
    /// airborne, landed, asleep. The same crate is used throughout, so state left over from the
    /// walk would show up in the flight.
    /// </summary>
    [Fact]
    public void KinematicBodyTurnedDynamicAndKickedFliesLandsAndComesToRest()
    {
        var (s, crate, rb) = CrateOnGround();
        using var _ = s;
        var ground = s.Game.Scene.FindByName("ground")!;
        // Walked by its object at 3 m/s for a second: kinematic on static makes no contact.
        for (int i = 0; i < 60; i++)
        {
            crate.Position += new Vector3(0.05f, 0f, 0f);
            s.Frames(1);
        }
        crate.Position += new Vector3(0.05f, 0f, 0f);   // moved after this frame's step, as game code does
        Assert.Empty(crate.Get<ContactRecorder>()!.Collided);

        rb.IsKinematic = false;
        rb.AddImpulse(new Vector3(0f, 12f, 4f));          // 6 m/s up, 2 m/s sideways
        // Read before any step, so the impulse must act on the velocity at once: 12 / 2 = 6 up and
        // 4 / 2 = 2 along z. The zero x also shows that the 3 m/s of the walk is not carried over.
        Assert.Equal(new Vector3(0f, 6f, 2f), rb.Velocity);
        float apex = 0f;
        int frames = 0;
        // The limit of 600 frames, 10 s of game time, turns a body that never sleeps into a failed
        // assertion below instead of an endless loop.
        while (!rb.IsSleeping && frames < 600)
        {
            s.Frames(1);
            frames++;
            apex = MathF.Max(apex, crate.Position.Y);
            // One frame at 6 m/s lifts the crate about 0.1 m from 0.25. Its x must still be 60 ·
            // 0.05 + 0.05 = 3.05, so the flight starts from the last position the object was
            // given, not from where the previous step left the body.
            if (frames == 1) Assert.True(crate.Position.Y > 0.3f && Math.Abs(crate.Position.X - 3.05f) < 0.05f);
        }

        // The formula gives 0.25 + 36 / 19.62, about 2.08 m.
        Assert.InRange(apex, 1.8f, 2.2f);                  // 0.25 + 6²/(2·9.81) less the step lag
        Assert.True(rb.IsSleeping, "the crate never came to rest");
        Assert.InRange(crate.Position.Y, 0.23f, 0.26f);
        // The flight lasts about 2 · 6 / 9.81 = 1.22 s, which at 2 m/s is some 2.4 m before any
        // sliding; the wide range leaves room for the bounce and friction.
        Assert.InRange(crate.Position.Z, 1.4f, 4f);        // carried sideways by the kick, then stopped by friction
        Assert.True(rb.Velocity.Length() < 0.05f);
        // The contact must reach the recorders on both objects, each naming the other's collider;
        // the walk before left the crate's list empty.
        Assert.Contains(ground.Get<BoxCollider>()!, crate.Get<ContactRecorder>()!.Collided);
        Assert.Contains(crate.Get<BoxCollider>()!, ground.Get<ContactRecorder>()!.Collided);
    }

    /// <summary>Pairs that cannot touch (kinematic or static on both sides) are not kept, so a body that
    /// turns dynamic where it stands must be paired with the ground and its kinematic neighbours at once.</summary>
    [Fact]
    public void BodyTurnedDynamicWhereItStandsRestsOnTheGroundAndCanBeMadeKinematicAndThrownAgain()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var soldier = s.Soldier("soldier", new Vector3(0f, 0.005f, 0f));
        var rb = soldier.Get<RigidBody>()!;
        // Two capsules of radius 0.3 m with centres 0.7 m apart leave a gap of 0.1 m, so the
        // walker reaches the soldier soon after he stops walking.
        var walker = s.Soldier("walker", new Vector3(-0.7f, 0.005f, 0f));   // walks right behind it
        var step = new Vector3(1f / 60f, 0f, 0f);
        for (int i = 0; i < 30; i++)
        {
            soldier.Position += step;
            walker.Position += step;
            s.Frames(1);
        }
        // The second round repeats the switch on a body that has already been dynamic and was made
        // kinematic again, so the pairing must work more than once.
        for (int round = 0; round < 2; round++)
        {
            rb.IsKinematic = false;
            float startX = soldier.Position.X, lowest = float.PositiveInfinity;
            for (int i = 0; i < 90; i++)
            {
                walker.Position += step;   // the walker keeps going and shoves the fallen one ahead
                s.Frames(1);
                // The lowest point over all 90 frames is kept, because a body that sank into the
                // ground and was pushed out again would look right at the end.
                lowest = MathF.Min(lowest, soldier.Position.Y);
            }
            Assert.True(lowest > -0.015f, $"round {round}: sank to {lowest}");
            // Position is the capsule's foot point. It is near 0 while the soldier stands and near
            // 0.3 when he lies flat, as the capsule's axis is then one radius above the ground.
            Assert.InRange(soldier.Position.Y, -0.015f, 0.3f);
            // The walker covers 90 / 60 = 1.5 m in the round and needs 0.1 m to close the gap, so
            // a soldier who is really shoved moves well over 0.8 m.
            Assert.True(soldier.Position.X > startX + 0.8f, $"round {round}: pushed from {startX} to {soldier.Position.X} only");

            // Up again, just ahead of the walker, and knocked out once more.
            rb.IsKinematic = true;
            // The soldier may have toppled while dynamic, so he is stood upright before being
            // placed; otherwise the next round would start with him lying down.
            soldier.Rotation = Quaternion.Identity;
            soldier.Position = walker.Position + new Vector3(0.7f, 0f, 0f);
            // These frames run with the soldier kinematic and the walker standing still, so the
            // 0.7 m spacing still holds when the next round releases him.
            s.Frames(10);
        }
    }

    [Fact]
    public void BodyTurnedDynamicStartsAtRestWhereItsObjectIsUnlessGivenAVelocity()
    {
        var (s, crate, rb) = CrateOnGround();
        using var _ = s;
        for (int i = 0; i < 30; i++)
        {
            crate.Position += new Vector3(0.05f, 0f, 0f);
            s.Frames(1);
        }
        // Moved once more without a step, which brings x to 30 · 0.05 + 0.05 = 1.55 while the last
        // step saw only 1.5.
        crate.Position += new Vector3(0.05f, 0f, 0f);
        rb.IsKinematic = false;
        s.Frames(30);
        Assert.Equal(1.55f, crate.Position.X, 2);          // neither snapped back nor sliding on at 3 m/s

        rb.IsKinematic = true;
        // Put 3 m up so that the ground cannot slow it: in the six frames that follow it falls
        // only a few centimetres.
        crate.Position = new Vector3(0f, 3f, 0f);
        s.Frames(1);
        rb.Velocity = new Vector3(5f, 0f, 0f);             // kept until it turns dynamic
        rb.IsKinematic = false;
        s.Frames(6);
        // 5 m/s over 6 / 60 s is 0.5 m. A velocity lost at the switch would leave x at 0.
        Assert.InRange(crate.Position.X, 0.45f, 0.55f);
    }

    /// <summary>Force 40, radius 5, a 2 kg body on the x axis: speed = 40 · (1 − d/5) / 2.</summary>
    [Theory]
    [InlineData(1f, 0f, 16f, 0f)]
    [InlineData(2f, 0f, 12f, 0f)]
    [InlineData(4f, 0f, 4f, 0f)]
    [InlineData(4.999f, 0f, 0.004f, 0f)]
    [InlineData(5f, 0f, 0f, 0f)]
    [InlineData(6f, 0f, 0f, 0f)]
    [InlineData(2f, 1f, 12f, 26.565f)]                     // centre lowered by 1: lifted by atan(1/2)
    [InlineData(4f, 3f, 4f, 36.870f)]
    public void ExplosionImpulseWeakensWithDistanceAndLifts(float distance, float upwards, float speed, float elevationDegrees)
    {
        // No frame is stepped in this test, so gravity plays no part and the velocities are the
        // impulse's effect alone. In the lifted cases the speed stays that of the true distance,
        // 12 at d = 2 and 4 at d = 4; lowering the centre changes only the direction, as in
        // atan(3/4) = 36.87°.
        using var s = new PhysicsScene();
        var body = s.Sphere("body", new Vector3(distance, 0f, 0f), 0.3f);
        var rb = body.Add<RigidBody>();
        rb.Mass = 2f;
        // Only 1 m from the centre, well within the radius, so the zero velocity expected of it
        // comes from being kinematic and not from distance.
        var standing = s.Sphere("kinematic", new Vector3(0f, 0f, 1f), 0.3f);
        var kinematic = standing.Add<RigidBody>();
        kinematic.IsKinematic = true;

        rb.AddExplosionImpulse(40f, Vector3.Zero, 5f, upwards);
        kinematic.AddExplosionImpulse(40f, Vector3.Zero, 5f, upwards);

        Vector3 v = rb.Velocity;
        Assert.Equal(speed, v.Length(), 3);
        // Near zero speed the direction is mostly rounding error or undefined, so the angle is
        // checked only for the stronger kicks.
        if (speed > 0.01f) Assert.Equal(elevationDegrees, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI, 2);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
    }

    [Fact]
    public void AtTimeScaleZeroNothingMovesAndNothingSteps()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var falling = s.Box("falling", new Vector3(0f, 10f, 0f), new Vector3(0.5f));
        var rb = falling.Add<RigidBody>();
        // The box must already be falling, so that the frozen velocity compared below is not
        // simply zero.
        s.Frames(10);
        Vector3 position = falling.Position, velocity = rb.Velocity;
        long steps = s.Physics.StepCount;

        s.Game.Clock.TimeScale = 0f;
        s.Frames(60);
        // Compared exactly, without tolerance: at time scale zero not even a tiny drift is
        // accepted.
        Assert.Equal(position, falling.Position);
        Assert.Equal(velocity, rb.Velocity);
        Assert.Equal(steps, s.Physics.StepCount);

        s.Game.Clock.TimeScale = 1f;
        s.Frames(1);
        // Shows that the pause can be undone and the fall goes on.
        Assert.True(falling.Position.Y < position.Y);
    }

    /// <summary>
    /// At a tenth of normal speed a frame covers only 1/600 s, so most frames contain no physics
    /// step. The object must still move in them, and this test measures its drop frame by frame.
    /// </summary>
    [Fact]
    public void SlowMotionMovesDynamicBodiesEveryFrameAtAnEvenPace()
    {
        using var s = new PhysicsScene();
        var falling = s.Box("falling", new Vector3(0f, 50f, 0f), new Vector3(0.5f));
        falling.Add<RigidBody>();
        s.Frames(30);
        s.Game.Clock.TimeScale = 0.1f;
        long steps = s.Physics.StepCount;
        float previousY = falling.Position.Y, previousDrop = 0f;
        for (int frame = 0; frame < 40; frame++)
        {
            s.Frames(1);
            float drop = previousY - falling.Position.Y;
            Assert.True(drop > 0f, $"no motion in slow-motion frame {frame}");
            // Neighbouring drops may differ by about a quarter, which leaves room for the growing
            // fall speed but rejects standing still and then jumping. The first frame has no
            // earlier drop to compare with.
            if (previousDrop > 0f) Assert.InRange(drop / previousDrop, 0.8f, 1.25f);
            previousY = falling.Position.Y;
            previousDrop = drop;
        }
        // 40 frames · 0.1 / 60 s is 4 / 60 s of game time, hence four steps.
        Assert.Equal(steps + 4, s.Physics.StepCount);      // still one fixed step per 1/60 s of game time
    }

    [Fact]
    public void BodyRestingOnAColliderThatIsSwitchedOffFalls()
    {
        using var s = new PhysicsScene();
        var shelf = s.Box("shelf", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.2f, 2f));
        // The shelf's top is at 2 + 0.1 = 2.1, so a centre 0.25 higher puts the crate right on it.
        var crate = s.Box("crate", new Vector3(0f, 2.35f, 0f), new Vector3(0.5f));
        var rb = crate.Add<RigidBody>();
        s.Frames(120);
        // The crate must be asleep before its support goes, because the test is about a sleeping
        // body being woken by the change.
        Assert.True(rb.IsSleeping);
        Assert.InRange(crate.Position.Y, 2.33f, 2.36f);

        shelf.Get<BoxCollider>()!.Enabled = false;
        s.Frames(30);
        // Half a second of free fall is about 1.2 m, which takes the crate from 2.35 to near 1.1;
        // there is no ground here to stop it.
        Assert.True(crate.Position.Y < 1.5f);
    }

    [Fact]
    public void DynamicChildOfATurnedParentLandsAtItsWorldPlace()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var parent = s.Game.Scene.Create("holder");
        parent.Position = new Vector3(10f, 1f, 0f);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var piece = s.Game.Scene.Create("piece", parent);
        // A quarter turn about y sends local +x to world -z, so (2, 2, 0) becomes (0, 2, -2)
        // before the parent's (10, 1, 0) is added.
        piece.LocalPosition = new Vector3(2f, 2f, 0f);     // world (10, 3, -2)
        var collider = piece.Add<BoxCollider>();
        collider.Size = new Vector3(1f, 0.5f, 0.5f);
        piece.Add<RigidBody>();
        s.Frames(180);

        Assert.InRange(piece.Position.Y, 0.23f, 0.26f);
        Assert.Equal(10f, piece.Position.X, 2);
        Assert.Equal(-2f, piece.Position.Z, 2);
        Assert.True(VectorMath.Angle(parent.Rotation, piece.Rotation) < 1f);
        // The turn about y leaves heights alone, so the local y is the resting height of 0.25 less
        // the parent's 1. The parent itself must not have moved.
        Assert.Equal(0.25f - 1f, piece.LocalPosition.Y, 1);
    }

    /// <summary>At 30 or 20 frames per second a frame holds two or three steps; the body must cover the
    /// frame's way evenly over them rather than all in the first.</summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(20)]
    public void KinematicBodyMovesAtItsObjectsSpeedThroughEveryStep(int framesPerSecond)
    {
        using var s = new PhysicsScene();
        var soldier = s.Soldier("soldier", Vector3.Zero);
        var rb = soldier.Get<RigidBody>()!;
        float frame = 1f / framesPerSecond;
        // As many iterations as frames per second make one second at any rate, so the soldier
        // always ends 2.5 m along x.
        for (int i = 0; i < framesPerSecond; i++)
        {
            soldier.Position += new Vector3(2.5f * frame, 0f, 0f);
            // The angle is worked out from the frame number, not added up, and grows by 0.5 rad
            // per second.
            soldier.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * frame * (i + 1));
            s.Game.Step(frame);
            Assert.Equal(2.5f, rb.Velocity.X, 3);
            Assert.Equal(0.5f, rb.AngularVelocity.Y, 3);
        }
        // Confirms that the collider arrived as well as the velocity being right: the ray at 1 m
        // height meets the capsule's side one radius short of x = 2.5.
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(0f, 1f, 0f), Vector3.UnitX), 10f, -1, out var hit));
        Assert.Equal(2.5f - 0.3f, hit.Distance, 3);
    }

    [Fact]
    public void KinematicBodyPushesDynamicBodiesOutOfItsWay()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var crate = s.Box("crate", new Vector3(2f, 0.25f, 0f), new Vector3(0.5f));
        crate.Add<RigidBody>().Mass = 10f;
        var ram = s.Box("ram", new Vector3(0f, 0.5f, 0f), new Vector3(1f));
        ram.Add<RigidBody>().IsKinematic = true;
        var hits = ram.Add<ContactRecorder>();
        var pushed = crate.Add<ContactRecorder>();
        s.Frames(30);
        for (int i = 0; i < 90; i++)
        {
            ram.Position += new Vector3(2f / 60f, 0f, 0f);
            s.Frames(1);
        }
        Assert.Equal(3f, ram.Position.X, 3);
        // The ram's front ends at 3 + 0.5 = 3.5, so a crate pushed ahead of it has its centre at
        // 3.75 or more; 0.05 m is allowed for overlap.
        Assert.True(crate.Position.X > 3.7f, $"crate at {crate.Position.X}");
        // One contact that lasts the whole push: reported once, on both sides.
        Assert.Equal(new Component[] { crate.Get<BoxCollider>()! }, hits.Collided);
        // The crate also touches the ground, so only its contacts with the ram are counted. The
        // ram's own list can be compared whole, as kinematic on static makes no contact.
        Assert.Equal(1, pushed.Collided.Count(c => c == ram.Get<BoxCollider>()));
    }

    [Fact]
    public void RemovedObjectsAndSceneLoadsLeaveNoBodiesBehind()
    {
        using var s = new PhysicsScene();
        s.Game.SceneManager.Register(0, "empty", _ => { });
        var kept = s.Sphere("kept", Vector3.Zero, 0.5f);
        kept.SurviveSceneLoads();
        var removed = s.Soldier("removed", new Vector3(0f, 0f, 0.5f));
        s.Ground();
        s.Frames(1);
        var found = new List<Collider>();
        s.Physics.OverlapSphere(Vector3.Zero, 1f, found);
        // The kept ball, the soldier and the ground all reach into the 1 m sphere; without this
        // count the later absences would prove little.
        Assert.Equal(3, found.Count);

        s.Game.Scene.Remove(removed);
        s.Frames(1);
        s.Physics.OverlapSphere(Vector3.Zero, 1f, found);
        Assert.Equal(new[] { "kept", "ground" }, found.Select(c => c.Owner.Name));
        // The ground has no RigidBody component but still counts as a body, so two remain beside
        // the removed soldier.
        Assert.Equal(2, s.Physics.BodyCount);

        s.Game.SceneManager.LoadScene(0);
        s.Frames(1);
        s.Physics.OverlapSphere(Vector3.Zero, 1f, found);
        Assert.Equal(new[] { "kept" }, found.Select(c => c.Owner.Name));
        Assert.Equal(1, s.Physics.BodyCount);
    }

    /// <summary>
    /// Piles of dropped crates and balls, scene after scene, each laid out anew by the random source: bodies
    /// that touch share an island in the engine, and the islands are pooled. The engine's storage, weighed in
    /// an empty scene after each pile, must stay at the size the first piles gave it.
    /// </summary>
    [Fact]
    public void PilesSceneAfterSceneLeaveTheEngineNoLarger()
    {
        using var s = new PhysicsScene();
        // The layouts come from the game's own random source, which runs on from round to round,
        // so no pile is a copy of the last.
        var random = s.Game.Random;
        s.Game.SceneManager.Register(0, "piles", _ =>
        {
            s.Ground();
            // 30 piles of 10 make 300 dynamic bodies, half crates and half balls. The small
            // spreads crowd them together so that many touch.
            for (int pile = 0; pile < 30; pile++)
            {
                var at = new Vector3(random.Range(-30f, 30f), 0f, random.Range(-30f, 30f));
                float spread = random.Range(0.2f, 2f);
                for (int i = 0; i < 10; i++)
                {
                    var p = at + new Vector3(random.Range(-spread, spread), random.Range(0.3f, 5f), random.Range(-spread, spread));
                    var o = i % 2 == 0 ? s.Box($"crate{pile}.{i}", p, new Vector3(0.5f)) : s.Sphere($"ball{pile}.{i}", p, 0.3f);
                    o.Add<RigidBody>().Mass = 5f;
                }
            }
        });
        s.Game.SceneManager.Register(1, "empty", _ => { });
        var sizes = new List<long>();
        for (int round = 0; round < 10; round++)
        {
            s.Game.SceneManager.LoadScene(0);
            // 2.5 s lets bodies dropped from up to 5 m land and touch before the scene is
            // replaced.
            s.Frames(150);
            s.Game.SceneManager.LoadScene(1);
            s.Frames(1);
            sizes.Add(RetainedSize.Of(s.Physics.Engine));
        }
        // The largest of the first three rounds is the yardstick, since pools may still be growing
        // then; the last round may exceed it by 1% at most.
        Assert.True(sizes[^1] <= sizes.Take(3).Max() * 1.01, $"engine storage after each pile (bytes): {string.Join(", ", sizes)}");
    }
}
