/*
 * Plays levels to a win or a loss and reads back the progression events that the game-analytics
 * client traced. WinNow and LoseNow force an outcome through the static instances of the current
 * level, so a level scene must be loaded before either is called; Progression then gives all
 * events since the game began, not just the latest. The wrapper, pluginScript, comes from the
 * start-up scene and outlives scene loads, which is why a game started directly in a level reports
 * nothing.
 */
using CastleDefense.Analytics;
using CastleDefense.Enemies;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Analytics;

/// <summary>The level progression events of the game flow, as the game-analytics client receives them.</summary>
public class LevelEventsTests
{
    /// <summary>The progression events so far, as "status level".</summary>
    private static string[] Progression(TestGame t) => t.EventsOf("analytics")
        .Where(e => e.GetProperty("client").GetString() == GameAnalyticsClient.ClientName && e.GetProperty("call").GetString() == "progression")
        .Select(e => $"{e.GetProperty("status").GetString()} {e.GetProperty("level").GetString()}")
        .ToArray();

    /// <summary>
    /// Counts requests to initialise, which a surplus wrapper also makes before it goes, so the
    /// number can exceed the wrappers left alive.
    /// </summary>
    private static int Initialisations(TestGame t) => t.EventsOf("analytics")
        .Count(e => e.GetProperty("client").GetString() == GameAnalyticsClient.ClientName && e.GetProperty("call").GetString() == "initialise");

    private static void WinNow(TestGame t)
    {
        // With no enemies left in the count the level is won once the HUD's delay has passed,
        // which the 2.5 s cover.
        EnemySpawner.instance!.totalSpawnedEnemiesCount = 0;
        t.StepSeconds(2.5);   // the HUD asks for the victory step every frame from here on
    }

    private static void LoseNow(TestGame t)
    {
        // As if an attacker at the castle struck the last blow.
        var castle = CastleScript.instance!;
        // Set before the hit, to put the castle in the state an attacker's arrival would leave it
        // in.
        castle.isCameraMoving = true;
        CastleScript.Hit(castle, 100000);
        t.StepSeconds(1.5);
    }

    /// <summary>
    /// Each opening of a level allows one outcome. Level 1 is won then lost, level 2 lost then won,
    /// and the second result is dropped both times; the retry opens level 2 anew and so gives
    /// another "start 2".
    /// </summary>
    [Fact]
    public void EachOpeningOfALevelGivesOneStartAndOnlyTheFirstOutcome()
    {
        using var t = new TestGame(seed: 3);
        t.StepUntilScene(1);
        t.Step();
        Assert.Equal(new[] { "start 1" }, Progression(t));

        WinNow(t);
        LoseNow(t);                        // the castle falls after the win: nothing more is reported
        Assert.Equal(new[] { "start 1", "complete 1" }, Progression(t));

        t.PressNext();
        t.StepUntilScene(2);
        t.Step();
        LoseNow(t);
        WinNow(t);                         // the wave is gone after the loss: nothing more
        // A retry loads the same scene index again, so waiting for scene 2 would be met at once. A
        // rise in the number of scene events marks the reload instead.
        int scenes = t.EventsOf("scene").Count();
        t.PressRetry();
        t.StepUntil(() => t.EventsOf("scene").Count() > scenes, 2, "the retried level");
        t.Step(2);

        Assert.Equal(new[] { "start 1", "complete 1", "start 2", "fail 2", "start 2" }, Progression(t));
        Assert.Equal(1, Initialisations(t));
    }

    /// <summary>
    /// The store is filled before the game is created, as the start-up reads it to choose the
    /// scene. Here the label shows level 12 while the scene is number 5, and the events carry the
    /// 5.
    /// </summary>
    [Fact]
    public void AfterTheLastLevelTheEventsCarryTheBareBuildIndexNotTheLevelNumber()
    {
        var store = new KeyValueStore();
        store.SetInt("ismaxreached", 1);
        store.SetInt("aftermaxlevel", 12);
        store.SetInt("Level", 12);
        store.SetInt("lastplayedlevel", 5);
        using var t = new TestGame(store: store, seed: 3);
        t.StepUntilScene(5);
        t.Step();
        Assert.Equal("LEVEL - 12", t.Find<UiLabel>("LevelLabel").Text);
        WinNow(t);
        Assert.Equal(new[] { "start 5", "complete 5" }, Progression(t));
    }

    [Fact]
    public void ASecondWrapperRemovesItsOwnObjectAtOnceAndTheFirstCarriesTheEvents()
    {
        using var t = new TestGame(seed: 3);
        t.Step();
        var first = pluginScript.Instance!;
        t.StepUntilScene(1);
        t.Step();
        Assert.Same(first, pluginScript.Instance);   // it survived the scene load
        Assert.False(first.Owner.IsRemoved);

        // The copy is deactivated and Instance left alone during Add itself, but the object counts
        // as removed only after the next step, hence the two rounds of checks.
        var copyObject = t.Game.Scene.Create("GameAnalytics");
        var copy = copyObject.Add<pluginScript>();
        Assert.Same(first, pluginScript.Instance);
        Assert.False(copyObject.ActiveInHierarchy);
        Assert.Equal(2, Initialisations(t));          // every copy asks the client to initialise
        t.Step();
        Assert.True(copyObject.IsRemoved);
        Assert.True(copy.IsRemoved);

        // One start and one complete, not two of each: the copy's short life adds no progression
        // event.
        WinNow(t);
        Assert.Equal(new[] { "start 1", "complete 1" }, Progression(t));
    }

    [Fact]
    public void WithoutAWrapperTheMatchGoesOnAndNothingIsReported()
    {
        // Starting in scene 3 skips the start-up scene, the source of the wrapper. Instance is
        // static, so the null check also fails if a wrapper is left over from another test.
        using var t = new TestGame(startScene: 3, seed: 3);
        t.Step();
        Assert.Null(pluginScript.Instance);
        WinNow(t);
        Assert.True(UiManager.instance!.isVictory);
        Assert.Empty(Progression(t));
    }
}
