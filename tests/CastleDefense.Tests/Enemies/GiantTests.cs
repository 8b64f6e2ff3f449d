/*
 * Plays short matches frame by frame and checks how giants follow waypoints, throw stands, get
 * removed and react to the castle's fall. A test builds a level through Giants, opens it with
 * Open, looks a giant up by name, then drives the match with Step, StepSeconds, StepUntil or
 * TimeWhen and reads the giant's fields between frames. The soldier wave is empty, so the enemy
 * count reflects giants alone. Giants start inactive and draw their speed in their first active
 * frame, so a test that sets or measures speed must step past that point first.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Enemies;

/// <summary>The giant's walk, its switch guard, the stands it throws and the volumes that remove it.</summary>
public class GiantTests
{
    /// <summary>
    /// Seconds per step, taken from TestGame so that distances and time windows follow the
    /// simulation's own step. Sixty steps make one second.
    /// </summary>
    private const float Frame = TestGame.Dt;

    /// <summary>No soldiers, a strong castle, and the given giants released 0.1 s apart.</summary>
    private static LevelDefinition Giants(params GiantSetup[] giants) =>
        Basic().WithWave(0).WithGiants(true, 0.1f, giants) with { Castle = new CastleSetup(Vector3.Zero, 5000, new Vector3(0, 9, 0), 7) };

    /// <summary>
    /// The name carries the giant's place in the setup list, starting at 1. Several tests call this
    /// before the release, so the lookup has to find inactive objects too; an unknown name fails
    /// with a null reference.
    /// </summary>
    private static Giant GiantNamed(TestGame t, string name) => t.Game.Scene.FindByName(name)!.Get<Giant>()!;

    /// <summary>
    /// The seed changes the random draws, so the range is checked on nine speeds in total.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AGiantWithSpeedTwoWalksAtAFixedSpeedDrawnFromOnePointFiveToTwoPointFive(int seed)
    {
        // The middle giant has 18 units to walk and the outer two about 19.7. At 2.5 units per
        // second, two seconds cover at most 5, so no waypoint halt disturbs the measurement.
        var route = new[] { new Vector3(0, 0, -10) };
        using var t = Open(Giants(
            new GiantSetup(new Vector3(-8, 0, -28), route, 2f),
            new GiantSetup(new Vector3(0, 0, -28), route, 2f),
            new GiantSetup(new Vector3(8, 0, -28), route, 2f)), seed: seed);
        // Releases fall at about 0.1, 0.2 and 0.3 s, so after one second all three giants are
        // walking with their speed drawn.
        t.StepSeconds(1);
        var speeds = new List<float>();
        foreach (var name in new[] { "Giant1", "Giant2", "Giant3" })
        {
            var g = GiantNamed(t, name);
            Assert.True(g.Owner.ActiveSelf);
            Assert.InRange(g.speed, 1.5f, 2.5f);
            speeds.Add(g.speed);
        }
        // Measured over a second of walking: the drawn speed, and the same every frame.
        var before = new[] { "Giant1", "Giant2", "Giant3" }.Select(n => GiantNamed(t, n).Owner.Position).ToArray();
        // Sixty steps are one second, so the distance covered over the whole loop equals the speed
        // in units per second.
        for (int f = 0; f < 60; f++)
        {
            var prev = new[] { "Giant1", "Giant2", "Giant3" }.Select(n => GiantNamed(t, n).Owner.Position).ToArray();
            t.Step();
            for (int i = 0; i < 3; i++)
            {
                var g = GiantNamed(t, $"Giant{i + 1}");
                // A speed of 2 gives 2 / 60 = 0.033 units per step. Checking single steps catches
                // uneven motion that the total over a second would hide.
                Assert.Equal(g.speed * Frame, Vector3.Distance(prev[i], g.Owner.Position), 3);
            }
        }
        for (int i = 0; i < 3; i++)
            Assert.Equal(speeds[i], Vector3.Distance(before[i], GiantNamed(t, $"Giant{i + 1}").Owner.Position), 2);
        // Two giants may draw the same speed by chance; only three equal values fail here.
        Assert.True(speeds.Distinct().Count() > 1, "each giant draws its own speed");
    }

    [Fact]
    public void TwoWaypointsOnOneSpotSwitchPastTheFirstAndTheGuardAllowsTheNextSwitchOnlyAFifthOfASecondLater()
    {
        // The first two waypoints coincide, so after the first switch the giant is already at its
        // next target and only the guard can hold back the second switch.
        var spot = new Vector3(0, 0, -20);
        using var t = Open(Giants(new GiantSetup(new Vector3(0, 0, -23), new[] { spot, spot, new Vector3(0, 0, -12) }, 2f)));
        var giant = GiantNamed(t, "Giant1");
        double first = t.TimeWhen(() => giant.index == 1, 5, "the first switch");
        Assert.True(giant.isIndexChange);
        Assert.Equal(spot, giant.Owner.Position);
        // While the guard holds, the giant stands on the spot (its distance to the second waypoint is 0).
        t.StepUntil(() => giant.index == 2 || t.Now() >= first + 0.2 - 1e-4, 1);
        // The wait above also ends if the index reaches 2 too early, so this assertion is what
        // catches a guard that is too short.
        Assert.Equal(1, giant.index);
        Assert.Equal(spot, giant.Owner.Position);
        double second = t.TimeWhen(() => giant.index == 2, 1, "the second switch");
        // The upper bound allows two frames on top of the guard's 0.2 s, because timers and
        // switches only take effect on whole frames. The 1e-4 absorbs rounding in the clock.
        Assert.InRange(second - first, 0.2 - 1e-4, 0.2 + 2 * Frame + 1e-4);
        // The second switch raises the guard again, just as the first one did.
        Assert.True(giant.isIndexChange);
        t.Step();
        Assert.NotEqual(spot, giant.Owner.Position);     // walking on towards the third waypoint
    }

    [Fact]
    public void AGiantHaltsForOneFrameOnEachWaypoint()
    {
        var w = new Vector3(0, 0, -20);
        using var t = Open(Giants(new GiantSetup(new Vector3(0, 0, -23), new[] { w, new Vector3(0, 0, -12) }, 2f)));
        var giant = GiantNamed(t, "Giant1");
        // Once released and past its first frame (where it draws its speed), the giant is given a known speed
        // from a known start, so its last step lands on the waypoint from further than the waypoint's 0.01 reach.
        t.StepUntil(() => giant.Owner.ActiveSelf, 1, "the giant released");
        // Setting the speed before this step would be useless, since the giant's first active
        // frame overwrites it with the drawn value.
        t.Step();
        // One step is 1.9 / 60 = 0.0317 units. After 94 steps 2.977 of the 3 units are covered,
        // leaving 0.023, which is more than the 0.01 reach, so the 95th step is the one that lands
        // on the waypoint.
        giant.speed = 1.9f;
        giant.Owner.Position = new Vector3(0, 0, -23);
        // The exact comparison works because the last step stops on the target instead of
        // overshooting it.
        t.StepUntil(() => giant.Owner.Position == w, 5, "the giant on the waypoint");
        // The index is still 0 on arrival: the distance used in that frame was the 0.023 from
        // before the move. The next frame measures 0 and switches.
        Assert.Equal(0, giant.index);
        t.Step();
        Assert.Equal(1, giant.index);
        Assert.Equal(w, giant.Owner.Position);           // d was measured before the move: no step this frame
        t.Step();
        Assert.NotEqual(w, giant.Owner.Position);
    }

    /// <summary>The giant's horizontal heading in degrees.</summary>
    private static float Yaw(SceneObject o) => MathF.Atan2(o.Forward.X, o.Forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Uses the same convention as Yaw, so the two can be subtracted: 0 degrees along +Z, 90 along
    /// +X, within -180 to 180.
    /// </summary>
    private static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    [Fact]
    public void AGiantPassingAStandTurnsToItThrowsItAndGoesBackToItsWaypoint()
    {
        // The giant walks out from the castle along x = 0; the stand's box reaches to x = 1.0, inside the
        // giant's trigger radius of 1.27, and its approach point lies on the far side, out of reach at first.
        var stand = new Vector3(1.8f, 0, -14);
        // Lies beyond the stand, so the giant has to pass the stand on its way and still has this
        // waypoint ahead after the throw.
        var waypoint = new Vector3(0, 0, -24);
        var def = Giants(new GiantSetup(new Vector3(0, 0, -9), new[] { waypoint }, 2f)) with { Stands = new[] { stand } };
        using var t = Open(def);
        var giant = GiantNamed(t, "Giant1");
        var standObject = t.Game.Scene.FindByName("AbilityStand1")!;
        var approach = standObject.FindChild("GiantTargets")!;
        var body = standObject.Get<RigidBody>()!;

        t.StepUntil(() => giant.isMovingTowardsAbilityStand, 10, "the giant touching the stand");
        // The giant aims at the stand's GiantTargets child, not at the stand's own position.
        Assert.Same(approach, giant.currentTarget);
        Assert.False(giant.isMovingTowardsCastle);
        Assert.Equal(0, giant.index);
        Assert.True(body.IsKinematic);
        // Contact comes first and the throw later: beyond 2.5 from the approach point the stand
        // stays kinematic and in place.
        Assert.True(Vector3.Distance(giant.Owner.Position, approach.Position) > 2.5f);
        float yawAtContact = Yaw(giant.Owner);

        // It walks straight at the approach point, turning towards it, until it is within 2.5 of it.
        Vector3 before = giant.Owner.Position;
        // The condition runs between frames and doubles as a check on each move. It returns before
        // updating "before" when the stand comes loose, so "before" keeps the position from which
        // the throwing frame started. Frames without movement are skipped because a zero vector
        // has no direction to normalize.
        t.StepUntil(() =>
        {
            if (!body.IsKinematic) return true;
            var now = giant.Owner.Position;
            if (now != before)
            {
                var step = Vector3.Normalize(now - before);
                var want = Vector3.Normalize(approach.Position - before);
                Assert.True(Vector3.Dot(step, want) > 0.999f, "straight at the approach point");
            }
            before = now;
            return false;
        }, 5, "the stand thrown");
        var giantAtThrow = giant.Owner.Position;
        // Uses the position before the last move, since the giant measures its distance first and
        // moves afterwards.
        Assert.True(Vector3.Distance(before, approach.Position) <= 2.5f + 1e-4f, "thrown once the distance before the move is within 2.5");
        Assert.True(giant.isMovingTowardsCastle);
        Assert.False(giant.isMovingTowardsAbilityStand);
        Assert.Equal(0, giant.index);                    // the waypoint it was heading for
        Assert.False(body.IsKinematic);
        Assert.False(standObject.Get<Collider>()!.Enabled);
        // The push scales with the horizontal offset from the giant to the approach point, while
        // the upward part is a fixed 1.5. An offset of 2 in X and 1 in Z gives the impulse (3,
        // 1.5, 1.5), and dividing by the mass gives the velocity.
        var d = approach.Position - giantAtThrow;
        var impulse = new Vector3(d.X * 1.5f, 1.5f, d.Z * 1.5f);
        Assert.Equal(impulse.X / body.Mass, body.Velocity.X, 3);
        Assert.Equal(impulse.Y / body.Mass, body.Velocity.Y, 3);
        Assert.Equal(impulse.Z / body.Mass, body.Velocity.Z, 3);
        float target = YawTo(giantAtThrow, approach.Position);
        // The turn is gradual, so the heading only has to be closer to the stand's direction than
        // it was at contact.
        Assert.True(MathF.Abs(Yaw(giant.Owner) - target) < MathF.Abs(yawAtContact - target), "turned from its route towards the stand");

        // Back to its waypoint, then on to the castle.
        t.Step();
        // One step after the throw the giant is already moving back, so its direction is measured
        // from where it stood when it threw.
        var back = Vector3.Normalize(waypoint - giantAtThrow);
        Assert.True(Vector3.Dot(Vector3.Normalize(giant.Owner.Position - giantAtThrow), back) > 0.999f, "heading for its waypoint again");
        t.StepUntil(() => giant.index == 1, 10, "the waypoint reached");
        t.StepUntil(() => giant.isEndPointReached, 20, "the castle reached");

        // The thrown stand flew off its place and lies on the field instead of falling through it.
        var moved = standObject.Position - stand; moved.Y = 0;
        // The height difference was set to zero, so falling alone cannot satisfy this distance.
        Assert.True(moved.Length() > 0.5f, $"the stand was hardly moved: {standObject.Position}");
        Assert.True(standObject.Position.Y > -1f, $"the stand fell through the ground to {standObject.Position}");
    }

    [Fact]
    public void AGiantThatTouchesAStandWithinReachOfItsApproachPointThrowsItInTheSameStep()
    {
        // The stand is the same as in the previous test, but the giant comes from the other side.
        // It meets the approach point's side first and is within 2.5 of it at contact.
        var def = Giants(new GiantSetup(new Vector3(0, 0, -24), new[] { new Vector3(0, 0, -8) }, 2f)) with { Stands = new[] { new Vector3(1.8f, 0, -14) } };
        using var t = Open(def);
        var giant = GiantNamed(t, "Giant1");
        var body = t.Game.Scene.FindByName("AbilityStand1")!.Get<RigidBody>()!;
        // Waits on currentTarget, which stays set after the throw; isMovingTowardsAbilityStand is
        // cleared by the throw and would be missed when both happen in one step.
        t.StepUntil(() => giant.currentTarget != null, 10, "the giant touching the stand");
        Assert.False(body.IsKinematic);
        Assert.True(giant.isMovingTowardsCastle);
        t.StepUntil(() => giant.isEndPointReached, 20, "the castle reached");
    }

    [Fact]
    public void AGiantTouchingALayerTenVolumeDisappearsAtOnceAndTheCountDropsByOne()
    {
        // The volume lies across the first giant's path at x = 0. The second walks along x = 12,
        // well outside it, and must stay in the count.
        var def = Giants(
            new GiantSetup(new Vector3(0, 0, -26), new[] { new Vector3(0, 0, -10) }, 2f),
            new GiantSetup(new Vector3(12, 0, -26), new[] { new Vector3(12, 0, -10) }, 2f)) with
        {
            GiantRemovalVolumes = new[] { new Volume(new Vector3(0, 0, -18), new Vector3(4, 3, 2)) },
        };
        using var t = Open(def);
        // Both giants are counted before either is released.
        Assert.Equal(2, Spawner.count);
        var giant = GiantNamed(t, "Giant1");
        t.StepUntil(() => Spawner.count == 1, 10, "the giant removed");
        Assert.Equal("1", t.EnemiesLabel());
        Assert.True(giant.Owner.IsRemoved, "removed in the frame it touched the volume");
        Assert.Single(t.Game.Scene.FindAllByTag("Giant"));
        // Gives a delayed second decrement time to show up.
        t.StepSeconds(3);
        Assert.Equal(1, Spawner.count);                  // counted once
    }

    [Fact]
    public void AfterTheFallAStrikingGiantAndAWalkingGiantBothStopAndCheer()
    {
        // The first giant is 3 units from its only waypoint and then goes for the castle; the
        // second has 18 units to walk and is still under way when the first starts striking.
        var def = Giants(
            new GiantSetup(new Vector3(0, 0, -12), new[] { new Vector3(0, 0, -9) }, 2f),
            new GiantSetup(new Vector3(12, 0, -28), new[] { new Vector3(12, 0, -10) }, 2f));
        using var t = Open(def);
        var striker = GiantNamed(t, "Giant1");
        var walker = GiantNamed(t, "Giant2");
        t.StepUntil(() => striker.isEndPointReached && walker.Owner.ActiveSelf, 10);
        t.StepSeconds(0.5);
        EmptyCastle();
        // The fall is handled in the step after the castle is emptied, so the position and health
        // used for comparison are taken only after it.
        t.Step();
        Assert.True(Castle.disableEveryThing);
        var walkerAt = walker.Owner.Position;
        float health = Castle.health;
        t.StepSeconds(4);
        Assert.False(striker.isEndPointReached);
        Assert.True(striker.anim!.IsIn("Victory"));
        Assert.True(walker.anim!.IsIn("Victory"));
        Assert.Equal(walkerAt, walker.Owner.Position);
        Assert.Equal(health, Castle.health);
    }

    [Fact]
    public void AGiantWithoutWaypointsHeadsStraightForTheCastle()
    {
        using var t = Open(Giants(new GiantSetup(new Vector3(6, 0, -20), Array.Empty<Vector3>(), 2f)));
        var giant = GiantNamed(t, "Giant1");
        // Half a second covers the 0.1 s release delay and the first active frame, so the next
        // step is plain walking.
        t.StepSeconds(0.5);
        var from = giant.Owner.Position;
        t.Step();
        var step = Vector3.Normalize(giant.Owner.Position - from);
        // The castle stands at the origin. A dot product above 0.9999 allows less than one degree
        // of deviation.
        Assert.True(Vector3.Dot(step, Vector3.Normalize(Vector3.Zero - from)) > 0.9999f);
        t.StepUntil(() => giant.isEndPointReached, 20, "the castle reached");
    }

    [Fact]
    public void AGiantsBodyStaysBetweenItsLegsAndItsHeadWhileItWalksAndStrikes()
    {
        using var t = Open(Giants(new GiantSetup(new Vector3(0, 0, -12), new[] { new Vector3(0, 0, -9) }, 2f)));
        var giant = GiantNamed(t, "Giant1");
        // Looks at the pose after each of 60 steps, so a body that leaves its place for a single
        // frame of the animation is caught.
        void Check(string state)
        {
            for (int f = 0; f < 60; f++)
            {
                t.Step();
                float body = SoldierTests.BodyHeight(giant.Owner), head = SoldierTests.HeadHeight(giant.Owner);
                Assert.True(body > 2f && body < head - 0.6f, $"{state}: body at {body:0.00}, head at {head:0.00}");
            }
        }
        // Even at 2.5 units per second the giant cannot cover the 3 units to its waypoint in this
        // second, so no strike falls into the walking check.
        Check("walking");
        t.StepUntil(() => giant.isEndPointReached, 10);
        Check("striking");
        Assert.True(giant.anim!.IsIn("Attack"));
    }
}
