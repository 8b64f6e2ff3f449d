/*
 * Checks the two physics queries, Raycast and OverlapSphere, against small scenes whose distances
 * can be worked out by hand. Scenes are stepped once after being built, and the queries are then
 * compared with the expected objects, order, distances and normals. Layer masks carry one bit per
 * layer, so 256 is 1 << 8 and selects layer 8, while -1 selects all layers. Some changes, such as
 * switching a collider off, must show in the next query without a step in between; a moved
 * kinematic body is looked up after one.
 */
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Physics;

public class QueryTests
{
    private static readonly Ray AlongX = new(Vector3.Zero, Vector3.UnitX);

    /// <summary>Boxes of 1 m on the +x axis: layer 3 at x = 5, layer 8 at x = 10.</summary>
    private static PhysicsScene Row()
    {
        // The caller owns the returned scene and disposes of it.
        var s = new PhysicsScene();
        s.Box("layer3", new Vector3(5f, 0f, 0f), Vector3.One, layer: 3);
        s.Box("layer8", new Vector3(10f, 0f, 0f), Vector3.One, layer: 8);
        s.Frames(1);
        return s;
    }

    [Theory]
    [InlineData(256, float.PositiveInfinity, "layer8", 9.5f)]
    [InlineData(1 << 3, float.PositiveInfinity, "layer3", 4.5f)]
    [InlineData(-1, float.PositiveInfinity, "layer3", 4.5f)]
    [InlineData(256 | 1 << 3, 4f, null, 0f)]          // both beyond the reach of the ray
    [InlineData(256, 9.6f, "layer8", 9.5f)]
    [InlineData(256, 9.4f, null, 0f)]
    [InlineData(1 << 2 | 1 << 9, float.PositiveInfinity, null, 0f)]
    public void RayHitsTheNearestColliderOnItsLayers(int mask, float maxDistance, string? expected, float distance)
    {
        using var s = Row();
        // Distances run to the near face: 10 - 0.5 = 9.5 for layer 8 and 5 - 0.5 = 4.5 for layer
        // 3. Reaches of 9.6 and 9.4 therefore lie just beyond and just short of the farther box.
        bool found = s.Physics.Raycast(AlongX, maxDistance, mask, out var hit);
        Assert.Equal(expected != null, found);
        // After a miss nothing more is checked, so no contents of the hit are relied on.
        if (expected == null) return;
        Assert.Equal(expected, hit.Object.Name);
        Assert.Same(hit.Object.Get<BoxCollider>(), hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        AssertClose(new Vector3(distance, 0f, 0f), hit.Point);
        // The normal points out of the struck face, back towards the ray's start.
        AssertClose(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void SwitchedOffColliderIsNotHit()
    {
        using var s = Row();
        var nearer = s.Box("nearer", new Vector3(7f, 0f, 0f), Vector3.One, layer: 8);
        var collider = nearer.Get<BoxCollider>()!;
        // The nearer box must be hit first, or its later absence would mean nothing. Its face is
        // at 6.5, ahead of the layer 8 box of the row.
        Assert.True(s.Physics.Raycast(AlongX, 100f, 256, out var hit));
        Assert.Equal("nearer", hit.Object.Name);

        collider.Enabled = false;
        Assert.True(s.Physics.Raycast(AlongX, 100f, 256, out hit));
        Assert.Equal("layer8", hit.Object.Name);

        // The collider is switched on again first, so that only the inactive object can hide the
        // box in the last query.
        collider.Enabled = true;
        nearer.SetActive(false);
        Assert.True(s.Physics.Raycast(AlongX, 100f, 256, out hit));
        Assert.Equal("layer8", hit.Object.Name);
    }

    [Fact]
    public void RayFindsOffsetCollidersOfRotatedObjectsAndMovedKinematicBodies()
    {
        using var s = new PhysicsScene();
        // Turned a quarter about y, local +x points to world -z: the box centre sits at (0, 0, 18).
        var turned = s.Box("turned", new Vector3(0f, 0f, 20f), Vector3.One,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), layer: 8);
        turned.Get<BoxCollider>()!.Center = new Vector3(2f, 0f, 0f);
        // Feet at -0.9 put the middle of the 1.8 m capsule at y = 0, the height of the rays.
        var soldier = s.Soldier("soldier", new Vector3(0f, -0.9f, 40f));
        soldier.Layer = 8;
        s.Frames(1);

        Assert.True(s.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), float.PositiveInfinity, 256, out var hit));
        Assert.Equal("turned", hit.Object.Name);
        // The box centre at z = 18 less half its 1 m depth.
        Assert.Equal(17.5f, hit.Distance, 3);

        // A ray that starts inside a collider passes out of it to the next one.
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(0f, 0f, 18f), Vector3.UnitZ), float.PositiveInfinity, 256, out hit));
        Assert.Equal("soldier", hit.Object.Name);
        Assert.Equal(40f - 0.3f - 18f, hit.Distance, 3);

        // The walking soldier is found where its object went, one physics step later.
        turned.SetActive(false);
        soldier.Position = new Vector3(3f, -0.9f, 30f);
        s.Frames(1);
        // The soldier has moved sideways too, so this ray starts at x = 3 and would miss him at
        // his old place; the hit is at 30 less his radius of 0.3.
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(3f, 0f, 0f), Vector3.UnitZ), float.PositiveInfinity, 256, out hit));
        Assert.Equal(29.7f, hit.Distance, 3);
    }

    [Fact]
    public void OverlapSphereReturnsExactlyTheCollidersItsShapeTouchesInCreationOrder()
    {
        using var s = new PhysicsScene();
        var centre = new Vector3(0f, 10f, 0f);
        // Created in an order unrelated to distance or position.
        s.Box("faceAt0.9", centre + new Vector3(1.4f, 0f, 0f), Vector3.One);
        // Turned 45° about y on the diagonal: its bounding box reaches 0.77 m from the centre,
        // the box itself only 1.27 m.
        s.Box("turnedNear", centre + new Vector3(1.25f, 0f, 1.25f), Vector3.One,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        // This ball touches the query's centre itself, so it would certainly be found if
        // switched-off colliders were counted.
        var off = s.Sphere("switchedOff", centre + new Vector3(0f, 0f, 0.5f), 0.5f);
        off.Get<SphereCollider>()!.Enabled = false;
        s.Sphere("far", centre + new Vector3(-3f, 0f, 0f), 0.5f);
        s.Soldier("soldier", centre + new Vector3(0f, -0.9f, -1.2f)).Layer = 8;   // capsule 0.9 m away
        // Its lower edge is 1.9 - 1 = 0.9 m from the centre, so it is inside the 1 m query.
        var trigger = s.Sphere("trigger", centre + new Vector3(0f, 1.9f, 0f), 1f);
        trigger.Get<SphereCollider>()!.IsTrigger = true;
        var dynamic = s.Sphere("dynamic", centre + new Vector3(-1.4f, 0f, 0f), 0.5f);
        // Without gravity the ball stays where it was put during the step, its surface 1.4 - 0.5 =
        // 0.9 m from the centre.
        dynamic.Add<RigidBody>().AffectedByGravity = false;
        s.Frames(1);

        // The list starts with a collider that must not be found, so the exact comparison below
        // also proves that the query drops old contents.
        var results = new List<Collider> { off.Get<SphereCollider>()! };
        s.Physics.OverlapSphere(centre, 1f, results);
        Assert.Equal(new[] { "faceAt0.9", "soldier", "trigger", "dynamic" }, results.Select(c => c.Owner.Name));

        s.Physics.OverlapSphere(centre, 1f, results, includeTriggers: false);
        Assert.Equal(new[] { "faceAt0.9", "soldier", "dynamic" }, results.Select(c => c.Owner.Name));

        s.Physics.OverlapSphere(centre, 0.05f, results);
        // The nearest colliders switched on are about 0.9 m away, so nothing is found, and the
        // three results of the previous query must be gone.
        Assert.Empty(results);
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance of 1 mm covers all three axes
    /// together.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
