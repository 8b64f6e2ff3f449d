using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Enemies;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Level;

/// <summary>The castle's health, its health bar, the hit rule and the fall.</summary>
public class CastleTests
{
    /// <summary>Soldiers spawned just south of the castle's volume, one at a time, so they arrive and strike at once.</summary>
    private static LevelDefinition Doorstep(int soldiers, float health = 0) =>
        Basic().WithSpawnPoints(new Vector3(0, 0, -7)).WithWave(soldiers, spawnDelay: 0.1f, posVariant: 0) with
        {
            Castle = new CastleSetup(Vector3.Zero, health, new Vector3(0, 9, 0), 7),
        };

    /// <summary>One giant released at once, walking one waypoint and then into the castle.</summary>
    private static LevelDefinition GiantAtTheGate(float health = 0) =>
        Basic().WithWave(0).WithGiants(true, 0.1f, new GiantSetup(new Vector3(0, 0, -14), new[] { new Vector3(0, 0, -9) }, 2f)) with
        {
            Castle = new CastleSetup(Vector3.Zero, health, new Vector3(0, 9, 0), 7),
        };

    [Theory]
    [InlineData(0f, 200f)]
    [InlineData(150f, 150f)]
    public void TheSceneHealthSetsUpTheBarAndZeroMeansTwoHundred(float sceneHealth, float expected)
    {
        using var t = Open(Doorstep(0, sceneHealth));
        Assert.Equal(expected, Castle.health);
        Assert.Equal(expected, t.HealthSlider().MaxValue);
        Assert.Equal(expected, t.HealthSlider().Value);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), t.HealthLabel());
        // The bar is placed once over healthBarPos as the camera sees it.
        var screen = t.Game.MainCamera!.WorldToScreenPoint(Castle.healthBarPos);
        Assert.Equal(screen, t.HealthSlider().Owner.Position);
    }

    /// <summary>Steps until the castle is empty and counts the blows, checking each: it takes exactly
    /// <paramref name="damage"/>, the slider follows, and the label keeps the starting health until the
    /// blow that empties the castle.</summary>
    private static int BlowsUntilEmpty(TestGame t, float damage, float seconds)
    {
        int blows = 0;
        float last = Castle.health;
        t.StepUntil(() =>
        {
            if (Castle.health == last) return false;
            Assert.Equal(last - damage, Castle.health);
            last = Castle.health;
            blows++;
            Assert.Equal(Castle.health, t.HealthSlider().Value);
            Assert.Equal(Castle.health > 0 ? "200" : "0", t.HealthLabel());
            return Castle.health <= 0;
        }, seconds, "the castle emptied");
        return blows;
    }

    [Fact]
    public void FortySoldierBlowsBringTwoHundredToExactlyZeroAndTheLabelReadsZeroFromTheFortiethBlow()
    {
        using var t = Open(Doorstep(1));
        t.StepUntil(() => t.Soldiers().Length == 1 && t.Soldiers()[0].Get<EnemyMovement>()!.isAttacking, 10, "the soldier at the castle");
        var soldier = t.Soldiers()[0].Get<EnemyMovement>()!;
        Assert.True(Castle.isCameraMoving);
        Assert.Equal(200f, Castle.health);

        Assert.Equal(40, BlowsUntilEmpty(t, EnemyMovement.Damage, 80));
        Assert.Equal(0f, Castle.health);
        Assert.Equal(0f, t.HealthSlider().Value);
        // The soldier whose blow did it cheers at once; the castle falls in the next frame update.
        Assert.False(soldier.isAttacking);
        Assert.True(soldier.anim!.IsTriggerSet("Victory") || soldier.anim.IsIn("Victory"));
        Assert.False(Castle.disableEveryThing);
        int explosions = t.Sounds("castleExplosionSound");
        t.Step();
        Assert.True(Castle.disableEveryThing);
        Assert.False(Castle.isCameraMoving);
        Assert.Equal(explosions + 1, t.Sounds("castleExplosionSound"));
        Assert.True(soldier.anim.IsIn("Victory"));
    }

    [Fact]
    public void EightGiantBlowsBringTwoHundredToZeroAndTheLabelReadsZeroFromTheEighthBlow()
    {
        using var t = Open(GiantAtTheGate());
        var giant = t.Game.Scene.FindByName("Giant1")!.Get<Giant>()!;
        t.StepUntil(() => giant.isEndPointReached, 15, "the giant at the castle");
        Assert.Equal(8, BlowsUntilEmpty(t, Giant.Damage, 20));
        Assert.Equal(0f, Castle.health);
        Assert.False(Castle.disableEveryThing);
        t.Step();
        Assert.True(Castle.disableEveryThing);
    }

    [Fact]
    public void AHitFromTenToMinusFifteenShowsZeroLeavesTheSliderAtMinusFifteenAndTheCastleFallsOnce()
    {
        using var t = Open(GiantAtTheGate());
        var giant = t.Game.Scene.FindByName("Giant1")!.Get<Giant>()!;
        t.StepUntil(() => giant.isEndPointReached, 15, "the giant at the castle");
        Castle.health = 10f;                             // as if worn down already
        t.StepUntil(() => Castle.health != 10f, 5, "the giant's blow");
        Assert.Equal(0f, Castle.health);
        Assert.Equal("0", t.HealthLabel());
        Assert.Equal(-15f, t.HealthSlider().Value);
        Assert.False(Castle.disableEveryThing);

        t.Step();                                        // the fall, in the castle's next frame update
        Assert.True(Castle.disableEveryThing);
        Assert.Equal(0f, Castle.health);
        Assert.Equal(-15f, t.HealthSlider().Value);      // the reset to 0 does not touch the slider again
        Assert.False(Castle.Get<Collider>()!.Enabled);
        Assert.All(Castle.brokenParticles, p => Assert.False(p.Get<RigidBody>()!.IsKinematic));
        Assert.Equal(1, t.Sounds("castleExplosionSound"));

        t.StepSeconds(5);                                // the giant stops striking and cheers; nothing falls twice
        Assert.Equal(1, t.Sounds("castleExplosionSound"));
        Assert.Equal(0f, Castle.health);
        Assert.Equal(-15f, t.HealthSlider().Value);
        Assert.False(giant.isEndPointReached);
        Assert.True(giant.anim!.IsIn("Victory"));
    }

    [Fact]
    public void HealthAtZeroBeforeAnyAttackerArrivedDoesNotBringTheCastleDown()
    {
        using var t = Open(Doorstep(0));
        Castle.health = 0f;
        t.StepSeconds(2);
        Assert.False(Castle.disableEveryThing);
        Assert.False(Referee.isDefeat);
        Assert.Equal(0, t.Sounds("castleExplosionSound"));
    }
}
