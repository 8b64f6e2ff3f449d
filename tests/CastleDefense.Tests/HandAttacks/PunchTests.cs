/*
 * Checks the punch's area blast by placing soldiers at known spots in front of the hand and
 * stepping the game to just before and just after each expected event. One test follows a single
 * blast from the throw to the coins and the removal of the bodies, the other an impact that hits
 * nobody and the one after it.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.HandAttacks;
using CastleDefense.Platform;
using static CastleDefense.Tests.HandAttacks.HandFixture;

namespace CastleDefense.Tests.HandAttacks;

public class PunchTests
{
    [Fact]
    public void ABlastThrowsEverySoldierInReachWithASplashACoinAndARemovalWhileTheSoundPlaysOnce()
    {
        using var t = Start(4, Hand(HandKind.Punch, delay: 3f, power: 160f, radius: 5f));
        var near = new[] { InFront(2, -1), InFront(3, 1), InFront(1.5f, 2.5f), InFront(3.5f, -2) }.Select(p => Standing(t, p)).ToArray();
        // At 7.5 in front against a radius of 5 this soldier stays out of reach, so it proves the
        // blast is limited.
        var far = Standing(t, InFront(7.5f));
        int before = Count;

        FramesUntil(t, () => near.Any(Thrown), 1.5);
        double blast = t.Game.Clock.Time;
        Assert.All(near, s => Assert.True(Thrown(s)));
        Assert.False(Thrown(far));
        Assert.Equal(before - near.Length, Count);
        Assert.Equal(1, Sounds(t, "PunchSource"));
        Assert.All(near, s => Assert.True(s.Get<RigidBody>()!.Velocity.Y > 1f, "the blast did not lift the body"));

        var splashes = t.Game.Scene.Roots.Where(o => o.Name == "Splash").ToArray();
        Assert.Equal(near.Length, splashes.Length);
        foreach (var s in near) Assert.Contains(splashes, sp => Vector3.Distance(sp.Position, s.Position) < 0.5f);

        // Coin and removal times are measured from the blast, each with a check on both sides, so
        // an early event fails as well as a late one.
        StepTo(t, blast + PunchScript.CoinDelay - 0.03);
        Assert.Equal(0, CoinIcons(t));
        StepTo(t, blast + PunchScript.CoinDelay + 0.03);
        Assert.Equal(near.Length, CoinIcons(t));

        StepTo(t, blast + 6 - 0.05);
        Assert.All(near, s => Assert.False(s.IsRemoved));
        Assert.All(splashes, s => Assert.False(s.IsRemoved));
        StepTo(t, blast + 6 + 0.05);
        Assert.All(near, s => Assert.True(s.IsRemoved));
        Assert.All(splashes, s => Assert.True(s.IsRemoved));
        Assert.False(far.IsRemoved);
    }

    [Fact]
    public void ASoldierThatWalksIntoReachAfterAnEmptyImpactIsThrownByTheNextOne()
    {
        using var t = Start(4, Hand(HandKind.Punch, delay: 1.5f, power: 160f, radius: 5f));
        var anim = PunchScript.instance!.Owner.Get<AnimationController>()!;
        FramesUntil(t, () => anim.IsIn("Punch") && anim.StateTime > HandAssembly.PunchImpactTime);
        double firstImpact = t.Game.Clock.Time;
        var soldier = Standing(t, InFront(2.5f));
        // The delay runs from one impact to the start of the next punch, so the next hit lands 1.5
        // s plus PunchImpactTime after the first.
        StepTo(t, firstImpact + 1.5 + HandAssembly.PunchImpactTime - 0.1);
        Assert.False(Thrown(soldier));
        StepTo(t, firstImpact + 1.5 + HandAssembly.PunchImpactTime + 0.1);
        Assert.True(Thrown(soldier));
    }
}
