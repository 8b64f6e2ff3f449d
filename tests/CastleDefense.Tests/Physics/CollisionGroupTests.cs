/*
 * Checks two settings of a rigid body: the collision group, which lets bodies of one non-zero
 * group pass through each other, and the delay before a resting body sleeps. The group tests drop
 * or walk 0.5 m crates and soldiers and read the outcome from where they end. A crate on the
 * ground rests at y = 0.25, one stacked on it at 0.75, and two that ignore each other both end at
 * 0.25. The sleep test counts frames until the body sleeps and then pushes it awake.
 */
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Physics;

public sealed class CollisionGroupTests
{
    /// <summary>A 0.5 m crate dropped from <paramref name="height"/> above x, z = 0.</summary>
    private static SceneObject Crate(PhysicsScene s, string name, float height, int group)
    {
        var crate = s.Box(name, new Vector3(0f, height, 0f), new Vector3(0.5f));
        var rb = crate.Add<RigidBody>();
        rb.Mass = 5f;
        rb.CollisionGroup = group;
        return crate;
    }

    /// <summary>
    /// Group 0 stands for no group: two crates in it still stack, while two in group 1 end up in
    /// the same place on the ground.
    /// </summary>
    [Theory]
    // groups of the lower and the upper crate, and whether the upper one comes to rest on the lower
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 2, true)]
    [InlineData(1, 1, false)]
    public void BodiesOfOneGroupPassThroughEachOtherButLandOnEverythingElse(int lower, int upper, bool stacks)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var a = Crate(s, "lower", 0.25f, lower);
        var b = Crate(s, "upper", 1.5f, upper);
        s.Frames(120);
        Assert.Equal(0.25f, a.Position.Y, 0.05f);
        // Resting on the lower crate puts the centre at 0.5 + 0.25 = 0.75; passing through it
        // leaves the ground as the only support.
        Assert.Equal(stacks ? 0.75f : 0.25f, b.Position.Y, 0.05f);
    }

    [Theory]
    // when the upper crate's shape is made: before its rigid body, after it, rebuilt by a new size, or switched
    // off and on again; each way it must land on the ground and pass through the lower crate of its group
    [InlineData("collider first")]
    [InlineData("body first")]
    [InlineData("resized")]
    [InlineData("switched off and on")]
    public void AShapeMadeAtAnyPointOfItsBodysLifeKeepsItsGroupAndMotion(string order)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var lower = Crate(s, "lower", 0.25f, 1);
        SceneObject upper;
        if (order == "body first")
        {
            // Here the group and mass are set while the body has no shape at all, so the collider
            // added afterwards must take them over.
            upper = s.Game.Scene.Create("upper");
            upper.Position = new Vector3(0f, 1.5f, 0f);
            var rb = upper.Add<RigidBody>();
            rb.Mass = 5f;
            rb.CollisionGroup = 1;
            upper.Add<BoxCollider>().Size = new Vector3(0.5f);
        }
        else
        {
            upper = Crate(s, "upper", 1.5f, 1);
            var box = upper.Get<BoxCollider>()!;
            if (order == "resized")
            {
                // The size goes away from 0.5 and back, so the shape changes but the crate still
                // rests at 0.25 like in the other cases.
                box.Size = new Vector3(0.4f);
                box.Size = new Vector3(0.5f);
            }
            else if (order == "switched off and on")
            {
                box.Enabled = false;
                box.Enabled = true;
            }
        }
        s.Frames(120);
        Assert.Equal(0.25f, lower.Position.Y, 0.05f);
        Assert.Equal(0.25f, upper.Position.Y, 0.05f);
    }

    [Fact]
    public void AKinematicWalkerOfTheGroupWalksThroughItsFallenButPushesOthers()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var fallen = Crate(s, "fallen", 0.25f, 1);
        // The helper places crates at x, z = 0, so both are moved to their lanes before the first
        // step. The lanes lie 3 m apart and do not disturb each other.
        fallen.Position = new Vector3(1.5f, 0.25f, 0f);
        var stranger = Crate(s, "stranger", 0.25f, 0);
        stranger.Position = new Vector3(1.5f, 0.25f, 3f);
        var walker = s.Soldier("walker", Vector3.Zero);
        walker.Get<RigidBody>()!.CollisionGroup = 1;
        var other = s.Soldier("other", new Vector3(0f, 0f, 3f));
        // Both soldiers are in group 1, so the different outcomes come only from the group of the
        // crate in each lane.
        other.Get<RigidBody>()!.CollisionGroup = 1;
        s.Frames(30);
        for (int i = 0; i < 90; i++)
        {
            walker.Position += new Vector3(2f / 60f, 0f, 0f);
            other.Position += new Vector3(2f / 60f, 0f, 0f);
            s.Frames(1);
        }
        // The walker goes 90 · 2 / 60 = 3 m, right through the crate at 1.5, which must not have
        // shifted.
        Assert.Equal(1.5f, fallen.Position.X, 2);
        // The other soldier ends at x = 3 with his front at 3.3, so a crate pushed ahead of him
        // lies beyond 3.
        Assert.True(stranger.Position.X > 3f, $"stranger at {stranger.Position.X}");
    }

    [Fact]
    public void AGroupSetWhileBodiesTouchPartsThemAndClearingItJoinsThemAgain()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var a = Crate(s, "lower", 0.25f, 0);
        var b = Crate(s, "upper", 0.75f, 0);
        s.Frames(60);
        // Makes sure the crates really are stacked and touching before the groups change.
        Assert.Equal(0.75f, b.Position.Y, 0.05f);

        a.Get<RigidBody>()!.CollisionGroup = 3;
        b.Get<RigidBody>()!.CollisionGroup = 3;
        s.Frames(60);
        // The crates were in contact when the groups were set, so the existing contact must be
        // given up for the upper one to sink to the ground.
        Assert.Equal(0.25f, b.Position.Y, 0.05f);

        // The two crates now share the same space. The upper one is lifted clear before it leaves
        // the group, so that it lands from above instead of being forced out of an overlap.
        b.Position = new Vector3(0f, 1.5f, 0f);
        // Only one crate leaves the group; 0 against 3 is enough to make them collide again.
        b.Get<RigidBody>()!.CollisionGroup = 0;
        s.Frames(120);
        Assert.Equal(0.75f, b.Position.Y, 0.05f);
    }
}

public sealed class SleepTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.4f)]
    public void ABodyAtRestSleepsAfterItsDelayAndWakesWhenPushed(float delay)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var crate = s.Box("crate", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f));
        var rb = crate.Add<RigidBody>();
        rb.SleepDelay = delay;
        int frames = 0;
        // 300 frames are 5 s, far beyond both delays, so a body that never sleeps ends the loop
        // and fails the range check.
        while (!rb.IsSleeping && frames < 300)
        {
            s.Frames(1);
            frames++;
        }
        // Resting from the first frame: asleep once the delay has passed, within a few steps.
        Assert.InRange(frames / 60f, delay, delay + 0.15f);

        rb.AddImpulse(new Vector3(0f, 10f, 0f));
        s.Frames(1);
        Assert.False(rb.IsSleeping);
        // Rising above the resting 0.25 within one frame shows that the impulse moved the body as
        // well as waking it.
        Assert.True(crate.Position.Y > 0.26f);
    }
}
