using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// One side walks 10 m through the other and back at 2.5 m/s, after both stood still long enough to
    /// fall asleep. The volume is a 2 m box centred 5 m from the start; the soldier's capsule has radius 0.3,
    /// so the first overlap begins when the soldier has gone 3.7 m.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)] // soldier walks into a volume without a body
    [InlineData(true, false, true)]  // soldier walks into a resting kinematic volume
    [InlineData(true, true, true)]   // a moving kinematic volume meets a resting soldier
    [InlineData(false, true, true)]  // a volume without a body, moved by its object (an animated hand), meets a soldier
    [InlineData(false, true, false)] // ... and meets a collider without a body (one on a child object)
    public void PassingThroughAndBackEntersOnceEachWayOnBothSides(bool volumeHasBody, bool volumeMoves, bool soldierHasBody)
    {
        using var s = new PhysicsScene();
        var soldier = s.Soldier("soldier", Vector3.Zero);
        soldier.Get<RigidBody>()!.Enabled = soldierHasBody;
        var walker = soldier.Add<ContactRecorder>();
        var volume = s.Game.Scene.Create("volume");
        volume.Position = new Vector3(volumeMoves ? -5f : 5f, 1f, 0f);
        if (volumeHasBody) volume.Add<RigidBody>().IsKinematic = true;
        var box = volume.Add<BoxCollider>();
        box.Size = new Vector3(2f);
        box.IsTrigger = true;
        var zone = volume.Add<ContactRecorder>();
        var switchedOff = volume.Add<ContactRecorder>();
        switchedOff.Enabled = false;
        var capsule = soldier.Get<CapsuleCollider>()!;

        s.Frames(90);
        var mover = volumeMoves ? volume : soldier;
        int firstEntry = -1;
        for (int frame = 0; frame < 480; frame++)
        {
            float direction = frame < 240 ? 1f : -1f;
            mover.Position += new Vector3(2.5f / 60f * direction, 0f, 0f);
            s.Frames(1);
            if (firstEntry < 0 && zone.Entered.Count > 0) firstEntry = frame;
            if (frame == 239)
            {
                Assert.Single(zone.Entered);
                Assert.Single(walker.Entered);
            }
        }

        Assert.Equal(88, firstEntry);      // in the very step that brings them together
        Assert.Equal(new Component[] { capsule, capsule }, zone.Entered);
        Assert.Equal(new Component[] { box, box }, walker.Entered);
        Assert.Empty(switchedOff.Entered);
        Assert.Empty(zone.Collided);
        Assert.Empty(walker.Collided);
    }

    [Fact]
    public void PassingThroughATurnedVolumesBoundingBoxButNotTheVolumeIsNoEntry()
    {
        using var s = new PhysicsScene();
        // A 2 m box turned 45° about y: its bounding box reaches 1.41 m out along x and z. The soldier
        // walks diagonally through a corner of that bounding box, 0.54 m clear of the box's nearest face.
        var volume = s.Box("volume", new Vector3(5f, 1f, 0f), new Vector3(2f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        volume.Get<BoxCollider>()!.IsTrigger = true;
        var zone = volume.Add<ContactRecorder>();
        var soldier = s.Soldier("soldier", new Vector3(5f - 1.3f, 0f, 1.3f));
        var walker = soldier.Add<ContactRecorder>();
        for (int frame = 0; frame < 120; frame++)
        {
            soldier.Position += new Vector3(1f, 0f, 1f) * (1.5f / 60f);
            s.Frames(1);
        }
        Assert.Empty(zone.Entered);
        Assert.Empty(walker.Entered);

        soldier.Position = new Vector3(5f, 0f, 1.3f);      // now inside
        s.Frames(1);
        Assert.Single(zone.Entered);
    }

    [Fact]
    public void VolumeSwitchedOnAroundAStandingBodyReportsIt()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundSide = ground.Add<ContactRecorder>();
        var soldier = s.Soldier("soldier", Vector3.Zero);
        var walker = soldier.Add<ContactRecorder>();
        var capsule = soldier.Get<CapsuleCollider>()!;
        // The volume also reaches into the ground, which it reports as well: both are static.
        var volume = s.Box("volume", new Vector3(0f, 1f, 0f), new Vector3(3f, 2.5f, 3f));
        var box = volume.Get<BoxCollider>()!;
        box.IsTrigger = true;
        box.Enabled = false;
        var zone = volume.Add<ContactRecorder>();
        int SoldierEntries() => zone.Entered.Count(c => c == capsule);
        s.Frames(120);
        Assert.True(soldier.Get<RigidBody>()!.IsSleeping);

        box.Enabled = true;
        s.Frames(1);
        Assert.Equal(new Component[] { ground.Get<BoxCollider>()!, capsule }, zone.Entered);   // in creation order
        Assert.Equal(new Component[] { box }, walker.Entered);
        s.Frames(60);
        Assert.Equal(2, zone.Entered.Count);

        // Switching either collider off is silent; switching it back on is a new entry.
        box.Enabled = false;
        s.Frames(5);
        box.Enabled = true;
        s.Frames(1);
        Assert.Equal(2, SoldierEntries());

        capsule.Enabled = false;
        capsule.Enabled = true;   // off and on within one frame counts too
        s.Frames(1);
        Assert.Equal(3, SoldierEntries());

        soldier.SetActive(false);
        s.Frames(5);
        soldier.SetActive(true);
        s.Frames(1);
        Assert.Equal(4, SoldierEntries());
        Assert.Equal(4, walker.Entered.Count);
        Assert.Equal(new Component[] { box, box }, groundSide.Entered);
    }

    [Fact]
    public void StandingVolumeThatGrowsOrIsMovedOntoAStandingBodyReportsIt()
    {
        // Overlaps of bodies that stand still are carried over between steps; a volume that changes
        // shape or place without moving by physics must still be tested anew.
        using var s = new PhysicsScene();
        var soldier = s.Soldier("soldier", Vector3.Zero);
        var capsule = soldier.Get<CapsuleCollider>()!;
        var volume = s.Box("volume", new Vector3(2f, 1f, 0f), new Vector3(1f));
        var box = volume.Get<BoxCollider>()!;
        box.IsTrigger = true;
        var zone = volume.Add<ContactRecorder>();
        s.Frames(90);
        Assert.Empty(zone.Entered);

        box.Size = new Vector3(4f, 1f, 1f);
        s.Frames(1);
        Assert.Equal(new Component[] { capsule }, zone.Entered);

        box.Size = new Vector3(1f);
        s.Frames(30);
        volume.Position = new Vector3(0f, 1f, 0f);
        s.Frames(1);
        Assert.Equal(2, zone.Entered.Count);
        s.Frames(30);
        Assert.Equal(2, zone.Entered.Count);
    }

    [Fact]
    public void DynamicBodyFallsThroughAVolumeUnhinderedAndEntersOnce()
    {
        using var s = new PhysicsScene();
        var volume = s.Box("volume", new Vector3(0f, 3f, 0f), new Vector3(2f));
        volume.Get<BoxCollider>()!.IsTrigger = true;
        var zone = volume.Add<ContactRecorder>();
        var falling = s.Sphere("falling", new Vector3(0f, 6f, 0f), 0.25f);
        falling.Add<RigidBody>();
        var faller = falling.Add<ContactRecorder>();
        var control = s.Sphere("control", new Vector3(20f, 6f, 0f), 0.25f);
        control.Add<RigidBody>();

        s.Frames(90);

        Assert.Single(zone.Entered);
        Assert.Single(faller.Entered);
        Assert.Empty(faller.Collided);
        Assert.Equal(control.Position.Y, falling.Position.Y, 4);
        Assert.True(falling.Position.Y < 0f);
    }

    [Fact]
    public void HookThatSwitchesAColliderOffStopsItsLaterEntriesInTheSameStep()
    {
        using var s = new PhysicsScene();
        var soldier = s.Soldier("soldier", Vector3.Zero);
        soldier.Tag = "Enemy";
        var walker = soldier.Add<ContactRecorder>();
        // Two volumes around the soldier, switched on in the same frame; the first one's hook
        // switches the soldier's collider off, as a hand attack does with the bodies it throws.
        var first = s.Box("first", new Vector3(0f, 1f, 0f), new Vector3(2f));
        var second = s.Box("second", new Vector3(0f, 1f, 0f), new Vector3(2.5f));
        foreach (var v in new[] { first, second })
        {
            var c = v.Get<BoxCollider>()!;
            c.IsTrigger = true;
            c.Enabled = false;
        }
        var knocker = first.Add<SwitchOffWhatEnters>();
        var later = second.Add<ContactRecorder>();
        s.Frames(2);

        first.Get<BoxCollider>()!.Enabled = true;
        second.Get<BoxCollider>()!.Enabled = true;
        s.Frames(1);

        Assert.Equal(1, knocker.Count);
        Assert.DoesNotContain(soldier.Get<CapsuleCollider>()!, later.Entered);
        Assert.Single(walker.Entered);   // from the first volume, delivered in the same pair
        Assert.False(soldier.Get<CapsuleCollider>()!.Enabled);
    }

    private sealed class SwitchOffWhatEnters : Component
    {
        public int Count;

        protected internal override void OnTriggerEntered(Component other)
        {
            if (other.Owner.Tag != "Enemy") return;
            Count++;
            ((Collider)other).Enabled = false;
        }
    }
}
