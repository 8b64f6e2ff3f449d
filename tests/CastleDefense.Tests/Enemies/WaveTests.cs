/*
 * Opens levels with different spawn points, wave sizes and giants, and compares the spawner's own
 * counters and the enemies label with the soldiers that really appear. Open already runs the first
 * frame, so the wave's size is settled and can be read at once, while soldiers come only after the
 * spawn delay. SpawnLog steps the match and records arrivals; a test that uses it steps through it
 * while soldiers are expected, so that arrival times are exact. Level eleven is reached through
 * saved values and replaces the scene's wave size and delay.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Economy;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Enemies;

/// <summary>The wave's size, its spread over the spawn points, its pace, and when it starts.</summary>
public class WaveTests
{
    /// <summary>
    /// Upper slack of one frame for events that are due between two frames.
    /// </summary>
    private const float Frame = TestGame.Dt;

    /// <summary>Three giants waiting under the holder, each with a short route.</summary>
    private static GiantSetup[] ThreeGiants() => new[]
    {
        new GiantSetup(new Vector3(-12, 0, -22), new[] { new Vector3(-8, 0, -14) }, 2f),
        new GiantSetup(new Vector3(0, 0, -24), new[] { new Vector3(0, 0, -14) }, 2f),
        new GiantSetup(new Vector3(12, 0, -22), new[] { new Vector3(8, 0, -14) }, 2f),
    };

    /// <summary>Every soldier cloned while stepping, with the time and the place it appeared.</summary>
    private sealed class SpawnLog
    {
        /// <summary>
        /// Remembers soldiers across frames and across calls of Step, so each one is logged once,
        /// in the first frame it is seen.
        /// </summary>
        private readonly HashSet<SceneObject> _seen = new();
        public readonly List<(double Time, Vector3 At)> Spawns = new();

        public void Step(TestGame t, double seconds)
        {
            // Rounding matters because the division may give slightly less than a whole number,
            // and a plain cast would then drop a frame. With 60 steps per second, 0.4 s becomes 24
            // frames.
            int frames = (int)Math.Round(seconds / TestGame.Dt);
            for (int i = 0; i < frames; i++)
            {
                t.Step();
                foreach (var s in t.Soldiers())
                    if (_seen.Add(s)) Spawns.Add((t.Now(), s.Position));
            }
        }

        /// <summary>
        /// Tests a square around the point, not a circle, and ignores height. A variant of 1
        /// accepts up to 1.2 on either axis; the extra 0.2 allows for a small shift before the
        /// position is read.
        /// </summary>
        public int NearPoint(Vector3 point, float variant) =>
            Spawns.Count(s => MathF.Abs(s.At.X - point.X) <= variant + 0.2f && MathF.Abs(s.At.Z - point.Z) <= variant + 0.2f);
    }

    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 15)]
    public void TwelveAtTwoSpawnPointsSpawnSixAtEachAndGiantsJoinTheCount(bool giants, int expectedCount)
    {
        var points = Ring(2);
        // The giants' delay of 100 s keeps them from being released during the six seconds
        // watched.
        using var t = Open(Basic().WithSpawnPoints(points).WithWave(12, spawnDelay: 0.5f).WithGiants(giants, 100f, ThreeGiants()));
        // 12 / 2 = 6 soldiers per point. Giants raise count to 15 but leave totalCount at 12.
        Assert.Equal(6, Spawner.equalSpawnCount);
        Assert.Equal(12, Spawner.totalCount);
        Assert.Equal(expectedCount, Spawner.count);
        Assert.Equal(expectedCount.ToString(), t.EnemiesLabel());
        // The giants in the level are registered even when they are disabled; only the count
        // leaves them out.
        Assert.Equal(3, Spawner.giantMaxCount);
        Assert.All(Spawner.giants, g => Assert.False(g.ActiveSelf));

        var log = new SpawnLog();
        // Six soldiers per point at 0.5 s need about 3 s. The remaining time would reveal any
        // soldier too many.
        log.Step(t, 6);
        Assert.Equal(12, log.Spawns.Count);
        Assert.Equal(6, log.NearPoint(points[0], 1f));
        Assert.Equal(6, log.NearPoint(points[1], 1f));
        // There is one counter per spawn point, and the two for absent points stay at 0.
        Assert.Equal((6, 6, 0, 0), (Spawner.spawnCount, Spawner.spawnCount2, Spawner.spawnCount3, Spawner.spawnCount4));
    }

    [Fact]
    public void OneSpawnPointSpawnsTheWholeWaveOneEverySpawnDelay()
    {
        var point = new Vector3(0, 0, -20);
        using var t = Open(Basic().WithSpawnPoints(point).WithWave(12, spawnDelay: 0.5f));
        // With a single point nothing is divided, so the share per point stays 0 and the point
        // takes the whole wave.
        Assert.Equal(0, Spawner.equalSpawnCount);
        double start = t.Now();                          // the wave started in the first frame
        var log = new SpawnLog();
        log.Step(t, 9);
        Assert.Equal(12, log.Spawns.Count);
        Assert.Equal(12, log.NearPoint(point, 1f));
        Assert.Equal(12, Spawner.spawnCount);
        // The first soldier also waits a full delay; none appears at the start itself.
        Assert.InRange(log.Spawns[0].Time - start, 0.5 - 1e-4, 0.5 + Frame + 1e-4);
        for (int i = 1; i < 12; i++)
            Assert.InRange(log.Spawns[i].Time - log.Spawns[i - 1].Time, 0.5 - 1e-4, 0.5 + Frame + 1e-4);
        // The random spread applies to X and Z only, so the height matches exactly.
        Assert.All(log.Spawns, s => Assert.Equal(point.Y, s.At.Y));
    }

    [Fact]
    public void FiveSpawnPointsUseOnlyTheFirstForTheWholeWave()
    {
        var points = Ring(5);
        using var t = Open(Basic().WithSpawnPoints(points).WithWave(12, spawnDelay: 0.2f));
        Assert.Equal(5, Spawner.spawnPoint.Length);
        // An even split is made for two to four points. Five fall outside that range, so the share
        // stays 0 and the first point works alone.
        Assert.Equal(0, Spawner.equalSpawnCount);
        Assert.Equal(12, Spawner.totalCount);
        Assert.Equal("SpawnPoint1", Spawner.spawnPoint[0].Name);
        var log = new SpawnLog();
        log.Step(t, 4);
        Assert.Equal(12, log.Spawns.Count);
        Assert.Equal(12, log.NearPoint(points[0], 1f));
        Assert.Equal((12, 0, 0, 0), (Spawner.spawnCount, Spawner.spawnCount2, Spawner.spawnCount3, Spawner.spawnCount4));
    }

    [Theory]
    [InlineData(10, 3, 9)]
    [InlineData(10, 4, 8)]
    public void TheWaveIsCutToAMultipleOfTheSpawnPoints(int total, int points, int expected)
    {
        // Integer division drops the remainder: 10 / 3 = 3 per point gives 9, and 10 / 4 = 2 gives
        // 8.
        using var t = Open(Basic().WithSpawnPoints(Ring(points)).WithWave(total, spawnDelay: 0.2f));
        Assert.Equal(expected, Spawner.totalCount);
        // The enemy count must use the reduced size, or it could not reach 0 when the last soldier
        // is gone.
        Assert.Equal(expected, Spawner.count);
        var log = new SpawnLog();
        log.Step(t, 3);
        Assert.Equal(expected, log.Spawns.Count);
    }

    /// <summary>A seed whose first draw from 600 to 999 is (or is not) a multiple of 3.</summary>
    private static (int Seed, int Draw) SeedDrawing(bool multipleOfThree)
    {
        // Seeds are tried in order from 1, so the same seed is found on each run.
        for (int seed = 1; ; seed++)
        {
            // The bounds must match the spawner's own draw, and that draw must be the first after
            // reseeding; otherwise the predicted number differs from the one in the match. The
            // upper bound is exclusive.
            int draw = new RandomSource(seed).Range(600, 1000);
            if ((draw % 3 == 0) == multipleOfThree) return (seed, draw);
        }
    }

    [Theory]
    [InlineData(3, 1, false, 1)]     // three entries in the scene's list, a draw not divisible by 3: +1
    [InlineData(0, 1, false, 1)]     // zero entries count as a multiple of 3 as well
    [InlineData(3, 2, false, 1)]     // +1 first, then the cut to a multiple of the two tagged points
    [InlineData(3, 1, true, 0)]      // a draw divisible by 3 is kept
    [InlineData(4, 4, false, 0)]     // four entries: no adjustment, then the cut to a multiple of 4
    [InlineData(2, 1, false, 0)]
    public void LevelElevenDrawsItsWaveFromSixHundredToNineNineNine(int sceneListLength, int taggedPoints, bool drawDivisible, int adjustment)
    {
        var (seed, draw) = SeedDrawing(drawDivisible);
        var store = new KeyValueStore();
        // These two saved values make the level count as number 11 although its build index is 3.
        store.SetInt("ismaxreached", 1);
        store.SetInt("aftermaxlevel", 11);
        var def = Basic(buildIndex: 3).WithSpawnPoints(Ring(taggedPoints)).WithWave(12, spawnDelay: 1.5f);
        using var t = Open(def, store: store, afterAssembly: g =>
        {
            // The scene's own list, as a level designer left it; the first frame replaces it by the tagged points.
            EnemySpawner.instance!.spawnPoint = Enumerable.Range(0, sceneListLength).Select(i => g.Scene.Create($"SceneListEntry{i}")).ToArray();
            // Reseeding comes after assembly and before the first frame, so draws made while
            // building the scene cannot shift the spawner's number.
            g.Random.Reseed(seed);
        });
        Assert.Equal(11, CastleDefense.Level.LevelManager.instance!._sceneIndex);
        int expected = draw + adjustment;
        // The adjustment is applied before the cut. A draw of 602 with three list entries and two
        // tagged points becomes 603, then 603 / 2 * 2 = 602.
        if (taggedPoints is >= 2 and <= 4) expected = expected / taggedPoints * taggedPoints;
        Assert.InRange(draw, 600, 999);
        Assert.Equal(expected, Spawner.totalCount);
        // The 1.5 s from the level definition is replaced.
        Assert.Equal(0.05f, Spawner.spawnDelay);
        Assert.Equal(taggedPoints, Spawner.spawnPoint.Length);
        Assert.Equal(expected, Spawner.count);
        Assert.Equal(expected.ToString(), t.EnemiesLabel());
    }

    [Fact]
    public void LevelElevenSpawnsEveryFiveHundredthsOfASecondPerPoint()
    {
        var store = new KeyValueStore();
        store.SetInt("ismaxreached", 1);
        store.SetInt("aftermaxlevel", 11);
        // With the defined delay of 1.5 s nobody would appear within the single second watched, so
        // the spawns prove that the shorter delay is in use.
        using var t = Open(Basic(buildIndex: 3).WithSpawnPoints(Ring(2)).WithWave(12, spawnDelay: 1.5f), store: store);
        var log = new SpawnLog();
        log.Step(t, 1.0);
        // 0.05 s (plus up to a frame) per soldier and point: about 16 to 20 per point in a second.
        Assert.InRange(log.Spawns.Count, 2 * 14, 2 * 20);
    }

    [Fact]
    public void LevelTenKeepsTheSceneValues()
    {
        // Here the number comes from the build index, with nothing saved, and the wave stays at
        // the defined 12 soldiers and 1.5 s.
        using var t = Open(Basic(buildIndex: 10).WithWave(12, spawnDelay: 1.5f), seed: 3);
        Assert.Equal(10, CastleDefense.Level.LevelManager.instance!._sceneIndex);
        Assert.Equal(12, Spawner.totalCount);
        Assert.Equal(1.5f, Spawner.spawnDelay);
        Assert.Equal("12", t.EnemiesLabel());
    }

    [Fact]
    public void NothingSpawnsWhileTheUpgradeMenuIsOpenAndEveryRoutineStartsInTheFrameItCloses()
    {
        var def = Basic().WithSpawnPoints(Ring(4)).WithWave(12, spawnDelay: 0.5f).WithGiants(true, 0.5f, ThreeGiants()) with { Shop = ShopMode.Open };
        using var t = Open(def);
        Assert.True(Upgrades.instance!.isUpgradePanelShowed);
        // Ten times the spawn delay, so a routine running behind the menu would have produced
        // soldiers and giants.
        t.StepSeconds(5);
        Assert.False(Spawner.isStartSpawn);
        Assert.Empty(t.Soldiers());
        Assert.All(Spawner.giants, g => Assert.False(g.ActiveSelf));
        // The total is already known while the menu is open; only the spawning waits.
        Assert.Equal(15, Spawner.count);

        t.Game.Input.SetFinger(0, new Vector2(60, 420), true);   // a touch on the field, outside the menu
        // The touch is read during this step, which both closes the menu and starts the spawning.
        t.Step();
        Assert.False(Upgrades.instance!.isUpgradePanelShowed);
        Assert.True(Spawner.isStartSpawn);
        double start = t.Now();
        t.Game.Input.SetFinger(0, new Vector2(60, 420), false);
        var log = new SpawnLog();
        // One delay plus one frame catches the first arrival at each point and ends long before
        // the second round at 1.0 s.
        log.Step(t, 0.5 + Frame);
        // One soldier at each of the four points and the first giant, spawnDelay after the start.
        Assert.Equal(4, log.Spawns.Count);
        Assert.All(log.Spawns, s => Assert.InRange(s.Time - start, 0.5 - 1e-4, 0.5 + Frame + 1e-4));
        Assert.True(Spawner.giants[0].ActiveSelf);
        // Giants come one after another from a single routine, while the spawn points work side by
        // side.
        Assert.False(Spawner.giants[1].ActiveSelf);
    }

    [Fact]
    public void PausingFreezesTheSpawningTimersAndResumingContinuesThem()
    {
        using var t = Open(Basic().WithWave(12, spawnDelay: 1f));
        var log = new SpawnLog();
        // Soldiers are due at about 1 and 2 s, so the pause begins halfway to the third.
        log.Step(t, 2.5);
        Assert.Equal(2, log.Spawns.Count);
        t.Click("PauseButton");
        // Frames still run during the pause, but the timers must not advance with them.
        log.Step(t, 10);
        Assert.Equal(2, log.Spawns.Count);
        t.Click("PauseButton");
        log.Step(t, 0.4);                                // the third was due 0.5 s of game time after the pause
        Assert.Equal(2, log.Spawns.Count);
        // Game time is now 2.5 + 0.4 + 0.2 = 3.1 s. The third soldier is due from 3.0 s, or 3.05 s
        // if each of the three delays ran a frame over.
        log.Step(t, 0.2);
        Assert.Equal(3, log.Spawns.Count);
    }

    [Fact]
    public void GiantsNotEnabledStayHiddenAndOutOfTheCount()
    {
        using var t = Open(Basic().WithWave(12, spawnDelay: 5f).WithGiants(false, 0.5f, ThreeGiants()));
        Assert.False(Spawner.isGiantEnabled);
        Assert.Equal(12, Spawner.count);
        Assert.Equal("12", t.EnemiesLabel());
        Assert.Equal(3, Spawner.giants.Length);
        // Forty times the giants' delay, so a release would certainly have happened by now.
        t.StepSeconds(20);
        Assert.All(Spawner.giants, g => Assert.False(g.ActiveSelf));
        Assert.Equal(0, Spawner.giantSpawnCount);
        // The three giants exist in the scene but are inactive, and the search by tag does not
        // return them.
        Assert.Empty(t.Game.Scene.FindAllByTag("Giant"));
    }

    [Fact]
    public void GiantsAreReleasedOneByOneEveryGiantSpawnDelay()
    {
        using var t = Open(Basic().WithWave(0).WithGiants(true, 1f, ThreeGiants()) with { Castle = new CastleSetup(Vector3.Zero, 5000, new Vector3(0, 9, 0), 7) });
        Assert.Equal(3, Spawner.count);
        // The checks fall at 0.95, 1.05, 2.05 and 3.05 s. The 0.05 s after each full second leaves
        // room for the frame that each delay may run over.
        t.StepSeconds(0.95);
        Assert.Equal(0, Spawner.giantSpawnCount);
        t.StepSeconds(0.1);
        Assert.Equal(1, Spawner.giantSpawnCount);
        t.StepSeconds(1);
        Assert.Equal(2, Spawner.giantSpawnCount);
        t.StepSeconds(1);
        Assert.Equal(3, Spawner.giantSpawnCount);
        Assert.All(Spawner.giants, g => Assert.True(g.ActiveSelf));
        // Giants are counted from the start, so releasing them does not change the count.
        Assert.Equal(3, Spawner.count);
        Assert.False(Referee.isVictory);
    }

    [Fact]
    public void AWaveOfNoneIsWonTwoSecondsIn()
    {
        using var t = Open(Basic().WithWave(0));
        Assert.Equal(0, Spawner.count);
        Assert.Equal("0", t.EnemiesLabel());
        double first = t.Now();
        double won = t.TimeWhen(() => Referee.isVictory, 3, "the victory");
        // With no enemies the count is 0 from the first frame, so the two seconds before victory
        // run from there.
        Assert.InRange(won, first + 2 - 1e-4, first + 2 + Frame + 1e-4);
        Assert.Empty(t.Soldiers());
    }
}
