/*
 * Checks which scene opens and which number the level label shows after a launch, a victory, Next
 * or Retry, by running a whole TestGame over a key-value store and reading the keys back. Two
 * values must be kept apart: the build index of the scene, stored as "lastplayedlevel", and the
 * level number, stored as "Level" and, past the last level, as "aftermaxlevel". They agree during
 * the normal levels and part once random scenes carry a number that goes on counting. Tests either
 * start in a given scene or fill the store and let the start-up scene choose.
 */
using CastleDefense.Content;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Level;

public class LevelProgressionTests
{
    private static string Label(TestGame t) => t.Find<UiLabel>("LevelLabel").Text;

    [Fact]
    public void FreshInstallOpensTheFirstLevelHalfASecondAfterLaunch()
    {
        using var t = new TestGame();
        t.Step();                                   // the start-up scene opens
        Assert.Equal(0, t.Scene);
        Assert.Equal("CastleDefense", t.Find<UiLabel>("Title").Text);
        t.StepSeconds(0.48);
        Assert.Equal(0, t.Scene);                   // still showing the title just before 0.5 s
        t.StepSeconds(0.05);
        Assert.Equal(1, t.Scene);
        t.Step();
        Assert.Equal(1, t.Store.GetInt("lastplayedlevel"));
        Assert.Equal("LEVEL - 1", Label(t));
        // Opening a level writes its build index and nothing else; "Level" first appears with a
        // victory or Next.
        Assert.Equal(new[] { "lastplayedlevel" }, t.Store.Entries.Select(e => e.Key));
    }

    [Fact]
    public void WinningLevelFourThenNextStoresFiveTwiceAndOpensFive()
    {
        using var t = new TestGame(startScene: 4);
        t.Step(2);
        LevelManager.instance!.LevelSave();         // the HUD's victory step
        Assert.Equal(5, t.Store.GetInt("Level"));
        // Counts the victory's writes first, because Next stores the same 5 again: the value alone
        // could not show the second write.
        int levelWrites = t.EventsOf("store").Count(e => e.GetProperty("key").GetString() == "Level");
        t.PressNext();
        t.StepUntilScene(5);
        t.Step();
        Assert.Equal(5, t.Store.GetInt("Level"));
        Assert.Equal(levelWrites + 1, t.EventsOf("store").Count(e => e.GetProperty("key").GetString() == "Level"));
        Assert.Equal(5, t.Store.GetInt("lastplayedlevel"));
        Assert.Equal("LEVEL - 5", Label(t));
    }

    [Fact]
    public void QuittingOnTheVictoryPanelReopensTheWonLevel()
    {
        // The first game is disposed before the relaunch, so only what reached the folder carries
        // over. The victory stored "Level" 5 while "lastplayedlevel" stayed 4, and the relaunch
        // follows the latter.
        using var dir = new TempDir();
        using (var first = new TestGame(store: KeyValueStore.Open(dir.Path), startScene: 4))
        {
            first.Step(2);
            LevelManager.instance!.LevelSave();
        }
        using var relaunch = new TestGame(store: KeyValueStore.Open(dir.Path));
        relaunch.StepUntilScene(4, maxSeconds: 0.6);
        relaunch.Step();
        Assert.Equal("LEVEL - 4", Label(relaunch));
        Assert.Equal(5, relaunch.Store.GetInt("Level"));
    }

    [Fact]
    public void NextOnTheLastLevelSwitchesToRandomLevelsWithCountingNumbers()
    {
        // The fixed seed makes the random scenes, and so the variety check at the end, repeatable.
        using var t = new TestGame(startScene: 10, seed: 7);
        t.Step(2);
        t.PressNext();
        t.StepUntil(() => t.Scene != 10, 1);
        t.Step();
        Assert.Equal(1, t.Store.GetInt("ismaxreached"));
        Assert.Equal(11, t.Store.GetInt("aftermaxlevel"));
        Assert.Equal(11, t.Store.GetInt("Level"));
        // Random scenes come from build index 3 up to one below the last level, here 3 to 9.
        Assert.InRange(t.Scene, 3, 9);
        Assert.Equal("LEVEL - 11", Label(t));
        Assert.Equal(t.Scene, t.Store.GetInt("lastplayedlevel"));

        var seen = new HashSet<int>();
        for (int n = 12; n <= 40; n++)
        {
            t.PressNext();
            // Waits for the level number and not for a change of scene, since a random pick can
            // repeat the scene just played. The live check keeps a manager that has left its scene
            // from ending the wait.
            t.StepUntil(() => LevelManager.instance is { } m && m._sceneIndex == n && m.Owner.IsLive, 1, $"level {n}");
            t.Step();
            Assert.InRange(t.Scene, 3, 9);
            Assert.Equal($"LEVEL - {n}", Label(t));
            Assert.Equal(n, t.Store.GetInt("aftermaxlevel"));
            Assert.Equal(n, t.Store.GetInt("Level"));
            seen.Add(t.Scene);
        }
        // The loop plays 29 levels over seven possible scenes, so fewer than four different ones
        // would mean the pick hardly varies.
        Assert.True(seen.Count >= 4, "the random levels should vary: " + string.Join(",", seen));
        Assert.DoesNotContain(1, seen); Assert.DoesNotContain(2, seen); Assert.DoesNotContain(10, seen);
    }

    [Fact]
    public void RetryOnAnAfterMaxLevelKeepsSceneAndNumberAndChangesNoProgress()
    {
        var store = new KeyValueStore();
        store.SetInt("ismaxreached", 1);
        store.SetInt("aftermaxlevel", 13);
        store.SetInt("Level", 13);
        using var t = new TestGame(store: store, startScene: 6);
        t.Step(2);
        Assert.Equal("LEVEL - 13", Label(t));
        // A copy of the entries as they stand before the retry, to compare with the store
        // afterwards.
        var before = t.Store.Entries.ToList();
        t.Events.Clear();
        t.PressRetry();
        Assert.Empty(t.EventsOf("scene"));
        t.StepSeconds(0.5);                         // the retry waits half a second
        t.Step(2);
        Assert.Single(t.EventsOf("scene"));
        Assert.Equal(6, t.Scene);
        Assert.Equal("LEVEL - 13", Label(t));
        // The reload does write "lastplayedlevel", but with the 6 it already held, so the contents
        // are equal although one write is recorded below.
        Assert.Equal(before, t.Store.Entries.ToList());
        var writes = t.EventsOf("store").Select(e => e.GetProperty("key").GetString()).ToList();
        Assert.Equal(new[] { "lastplayedlevel" }, writes);
    }

    [Fact]
    public void WithFourLevelsEveryAfterMaxLevelIsBuildIndexThree()
    {
        // With four levels the random range of 3 to 4 - 1 holds a single index, so the same scene
        // must reload each time under a new number.
        using var t = new TestGame(content: GameContent.Simple(4), startScene: 4, seed: 99);
        t.Step(2);
        for (int n = 5; n <= 12; n++)
        {
            t.PressNext();
            t.StepUntil(() => LevelManager.instance is { } m && m._sceneIndex == n && m.Owner.IsLive, 1, $"level {n}");
            Assert.Equal(3, t.Scene);
        }
    }

    [Fact]
    public void AStoredBuildIndexThatNamesNoSceneOpensTheFirstLevel()
    {
        var store = new KeyValueStore();
        store.SetInt("Level", 3);
        store.SetInt("lastplayedlevel", 42);
        using var t = new TestGame(store: store);
        t.StepUntilScene(1, maxSeconds: 0.6);
        // The fallback also has to leave a log line that names the rejected index.
        Assert.Contains(t.Game.Log.Recent, l => l.Contains("build index 42"));
    }

    [Fact]
    public void ProgressAfterMaxIsReopenedFromAfterMaxLevel()
    {
        // "Level" is ignored once the player has passed the last level: only "aftermaxlevel" counts.
        var store = new KeyValueStore();
        store.SetInt("ismaxreached", 1);
        store.SetInt("aftermaxlevel", 0);
        store.SetInt("Level", 12);
        // Scene 7 exists, yet the 0 in "aftermaxlevel" sends the launch to the first level.
        store.SetInt("lastplayedlevel", 7);
        using var t = new TestGame(store: store);
        t.StepUntilScene(1, maxSeconds: 0.6);
    }

    /// <summary>
    /// An absent key and a stored 0, the start-up scene's own index, must end the same way.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("0")]
    public void ProgressWithoutALastPlayedLevelOpensTheFirstLevelOnceInsteadOfTheStartUpSceneForEver(string lastPlayed)
    {
        var store = new KeyValueStore();
        store.SetInt("Level", 5);
        if (lastPlayed == "0") store.SetInt("lastplayedlevel", 0);
        using var t = new TestGame(store: store);
        t.StepUntilScene(1, maxSeconds: 0.6);
        // Three seconds is room for several more half-second start-up delays, so a scene that kept
        // reopening itself would show up as extra scene events.
        t.StepSeconds(3);
        Assert.Equal(1, t.Scene);
        // One start-up scene, one level, one line: before, the start-up scene reopened itself every 0.5 s.
        Assert.Equal(new[] { 0, 1 }, t.EventsOf("scene").Select(e => e.GetProperty("index").GetInt32()));
        Assert.Single(t.Game.Log.Recent, l => l.Contains("build index 0", StringComparison.Ordinal));
    }

    [Fact]
    public void ALevelNumberAtTheLargestWholeNumberStaysThereInsteadOfTurningNegative()
    {
        var store = new KeyValueStore();
        store.SetInt("ismaxreached", 1);
        // One more than 2147483647 would wrap to a negative int, so the number has to stop
        // counting here, both in the victory's save and in Next.
        store.SetInt("aftermaxlevel", int.MaxValue);
        using var t = new TestGame(store: store, startScene: 5, seed: 3);
        t.Step(2);
        Assert.Equal($"LEVEL - {int.MaxValue}", Label(t));
        LevelManager.instance!.LevelSave();                     // a victory
        Assert.Equal(int.MaxValue, t.Store.GetInt("Level"));
        int loads = t.EventsOf("scene").Count();
        t.PressNext();
        // Neither the number nor, for certain, the scene changes here, so a new scene event with
        // no load pending is the sign that the next level has opened.
        t.StepUntil(() => t.EventsOf("scene").Count() > loads && !t.Game.SceneManager.IsLoadPending, 2, "the next level");
        t.Step();
        Assert.Equal($"LEVEL - {int.MaxValue}", Label(t));
        Assert.Equal(int.MaxValue, t.Store.GetInt("aftermaxlevel"));
        Assert.Equal(int.MaxValue, t.Store.GetInt("Level"));
    }
}
