/*
 * Follows projectiles from the launch point to their impact and checks what the blast leaves:
 * soldiers thrown and counted out, bodies removed, coins dropped, victory reached. A test opens a
 * battle, fires through the touch helpers or clones a template itself, then steps frames until the
 * shot's IsHit turns true; delays after the blast are measured on the game clock from that frame.
 * Spawner.count holds the enemies still to beat, and a soldier may lower it only once, since
 * victory waits for zero. The last tests fill a key-value store before the battle opens, because
 * projectiles take their tuning from it.
 */
using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Content;
using CastleDefense.Enemies;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.Field;

namespace CastleDefense.Tests.Abilities;

public class ProjectileTests
{
    public static TheoryData<Ability> Abilities => new() { Ability.Arrow, Ability.Boulder, Ability.FireBall, Ability.Thunder };

    /// <summary>
    /// Steps until the impact and returns the number of frames it took, or 0 if the shot has
    /// already hit. At 60 frames a second the default limit is 480: the 480th step fails the test,
    /// so a projectile that never arrives can't hang the run.
    /// </summary>
    private static int FramesToImpact(TestGame t, Shot shot, double maxSeconds = 8)
    {
        int frames = 0;
        while (!shot.IsHit)
        {
            t.Step();
            frames++;
            Assert.True(frames < maxSeconds * 60, "no impact");
        }
        return frames;
    }

    [Fact]
    public void AProjectileCopiesItsTargetOnItsFirstFrameAndALaterShotDoesNotMoveIt()
    {
        using var t = OpenBattle(3);
        var first = new Vector3(6, 0, -4);
        var second = new Vector3(-8, 0, -2);
        t.Shoot(Ability.Boulder, first);
        // Taken before the second tap, because ShotOf gives the latest projectile and the first
        // could not be reached through it afterwards.
        var one = ShotOf(Ability.Boulder);
        t.Tap(t.ScreenOf(second));
        var two = ShotOf(Ability.Boulder);
        Assert.NotSame(one.Root, two.Root);
        Assert.False(one.IsHit);                    // the first is still on its way

        // By now the launcher's rayHitPos holds the second point, about 14 units away. A
        // projectile that read it every frame would have turned toward that point; the copy made
        // on its first frame keeps it on course.
        Assert.True(Vector3.Distance(first, one.Target) < 0.05f, $"first {one.Target} second {two.Target} launcher {BoulderController.instance!.rayHitPos}");
        Assert.True(Vector3.Distance(second, two.Target) < 0.05f);
        // Each blasts at its own target.
        t.StepUntil(() => one.IsHit, 6, "the first impact");
        Assert.True(Vector3.Distance(first, one.Moving.Position) <= 0.3f);
        t.StepUntil(() => two.IsHit, 6, "the second impact");
        Assert.True(Vector3.Distance(second, two.Moving.Position) <= 0.3f);
    }

    [Theory]
    [InlineData(Ability.Arrow, 2.0f)]
    [InlineData(Ability.Boulder, 0.3f)]
    [InlineData(Ability.FireBall, 0.3f)]
    [InlineData(Ability.Thunder, 0.3f)]
    public void ImpactComesOnTheFrameAfterTheProjectileCameWithinItsImpactDistance(Ability a, float impactDistance)
    {
        using var t = OpenBattle(3);
        var launch = t.Game.Scene.FindByTag("ThunderPoint")!.Position;
        var target = new Vector3(6, 0, -4);
        t.Shoot(a, target);
        var shot = ShotOf(a);
        t.Step();                                   // the projectile's first frame: it takes its target
        var distances = new List<float>();
        while (!shot.IsHit)
        {
            // Measured before the step, so when the loop ends the last entry is the distance at
            // the start of the impact frame.
            distances.Add(Vector3.Distance(shot.Moving.Position, target));
            t.Step();
            Assert.True(distances.Count < 600, "no impact");
        }
        float before = distances[^1];              // measured before the impact frame's move
        float earlier = distances[^2];
        float after = Vector3.Distance(shot.Moving.Position, target);
        Assert.True(before <= impactDistance, $"impact from {before}");
        // Together the two checks pin the impact to one frame. For the arrow, distances ending in
        // 2.3, 1.9 pass, while 1.9, 1.7 would mean that it struck a frame late. Reading the
        // second-last entry needs a flight of at least two measured frames.
        Assert.True(earlier > impactDistance, $"the frame before was already within: {earlier}");
        Assert.True(after < before);                // the impact frame still moved it

        if (a == Ability.Arrow)
        {
            // The arrow stops short, on its way from the launch point.
            Assert.True(after > 0.3f, $"the arrow came to {after} of its target");
            var dir = Vector3.Normalize(target - launch);
            var off = shot.Moving.Position - launch;
            // Subtracting the part of the offset that runs along the flight direction leaves the
            // sideways part. Under 0.05 means that the arrow flew straight from the launch point.
            Assert.True((off - dir * Vector3.Dot(off, dir)).Length() < 0.05f);
        }

        // The projectile stays put after its impact: it never impacts twice.
        int hits = t.EventsOf("sound").Count(e => e.GetProperty("clip").GetString()!.EndsWith("HitSound", StringComparison.Ordinal));
        t.Step(20);
        Assert.Equal(1, hits);
        Assert.Equal(hits, t.EventsOf("sound").Count(e => e.GetProperty("clip").GetString()!.EndsWith("HitSound", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABlastKnocksOutTheSoldiersInItsRadiusAndLeavesTheOthersWalking()
    {
        var far = Camp + new Vector3(12, 0, 0);
        using var t = Open(With(l => Battle(l, 4) with { SpawnPoints = new[] { Camp, far } }));
        t.StepUntil(() => Alive(t).Count == 4, 3, "four soldiers");
        var near = Alive(t).Where(s => Vector3.Distance(s.Position, Camp) < 3).ToList();
        // Four soldiers over two spawn points give two at each. The second point is 12 units away,
        // which keeps its pair out of the blast.
        Assert.Equal(2, near.Count);

        t.Shoot(Ability.Boulder, Centre(near));
        var shot = ShotOf(Ability.Boulder);
        t.StepUntil(() => shot.IsHit, 6, "the impact");
        double blast = t.Game.Clock.Time;

        Assert.Equal(2, Spawner.count);
        Assert.Equal("2", t.Label("EnemiesLeft"));
        Assert.Equal(2, Alive(t).Count);
        foreach (var s in near)
        {
            // Being knocked out means that the soldier no longer steers itself: navigation and
            // movement are off, and the body is no longer kinematic, so physics can throw it.
            Assert.False(s.Get<NavigationAgent>()!.Enabled);
            Assert.False(s.Get<EnemyMovement>()!.Enabled);
            Assert.False(s.Get<RigidBody>()!.IsKinematic);
            Assert.False(s.Get<Collider>()!.Enabled);
            Assert.Same(UiManager.instance!.deathMat, s.GetChild(1).Get<SkinnedMeshRenderer>()!.Material);
            // Either form counts, because the trigger may still be waiting for the animation
            // controller to act on it in the frame of the blast.
            Assert.True(s.Get<AnimationController>()!.IsIn("Fall") || s.Get<AnimationController>()!.IsTriggerSet("Fall"));
        }
        Assert.Equal(1, t.Sounds("boulderHitSound"));

        // The bodies lie for six seconds, then go.
        t.StepUntil(() => t.Game.Clock.Time >= blast + 5.9);
        Assert.All(near, s => Assert.False(s.IsRemoved));
        // With the wait before it, this puts the removal between 5.9 and about 6.1 seconds after
        // the blast. The count then stays at 2, as the bodies were counted out when they were hit.
        t.StepUntil(() => near.All(s => s.IsRemoved), 0.2, "the removal of the bodies");
        Assert.Equal(2, Spawner.count);
    }

    [Fact]
    public void ABodyInsideTwoBlastsOfTheSameFrameIsCountedOnce()
    {
        using var t = OpenBattle(3);
        var launch = t.Game.Scene.FindByTag("ThunderPoint")!;
        // No touch is made here, so the launcher's hit point is set by hand; the clones copy it on
        // their first frame and must find it there.
        BoulderController.instance!.rayHitPos = Centre(Alive(t));
        // Two boulders from one point to one target: they fly alike and blast in the same frame.
        var one = Shot.Of(t.Game.Scene.Clone(Templates.Boulder, launch.Position, launch.Rotation));
        var two = Shot.Of(t.Game.Scene.Clone(Templates.Boulder, launch.Position, launch.Rotation));
        int coins = CastleDefense.Economy.Coin.instance!.TotalCoinCount;
        while (!one.IsHit) t.Step();
        Assert.True(two.IsHit);
        Assert.Equal(2, t.Sounds("boulderHitSound"));

        // Three soldiers lie inside both blasts. Counted by each blast they would bring the count
        // to 3 - 6 = -3, and the victory below would not come.
        Assert.Equal(0, Spawner.count);
        Assert.Equal("0", t.Label("EnemiesLeft"));
        t.StepSeconds(2.5);
        Assert.True(UiManager.instance!.isVictory);
        // 30 coins for three soldiers; paying for the bodies of both blasts would show here as a
        // larger sum.
        Assert.Equal(coins + 30, CastleDefense.Economy.Coin.instance!.TotalCoinCount);
    }

    [Fact]
    public void ASoldierARemovalVolumeHasCountedIsNotCountedAgainByABlast()
    {
        // One soldier stands in a pit, which counts it as gone and removes it two seconds later; a blast
        // in between throws it with its neighbour. Counting it twice would leave the count at -1: no victory ever.
        var pit = Camp + new Vector3(1.5f, 0, 0);
        using var t = Open(With(l => Battle(l, 2, spread: 0) with
        {
            SpawnPoints = new[] { pit, Camp - new Vector3(1.5f, 0, 0) },
            KillVolumes = new[] { new Volume(pit, new Vector3(2, 2, 2)) },
        }));
        // Waits for the state the test is about: both soldiers still stand, but the pit has
        // already counted one. The shot has to land before the pit removes that soldier.
        t.StepUntil(() => Alive(t).Count == 2 && Spawner.count == 1, 3, "one soldier counted by the pit");
        t.Shoot(Ability.Boulder, Camp);
        var shot = ShotOf(Ability.Boulder);
        t.StepUntil(() => shot.IsHit, 6, "the impact");
        Assert.Empty(Alive(t));
        // The pit took one from the count and the blast takes one for the neighbour: 2 - 1 - 1 =
        // 0.
        Assert.Equal(0, Spawner.count);
        Assert.Equal("0", t.Label("EnemiesLeft"));
        t.StepUntil(() => UiManager.instance!.isVictory, 2.1, "the victory");
        Assert.Equal(0, Spawner.count);
    }

    [Fact]
    public void ABoulderThatThrowsASoldierAndAGiantDropsTheGiantsCoinFirst()
    {
        var giantAt = Camp + new Vector3(1.6f, 0, 0);
        using var t = OpenBattle(1, l => l with
        {
            Wave = l.Wave with { PosVariant = 0 },
            Giants = new GiantWave(true, 0, new[] { new GiantSetup(giantAt, new[] { giantAt + new Vector3(0, 0, -2) }, 0.6f) }),
        });
        var giant = t.Game.Scene.FindAllByTag("Giant").Single();
        t.StepUntil(() => giant.ActiveInHierarchy, 1, "the giant");
        var soldier = Alive(t).Single();
        Assert.Equal(2, Spawner.count);

        // Aimed halfway between the two, so that one blast reaches both.
        t.Shoot(Ability.Boulder, (soldier.Position + giant.Position) / 2);
        var shot = ShotOf(Ability.Boulder);
        t.StepUntil(() => shot.IsHit, 6, "the impact");
        double blast = t.Game.Clock.Time;
        Assert.Equal(0, Spawner.count);
        Assert.False(giant.Get<Giant>()!.Enabled);

        var created = new List<(double After, SceneObject Body)>();
        var seen = new HashSet<SceneObject>();
        var cam = t.Game.MainCamera!;
        t.StepUntil(() =>
        {
            // The condition runs after each step and also does the recording. Add returns true
            // only for an icon not seen before, so each icon is matched and timed in the frame it
            // first appears.
            foreach (var icon in CoinIcons(t).Where(seen.Add))
            {
                var p = icon.Position;
                // An icon does not say whose coin it is, so it is given to the body nearest to it
                // on the screen.
                var body = new[] { soldier, giant }.MinBy(b => Vector3.Distance(cam.WorldToScreenPoint(b.Position), p))!;
                // Over its body, which the blast keeps moving (a few pixels a frame); the other body is tens of pixels away.
                Assert.True(Vector3.Distance(cam.WorldToScreenPoint(body.Position), p) < 8f, $"the icon at {p} is over no body");
                created.Add((t.Game.Clock.Time - blast, body));
            }
            return created.Count == 2;
        }, 1, "two coin icons");

        Assert.Same(giant, created[0].Body);
        // A delayed call runs on the first frame at or after its due time, so it can come up to
        // one frame late. The 1e-4 on both sides allows for rounding. The soldier's coin follows
        // 0.2 seconds later.
        Assert.InRange(created[0].After, 0.3 - 1e-4, 0.3 + TestGame.Dt + 1e-4);
        Assert.Same(soldier, created[1].Body);
        Assert.InRange(created[1].After, 0.5 - 1e-4, 0.5 + TestGame.Dt + 1e-4);
    }

    [Fact]
    public void AThunderBoltsCoinsComeBeforeTheBoltGoes()
    {
        using var t = OpenBattle(2);
        t.Shoot(Ability.Thunder, Centre(Alive(t)));
        var shot = ShotOf(Ability.Thunder);
        t.StepUntil(() => shot.IsHit, 6, "the impact");
        double blast = t.Game.Clock.Time;
        Assert.Equal(0, Spawner.count);
        // The blast centre is the end point, which flew; the bolt itself stayed at the launch point.
        Assert.True(Vector3.Distance(shot.Root.Position, t.Game.Scene.FindByTag("ThunderPoint")!.Position) < 1e-3f);

        t.StepUntil(() => CoinIcons(t).Count > 0, 0.5, "the coin icons");
        Assert.InRange(t.Game.Clock.Time - blast, 0.15 - 1e-4, 0.15 + TestGame.Dt + 1e-4);
        Assert.Equal(2, CoinIcons(t).Count);
        // The coins are due at 0.15 seconds and the bolt goes at 0.2, about three frames later, so
        // it must still be in the scene here.
        Assert.True(shot.Root.IsLive && !shot.Root.IsRemoved);

        t.StepUntil(() => shot.Root.IsRemoved, 0.2, "the removal of the bolt");
        Assert.InRange(t.Game.Clock.Time - blast, 0.2 - 1e-4, 0.2 + TestGame.Dt + 1e-4);
    }

    [Theory]
    [InlineData(Ability.Arrow, false)]
    [InlineData(Ability.Boulder, true)]
    [InlineData(Ability.FireBall, false)]
    [InlineData(Ability.Thunder, true)]
    public void AFasterUpgradeShortensOnlyTheBoulderAndTheBoltsFlight(Ability a, bool sooner)
    {
        // Opens a battle of its own and closes it before returning, so the two flights compared
        // below never share the static launchers.
        int Flight(KeyValueStore store)
        {
            using var t = OpenBattle(3, store: store);
            t.Shoot(a, new Vector3(6, 0, -4));
            return FramesToImpact(t, ShotOf(a));
        }
        int plain = Flight(new KeyValueStore());
        var upgraded = new KeyValueStore();
        float start = Start(TestGame.RepoContent().Level(Field.Level), a).Speed;
        // Added to the level's own start speed, so the upgrade stays the faster one if the content
        // is retuned.
        upgraded.SetFloat(Key(a, "speed"), start + 2f);
        int fast = Flight(upgraded);
        // Frames have a fixed length, so equal frame counts mean equal flights: the stored speed
        // changes nothing for the arrow and the fireball.
        if (sooner) Assert.True(fast < plain, $"{fast} frames upgraded against {plain}");
        else Assert.Equal(plain, fast);
    }

    /// <summary>
    /// The string has one digit per size object, 1 for active. At level 3 the arrow shows the first
    /// three objects (11100), but the boulder only the third (00100). Levels 0 and -2 still show
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(Ability.Arrow, 3, 5.5f, "11100")]
    [InlineData(Ability.Boulder, 3, 5.5f, "00100")]
    [InlineData(Ability.FireBall, 5, -1f, "00001")]
    [InlineData(Ability.Boulder, 0, 0f, "10000")]
    [InlineData(Ability.Arrow, -2, 0f, "10000")]
    public void AProjectileTakesItsStoredTuningAndShowsTheSizeOfItsLevel(Ability a, int level, float radius, string variants)
    {
        var store = new KeyValueStore();
        store.SetInt(Key(a, "level"), level);
        store.SetFloat(a switch
        {
            Ability.Arrow => "arrowExplosionRadius",
            Ability.Boulder => "boulderExplosionRadius",
            _ => "fireBallExplosionRadius",
        }, radius);
        using var t = OpenBattle(3, store: store);
        t.Shoot(a, new Vector3(6, 0, -4));
        var shot = ShotOf(a);
        // The stored tuning is read on the projectile's first frame, so the radius and sizes are
        // checked only after this step.
        t.Step();
        // A stored radius of 0 or -1 counts as missing and the level's start radius applies, while
        // 5.5 is taken as it is.
        float expected = radius > 0 ? radius : Start(t.Content.Level(Field.Level), a).Radius;
        Assert.Equal(expected, shot.Radius);
        SceneObject[] sizes = shot.Projectile switch
        {
            Arrows x => x.arrowSizeOrder,
            Boulders x => x.boulderSizeOrder,
            FireBall x => x.fireBallSizeOrder,
            _ => throw new InvalidOperationException(),
        };
        Assert.Equal(variants, string.Concat(sizes.Select(v => v.ActiveSelf ? '1' : '0')));
    }
}
