/*
 * Runs small waves through a match and checks what soldiers do between being spawned and being
 * removed or cheering. Soldiers walk by their NavigationAgent towards the castle target, then
 * strike through EnemyMovement.ParticlePlay, which lowers Castle.health and the slider. A
 * KillCount volume takes a soldier out of Spawner.count before the object itself is removed. After
 * EmptyCastle, a Step is needed before the fall shows in Castle.disableEveryThing, and walkers and
 * strikers then reach their cheer by different routes. BodyHeight and HeadHeight are public
 * because the giant tests measure with them as well.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Enemies;

/// <summary>The foot soldier's walk, its strikes, its cheer, and the KillCount volume.</summary>
public class SoldierTests
{
    /// <summary>
    /// One frame is the slack that the time windows allow, since events can only be seen at frame
    /// ends.
    /// </summary>
    private const float Frame = TestGame.Dt;

    /// <summary>Soldiers from 20 south of the castle, walking through a pit 6 south of the spawn point.</summary>
    private static LevelDefinition ThroughAPit(int soldiers) =>
        Basic().WithWave(soldiers, spawnDelay: 0.5f, posVariant: 0.5f) with
        {
            KillVolumes = new[] { new Volume(new Vector3(0, 0, -14), new Vector3(8, 3, 2)) },
        };

    /// <summary>
    /// Soldiers passed in must carry an EnemyMovement; without one, the caller fails on the first
    /// member it reads.
    /// </summary>
    private static EnemyMovement Move(SceneObject soldier) => soldier.Get<EnemyMovement>()!;

    [Fact]
    public void ASoldierEnteringAKillCountVolumeIsCountedGoneAtOnceAndRemovedTwoSecondsLater()
    {
        // The second WithWave replaces the 0.5 s delay with 20 s and keeps the pit. The first
        // soldier is then alone on the field, so a drop in the count can only come from it.
        using var t = Open(ThroughAPit(3).WithWave(3, spawnDelay: 20f, posVariant: 0.5f));
        t.StepUntil(() => t.Soldiers().Length == 1, 21, "the first soldier");
        var soldier = t.Soldiers()[0];
        // The count covers the whole wave, including the two soldiers not spawned yet.
        Assert.Equal(3, Spawner.count);
        double entered = t.TimeWhen(() => Spawner.count == 2, 5, "the soldier in the pit");
        Assert.Equal("2", t.EnemiesLabel());
        Assert.False(soldier.IsRemoved);
        // It goes on walking until it is removed.
        var at = soldier.Position;
        // Stops 0.05 s short of the two seconds, or earlier if the soldier vanishes too soon,
        // which the next assertion then reports.
        t.StepUntil(() => soldier.IsRemoved || t.Now() >= entered + 2 - 0.05, 3);
        Assert.False(soldier.IsRemoved);
        Assert.NotEqual(at, soldier.Position);
        double removed = t.TimeWhen(() => soldier.IsRemoved, 1, "the removal");
        // The removal happens on the first frame at or after two seconds, so it may come up to one
        // frame late.
        Assert.InRange(removed - entered, 2 - 1e-4, 2 + Frame + 1e-4);
        Assert.Equal(2, Spawner.count);                  // counted once
    }

    [Fact]
    public void IfTheKillCountVolumeTookTheLastEnemyTheLevelIsWon()
    {
        // With two soldiers, both in the pit, the count reaches 0 without any defence taking part.
        using var t = Open(ThroughAPit(2));
        double last = t.TimeWhen(() => Spawner.count == 0, 15, "both soldiers in the pit");
        Assert.Equal("0", t.EnemiesLabel());
        double won = t.TimeWhen(() => Referee.isVictory, 3, "the victory");
        // Victory follows two seconds after the count reaches 0, with up to two frames of slack.
        Assert.InRange(won - last, 2 - 1e-4, 2 + 2 * Frame + 1e-4);
        Assert.True(Referee.winPanel!.ActiveSelf);
        // Full health shows that the pit, not the castle, ended both walks.
        Assert.Equal(200f, Castle.health);
    }

    [Fact]
    public void AfterTheFallEveryWalkingSoldierCheersAndEveryStrikingSoldierCheersAtItsNextBlow()
    {
        // Twenty soldiers at 0.6 s take about 12 s to appear, so the fall finds some striking,
        // some walking and some still to come.
        using var t = Open(Basic().WithWave(20, spawnDelay: 0.6f, posVariant: 1.5f) with
        {
            Castle = new CastleSetup(Vector3.Zero, 5000, new Vector3(0, 9, 0), 7),
        });
        t.StepUntil(() => t.Soldiers().Count(s => Move(s).isAttacking) >= 2 && t.Soldiers().Any(s => !Move(s).isAttacking), 20, "strikers and walkers");
        t.StepSeconds(0.2);
        // ToArray fixes both groups as they are before the fall. A lazy query would read
        // isAttacking again later, when the strikers have already cleared it.
        var strikers = t.Soldiers().Where(s => Move(s).isAttacking).ToArray();
        var walkers = t.Soldiers().Where(s => !Move(s).isAttacking).ToArray();
        Assert.NotEmpty(walkers);

        EmptyCastle();
        t.Step();
        Assert.True(Castle.disableEveryThing);
        var walkerAt = walkers.Select(w => w.Position).ToArray();
        // The first step made the castle fall; this second one lets the walkers act on it by
        // switching off their agents and starting to cheer.
        t.Step();
        foreach (var w in walkers)
        {
            Assert.False(w.Get<NavigationAgent>()!.Enabled);
            Assert.True(Move(w).anim!.IsIn("Victory"), $"{w.Name} cheers");
        }
        // A striker cheers only at its own next blow: that blow takes 5, finds the castle empty and resets it to 0.
        var slider = t.HealthSlider();
        // A striker's blow clears isAttacking, and one more step is needed before its animation is
        // in Victory.
        t.StepUntil(() => strikers.All(s => !Move(s).isAttacking), 2, "every striker's next blow");
        t.Step();
        foreach (var s in strikers) Assert.True(Move(s).anim!.IsIn("Victory"), $"{s.Name} cheers");
        Assert.Equal(0f, Castle.health);
        // The slider receives 0 - 5 = -5 before health is put back to 0. Several late blows do not
        // add up, because each starts from 0 again.
        Assert.Equal(-5f, slider.Value);
        t.StepSeconds(2);
        // The 0.3 tolerance leaves room for small shifts among soldiers standing close together.
        for (int i = 0; i < walkers.Length; i++) Assert.True(Vector3.Distance(walkerAt[i], walkers[i].Position) < 0.3f, $"{walkers[i].Name} stopped");
        Assert.Equal(0f, Castle.health);
        Assert.Equal(-5f, slider.Value);                 // no striker hits after its cheer
        // The strikers' late blows find the castle empty again, but the explosion must not sound a
        // second time.
        Assert.Equal(1, t.Sounds("castleExplosionSound"));
        // Soldiers that appear after the fall cheer at once.
        var late = t.Soldiers().Where(s => !strikers.Contains(s) && !walkers.Contains(s)).ToArray();
        Assert.NotEmpty(late);
        t.Step();                                        // the first frame step of one cloned in the last frame
        Assert.All(late, s => Assert.True(Move(s).anim!.IsIn("Victory")));
    }

    [Fact]
    public void WalkingSoldiersHeadForTheCastleTargetWhereverItIsNow()
    {
        // A soldier gives its agent the target's place only when it changed: a moved target must still reach it.
        using var t = Open(Basic().WithWave(2, spawnDelay: 0.2f));
        t.StepUntil(() => t.Soldiers().Length == 2, 2);
        t.StepSeconds(0.2f);
        var target = Move(t.Soldiers()[0]).castleTarget!;
        Assert.All(t.Soldiers(), s => Assert.Equal(target.Position, s.Get<NavigationAgent>()!.Destination));

        target.Position += new Vector3(3f, 0f, 1f);
        // A single frame has to be enough for both agents to receive the new place.
        t.StepSeconds(Frame);
        Assert.All(t.Soldiers(), s => Assert.Equal(target.Position, s.Get<NavigationAgent>()!.Destination));
    }

    [Fact]
    public void ASoldierWhoseTemplateDoesNotMoveStandsWhereItWasSpawned()
    {
        // Two points far apart: the two soldiers cannot spawn close enough for separation to push them.
        using var t = Open(Basic().WithSpawnPoints(new Vector3(-3, 0, -19), new Vector3(3, 0, -19)).WithWave(2, spawnDelay: 0.3f), afterAssembly: g =>
        {
            // The current template is kept in a local because the replacement calls it. Reading
            // enemyPrefab inside the new template would make it build itself without end.
            var walking = EnemySpawner.instance!.enemyPrefab!;
            EnemySpawner.instance.enemyPrefab = new Template("Sentry", game =>
            {
                var o = walking.Build(game);
                // Set on the freshly built object before it is handed back, so the soldier has no
                // frame in which it walks.
                o.Get<EnemyMovement>()!.isMove = false;
                return o;
            });
        });
        t.StepUntil(() => t.Soldiers().Length == 2, 2);
        var at = t.Soldiers().Select(s => s.Position).ToArray();
        t.StepSeconds(8);
        var now = t.Soldiers().Select(s => s.Position).ToArray();
        for (int i = 0; i < 2; i++) Assert.True(Vector3.Distance(at[i], now[i]) < 0.05f, $"moved from {at[i]} to {now[i]}");
        // Untouched health and a still camera show that no strike reached the castle either.
        Assert.Equal(200f, Castle.health);
        Assert.False(Castle.isCameraMoving);
    }

    [Fact]
    public void SeveralSoldiersStrikingAtOnceSoundAndTapOnceWhileTheAttackSourceIsBusyButEveryStrikeTakesFive()
    {
        using var t = Open(Basic().WithSpawnPoints(new Vector3(0, 0, -7)).WithWave(4, spawnDelay: 0.05f, posVariant: 1.5f) with
        {
            Castle = new CastleSetup(Vector3.Zero, 5000, new Vector3(0, 9, 0), 7),
        });
        t.StepUntil(() => t.Soldiers().Length == 4 && t.Soldiers().All(s => Move(s).isAttacking), 5, "four soldiers striking");
        // Wait for a quiet moment of the attack source, then all four strike in the same instant.
        var source = t.Game.Scene.FindByName("EnemyAttackSource")!.Get<AudioSource>()!;
        var strikers = t.Soldiers().Select(Move).ToArray();
        // Blows are triggered by the animation, so with the animators off only the test's own
        // ParticlePlay calls change health.
        foreach (var s in strikers) s.anim!.Enabled = false;     // the animation's own blows stop; the test strikes
        // If the source were still playing, even the first strike would be silent and the expected
        // single sound would be missing.
        t.StepUntil(() => !source.IsPlaying, 5, "the attack source to finish");
        float health = Castle.health;
        t.Events.Clear();
        foreach (var s in strikers) s.ParticlePlay();
        // Four strikes of 5 take 20. The first finds the source idle and starts the sound and the
        // tap; the other three find it busy and change health only.
        Assert.Equal(health - 4 * EnemyMovement.Damage, Castle.health);
        Assert.Equal(Castle.health, t.HealthSlider().Value);
        Assert.Equal(1, t.Sounds("enemyAttackSound"));
        Assert.Single(t.EventsOf("haptic"));
        // The next round, while the sound still plays: health only.
        t.Step();
        Assert.True(source.IsPlaying);
        foreach (var s in strikers) s.ParticlePlay();
        // Counted from the same starting health, so both rounds together take 8 * 5 = 40.
        Assert.Equal(health - 8 * EnemyMovement.Damage, Castle.health);
        Assert.Equal(1, t.Sounds("enemyAttackSound"));
        Assert.Single(t.EventsOf("haptic"));
    }

    [Fact]
    public void AStrikeEventOfASoldierThatIsNotAttackingDoesNothing()
    {
        using var t = Open(Basic().WithWave(1, spawnDelay: 0.1f));
        t.StepUntil(() => t.Soldiers().Length == 1, 1);
        var soldier = Move(t.Soldiers()[0]);
        t.Events.Clear();
        // Called by hand on a soldier that has only just appeared, so isAttacking is still false
        // and the strike must end without effect.
        soldier.ParticlePlay();
        Assert.Equal(200f, Castle.health);
        Assert.Empty(t.EventsOf("sound"));
    }

    /// <summary>Height of the centre of child 1's mesh (the body) above the soldier's feet.</summary>
    public static float BodyHeight(SceneObject enemy)
    {
        // The body is found by its index, so the order of an enemy's children matters here.
        var body = enemy.GetChild(1);
        var r = body.Get<SkinnedMeshRenderer>()!;
        // The mesh's origin goes through the mesh offset first and the body's world matrix second;
        // swapping the factors would measure another point. Subtracting the root's height makes
        // the result independent of the ground.
        return Vector3.Transform(Vector3.Zero, r.MeshOffset * body.WorldMatrix).Y - enemy.Position.Y;
    }

    /// <summary>
    /// Measured from the same root height as BodyHeight, so the two values can be compared
    /// directly.
    /// </summary>
    public static float HeadHeight(SceneObject enemy) => enemy.FindChild("Rig")!.FindChild("Head")!.Position.Y - enemy.Position.Y;

    [Fact]
    public void ASoldiersBodyStaysBetweenItsLegsAndItsHeadWhileItWalksStrikesAndCheers()
    {
        using var t = Open(Basic().WithSpawnPoints(new Vector3(0, 0, -9)).WithWave(1, spawnDelay: 0.1f, posVariant: 0));
        t.StepUntil(() => t.Soldiers().Length == 1, 1);
        var soldier = t.Soldiers()[0];
        var anim = Move(soldier).anim!;
        // Tests 40 consecutive frames, two thirds of a second, so the body is checked through the
        // motion and not just in one pose.
        void Check(string state)
        {
            for (int f = 0; f < 40; f++)
            {
                t.Step();
                float body = BodyHeight(soldier), head = HeadHeight(soldier);
                Assert.True(body > 0.8f && body < head - 0.3f, $"{state}: body at {body:0.00}, head at {head:0.00}");
            }
        }
        Check("walking");
        // Asserted after the loop to confirm that the checked frames belonged to the named state.
        Assert.True(anim.IsIn("Walk"));
        t.StepUntil(() => Move(soldier).isAttacking, 5);
        Check("striking");
        Assert.True(anim.IsIn("Attack"));
        EmptyCastle();
        // A striking soldier cheers only with its next blow, so the wait leaves time for that blow
        // to come.
        t.StepUntil(() => anim.IsIn("Victory"), 3);
        Check("cheering");
    }
}
