/*
 * Checks rules that hold across flick, punch and swipe: giants and enemies without a rigid body
 * are not thrown, and a body lying in reach is thrown and paid for once. These tests place targets
 * in front of the first stand, let quick attacks pass over them, then compare the enemy count,
 * coins, sounds and component states. Two more tests cover ProjectileScript and ExplosionEnabler
 * on objects created by hand.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Enemies;
using CastleDefense.HandAttacks;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.HandAttacks.HandFixture;

namespace CastleDefense.Tests.HandAttacks;

/// <summary>What the three hands share: whom they throw, and how often.</summary>
public class HandRulesTests
{
    // Short delays so that several attacks pass over the same spot within a few seconds.
    private static HandSetup Quick(HandKind kind) => Hand(kind, delay: 0.5f, power: kind == HandKind.Flick ? 5f : 160f, radius: 5f);

    [Theory]
    [InlineData(HandKind.Flick)]
    [InlineData(HandKind.Punch)]
    [InlineData(HandKind.Swipe)]
    public void GiantsAreLeftAloneWhileTheSoldierBesideThemIsThrown(HandKind kind)
    {
        using var t = Start(2, Quick(kind));
        // Giant and soldier stand at mirrored points, 2.5 m ahead and 1.5 m to either side, so
        // both are equally within reach and only the kind of target can explain the difference.
        var giant = Giant(t, InFront(2.5f, -1.5f));
        var soldier = Standing(t, InFront(2.5f, 1.5f));
        int before = Count;
        t.StepSeconds(4);
        // Either sign will do, since the hands may differ in how far the removal has got after 4
        // s.
        Assert.True(soldier.IsRemovalPending || Thrown(soldier));
        Assert.Equal(before - 1, Count);
        Assert.True(giant.Get<RigidBody>()!.IsKinematic);
        Assert.All(giant.Components.OfType<Collider>(), c => Assert.True(c.Enabled));
        Assert.False(giant.IsRemovalPending);
        Assert.False(giant.Get<AnimationController>()!.IsIn("Fall"));
        // Ten coins are the pay for one soldier, so the giant has brought none.
        Assert.Equal(10, Coins);
    }

    [Theory]
    [InlineData(HandKind.Flick, true)]    // the flick leaves it untouched
    [InlineData(HandKind.Punch, false)]   // punch and swipe stop it first, then find no body to throw
    [InlineData(HandKind.Swipe, false)]
    public void AnEnemyWithoutARigidBodyIsNeverThrownCountedOrRemoved(HandKind kind, bool keepsWalking)
    {
        using var t = Start(2, Quick(kind));
        // This enemy walks at only 0.01 m/s, so it stays in reach for the whole test even when its
        // walking is left on.
        var bodiless = Bodiless(t, InFront(2.5f, -1.5f));
        var soldier = Standing(t, InFront(2.5f, 1.5f));
        int before = Count;
        t.StepSeconds(4);
        Assert.True(Thrown(soldier));
        // One less stands for the soldier alone; the soldier also proves that an attack did pass
        // over this spot.
        Assert.Equal(before - 1, Count);
        Assert.Equal(keepsWalking, bodiless.Get<NavigationAgent>()!.Enabled);
        Assert.Equal(keepsWalking, bodiless.Get<EnemyMovement>()!.Enabled);
        Assert.True(bodiless.Get<Collider>()!.Enabled);
        Assert.False(bodiless.IsRemovalPending);
        // This brings the total to 7 s, past the 6 s after which a thrown soldier disappears, so a
        // removal set off by mistake would show.
        t.StepSeconds(3);
        Assert.False(bodiless.IsRemoved);
        Assert.Equal(10, Coins);
        // The flick logs one line per throw, so a single line means that no direction was drawn
        // for the bodiless enemy.
        if (kind == HandKind.Flick) Assert.Single(ValueLines(t));
    }

    [Theory]
    [InlineData(HandKind.Flick)]
    [InlineData(HandKind.Punch)]
    [InlineData(HandKind.Swipe)]
    public void ABodyLyingInReachIsThrownAndCountedOnceHoweverManyAttacksPassOverIt(HandKind kind)
    {
        using var t = Start(3, Quick(kind));
        var soldier = Standing(t, InFront(2.5f));
        int before = Count;
        FramesUntil(t, () => Thrown(soldier), 2);
        // The first throw is the zero point for the times below; a later attack must not restart
        // the removal.
        double thrown = t.Game.Clock.Time;
        StepTo(t, thrown + 5.5);   // several more attacks, the body lying in front of the hand
        Assert.Equal(before - 1, Count);
        Assert.Equal(10, Coins);
        // Later attacks find nobody new to throw and stay silent, hence one sound in spite of
        // several attacks.
        Assert.Equal(1, Sounds(t, kind switch { HandKind.Flick => "FlickSource", HandKind.Punch => "PunchSource", _ => "SwipeSource" }));
        Assert.False(soldier.IsRemoved);
        // Still there at 5.5 s and gone by 6.05 s, which puts the removal about 6 s after the
        // first throw.
        StepTo(t, thrown + 6.05);
        Assert.True(soldier.IsRemoved);
    }

    [Fact]
    public void AProjectileFliesStraightAtTwentyAndVanishesThreeSecondsAfterItsFirstFrame()
    {
        using var t = Start(1);
        var o = t.Game.Scene.Create("Dart");
        o.Position = new Vector3(0, 3, 0);
        o.Rotation = VectorMath.LookRotation(new Vector3(1, 0, 1));
        o.Add<ProjectileScript>();
        // The first frame gets the script going, so distance and lifetime are measured from its
        // end.
        t.Step();
        var start = o.Position;
        t.StepSeconds(1);
        Assert.Equal(20f, Vector3.Distance(start, o.Position), 2);
        // The cross product of parallel vectors is zero, so this shows the flight kept to the
        // direction the object was turned in.
        Assert.Equal(0f, Vector3.Cross(o.Position - start, new Vector3(1, 0, 1)).Length(), 3);
        // With the second already flown this is three frames short of 3 s; the four frames after
        // it end just past that mark.
        t.StepSeconds(2 - 3 * TestGame.Dt);
        Assert.False(o.IsRemoved);
        t.Step(4);
        Assert.True(o.IsRemoved);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // without a punching hand in the scene there is no splash to show
    public void AnExplosionEnablerTurnsTheSoldierItHitsIntoASplash(bool punchInScene)
    {
        // The punching hand sits on the second stand at (12, 0, 0), over 18 m from the soldier and
        // with a radius of 4, so its own punches cannot be what hits him.
        using var t = Start(6, punchInScene ? new[] { new HandSetup(1, HandKind.Punch, 3f, 160f, 4f) } : Array.Empty<HandSetup>());
        var soldier = Standing(t, new Vector3(-6, 0, 4));
        soldier.Name = "Soldier7";
        var rock = t.Game.Scene.Create("Rock");
        // Placed right above the soldier, so that its fall brings about the collision.
        rock.Position = new Vector3(-6, 4, 4);
        rock.Add<RigidBody>().Mass = 20f;
        rock.Add<SphereCollider>().Radius = 0.5f;
        rock.Add<ExplosionEnabler>();
        // Being switched off is the sign of the hit, and the log and the splash are read in that
        // same frame.
        FramesUntil(t, () => !soldier.ActiveSelf, 2);
        Assert.Contains("Soldier7", t.Game.Log.Recent);
        var splash = t.Game.Scene.Roots.Where(o => o.Name == "Splash").ToArray();
        // Without the punching hand the soldier still disappears and is logged; only the splash is
        // missing.
        if (!punchInScene) { Assert.Empty(splash); return; }
        var one = Assert.Single(splash);
        Assert.Equal(new Vector3(-6, 0, 4), one.Position);
        Assert.True(Vector3.Distance(Vector3.UnitY, one.Forward) < 1e-3f, "the splash should point up");
        t.StepSeconds(7);
        Assert.False(one.IsRemoved);   // a splash from a collision stays
    }
}
