using CastleDefense.Content;
using CastleDefense.HandAttacks;
using CastleDefense.Level;
using CastleDefense.Platform;
using static CastleDefense.Tests.HandAttacks.HandFixture;

namespace CastleDefense.Tests.HandAttacks;

public class SwipeTests
{
    [Fact]
    public void ACrowdedSweepSoundsOncePerBodyAndThrowsEachFromBelowTheHand()
    {
        using var t = Start(5, Hand(HandKind.Swipe, delay: 3f, power: 160f, radius: 5.5f));
        var swipe = SwipeScript.instance!;
        var soldiers = new[] { InFront(1.5f, -2), InFront(2, 0), InFront(1.5f, 2), InFront(3, -1), InFront(3, 1) }.Select(p => Soldier(t, p)).ToArray();
        int before = Count;

        // The level opens with a sweep, its volume live from the first frame.
        t.Step(2);
        Assert.All(soldiers, s => Assert.True(Thrown(s)));
        Assert.Equal(before - soldiers.Length, Count);
        Assert.Equal(soldiers.Length, Sounds(t, "SwipeSource"));
        foreach (var s in soldiers)
        {
            var v = s.Get<RigidBody>()!.Velocity;
            // Pushed away from 2 below the hand with a strong lift: up, and away from the hand's upright.
            Assert.True(v.Y > 1f, $"{s.Name} was not lifted");
            Assert.False(s.Get<NavigationAgent>()!.Enabled);
            Assert.False(s.Get<CastleDefense.Enemies.EnemyMovement>()!.Enabled);
            Assert.Same(UiManager.instance!.deathMat, s.GetChild(1).Get<SkinnedMeshRenderer>()!.Material);
        }
        Assert.Equal(swipe.Owner.Position.Y - 2f, swipe.BlastCentre.Y, 4);

        t.StepSeconds(SwipeScript.CoinDelay + 0.05);
        Assert.Equal(soldiers.Length, CoinIcons(t));
    }
}
