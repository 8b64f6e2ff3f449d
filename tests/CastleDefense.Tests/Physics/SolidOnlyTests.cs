/*
 * Checks that a thrown body can stay solid to the ground while queries and trigger volumes miss
 * it. The one test gives a soldier a second capsule marked SolidOnly, makes the body dynamic,
 * disables the first capsule and throws it across a trigger volume. Overlap queries run on each
 * frame of the flight, and the landing, the volume's recorder and a ray are checked at the end.
 */
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Physics;

public class SolidOnlyTests
{
    [Fact]
    public void AThrownBodyWhoseQueryColliderIsOffStillLandsButIsInvisibleToQueriesAndVolumes()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var volume = s.Box("volume", new Vector3(0f, 1f, 3f), new Vector3(2f, 2f, 2f));
        volume.Get<BoxCollider>()!.IsTrigger = true;
        var watcher = volume.Add<ContactRecorder>();

        var soldier = s.Soldier("soldier", new Vector3(0f, 0f, 0f));
        var solid = soldier.Add<CapsuleCollider>();
        solid.Radius = 0.3f; solid.Height = 1.8f; solid.Center = new Vector3(0f, 0.9f, 0f);
        solid.SolidOnly = true;
        s.Frames(2);

        // Knocked out: made dynamic, thrown towards the volume, query collider switched off.
        var rb = soldier.Get<RigidBody>()!;
        rb.IsKinematic = false;
        rb.AddImpulse(new Vector3(0f, 400f, 480f));
        // The capsule meant here is the soldier's first one, so this relies on Get not returning
        // the SolidOnly capsule added above.
        soldier.Get<CapsuleCollider>()!.Enabled = false;

        var found = new List<Collider>();
        for (int i = 0; i < 240; i++)
        {
            s.Frames(1);
            s.Physics.OverlapSphere(soldier.Position + new Vector3(0, 0.9f, 0), 0.5f, found);
            Assert.DoesNotContain(found, c => c.Owner == soldier);
        }
        Assert.InRange(soldier.Position.Y, -0.1f, 1.0f);          // on the ground, not fallen through it
        Assert.True(soldier.Position.Z > 3f);                       // it flew through the volume...
        Assert.DoesNotContain(watcher.Entered, c => c.Owner == soldier); // ...which never noticed it
        // The ray starts 5 m above the body and points straight down, so it crosses the place
        // where the body lies. Hitting the ground there is fine; only a hit on the soldier fails.
        Assert.False(s.Physics.Raycast(new Ray(soldier.Position + new Vector3(0, 5, 0), -Vector3.UnitY), 10f, ~0, out var hit) && hit.Object == soldier);
    }
}
