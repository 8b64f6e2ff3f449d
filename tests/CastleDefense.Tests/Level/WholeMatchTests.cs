/*
 * Plays two assembled levels to their end, one lost and one won, and checks the outcome's traces
 * in the scene, the labels, the store and the recorded events. Both tests gather their facts
 * inside the condition given to StepUntil, because soldiers come and go while the match runs and
 * could not all be found afterwards. The match state is read from the static members of Spawner,
 * Castle and Referee, which belong to the match opened last.
 */
using System.Numerics;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Level;

/// <summary>Whole matches in the real assembled level scenes, from the first soldier to the outcome panel.</summary>
public class WholeMatchTests
{
    [Fact]
    public void AnUndefendedCastleIsStruckFromEverySpawnPointFallsIntoPiecesAndTheLevelIsLost()
    {
        using var t = MatchScenes.Siege();
        var points = Spawner.spawnPoint;
        Assert.Equal(3, points.Length);
        float startHealth = Castle.health;

        // Follow every soldier: where it appeared, and whether it reached the castle and struck.
        var from = new Dictionary<SceneObject, int>();
        // Holds indexes of spawn points, not soldiers: one striking soldier is enough to prove the
        // way from its point.
        var struck = new HashSet<int>();
        t.StepUntil(() =>
        {
            foreach (var s in t.Soldiers())
            {
                if (!from.TryGetValue(s, out int p))
                {
                    // Worked out when a soldier is first seen, while it is still near its origin.
                    // Later the nearest point could be another one, so the stored index is kept.
                    p = Enumerable.Range(0, points.Length).MinBy(i => Vector3.Distance(points[i].Position, s.Position));
                    from[s] = p;
                }
                if (s.Get<EnemyMovement>()!.isAttacking) struck.Add(p);
            }
            return Castle.disableEveryThing;
        }, 90, "the castle's fall");

        // Sorted first because a set has no order of its own to compare.
        Assert.Equal(new[] { 0, 1, 2 }, struck.OrderBy(p => p));
        Assert.True(Castle.health == 0 && startHealth > 0);
        Assert.Equal("0", t.HealthLabel());
        Assert.All(from.Values.Distinct(), p => Assert.Contains(p, new[] { 0, 1, 2 }));

        // The pieces are handed to physics and tumble.
        var pieces = Castle.brokenParticles;
        Assert.True(pieces.Length > 20);
        Assert.All(pieces, p => Assert.False(p.Get<RigidBody>()!.IsKinematic));
        // Positions are copied out before the second passes, and the index pairs each piece with
        // its own start. More than half must move over 0.1 m, so a few pieces may stay wedged.
        var before = pieces.Select(p => p.Position).ToArray();
        t.StepSeconds(1);
        int moved = pieces.Where((p, i) => Vector3.Distance(p.Position, before[i]) > 0.1f).Count();
        Assert.True(moved > pieces.Length / 2, $"only {moved} of {pieces.Length} pieces moved");
        Assert.All(pieces, p => Assert.True(p.Position.Y > -1f, $"{p.Name} fell through the field"));

        // One second after the fall: the defeat panel, nothing saved, every attacker cheering.
        Assert.True(Referee.isDefeat);
        Assert.True(Referee.failPanel!.ActiveSelf);
        Assert.False(Referee.winPanel!.ActiveSelf);
        Assert.Equal(0, t.StoreWrites("Level"));
        Assert.Equal(0, t.StoreWrites("TOTALCOIN"));
        Assert.Equal(1, t.Sounds("castleExplosionSound"));
        t.StepSeconds(1);
        Assert.All(t.Soldiers(), s => Assert.True(s.Get<EnemyMovement>()!.anim!.IsIn("Victory"), $"{s.Name} cheers"));
        Assert.Equal(new[] { "defeat" }, t.Outcomes());
    }

    [Fact]
    public void ALevelWonThroughAKillCountVolume()
    {
        using var t = MatchScenes.Pit();
        Assert.Equal(6, Spawner.count);
        Assert.Single(t.Game.Scene.FindAllByTag("EnemySpawnPoint"));
        Assert.NotNull(t.Game.Scene.FindByName("KillVolume1"));
        int removed = 0;
        // Keeps soldiers that have left the scene, which a fresh search would no longer return.
        var seen = new HashSet<SceneObject>();
        t.StepUntil(() =>
        {
            foreach (var s in t.Soldiers()) seen.Add(s);
            // Recounted over the whole set at each check, so the last value covers the step in
            // which the outcome fell.
            removed = seen.Count(s => s.IsRemoved);
            return Referee.isVictory || Referee.isDefeat;
        }, 40, "the outcome");
        Assert.True(Referee.isVictory);
        Assert.True(Referee.winPanel!.ActiveSelf);
        Assert.Equal(0, Spawner.count);
        Assert.Equal("0", t.EnemiesLabel());
        Assert.Equal(6, seen.Count);
        Assert.Equal(6, removed);                        // every one of them went into the pit
        // Full health shows that no soldier got past the pit to strike.
        Assert.Equal(Castle.health, t.HealthSlider().MaxValue);    // untouched
        Assert.False(Castle.isCameraMoving);
        Assert.Equal(7, t.Store.GetInt("Level"));
        Assert.Equal(new[] { "victory" }, t.Outcomes());
    }
}
