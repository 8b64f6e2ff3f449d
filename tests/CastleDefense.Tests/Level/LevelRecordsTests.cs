/*
 * Checks the star rule, the file of best results and the level map that shows them. The first
 * tests load LevelRecords straight from a temporary folder. The later ones play short levels:
 * Progress fills the store, Levels opens a scene on it and Win waits for the victory. Records and
 * stored progress are separate, so the replay tests check that winning an old level leaves "Level"
 * and "aftermaxlevel" alone, and that only a level played as itself gets a record.
 */
using CastleDefense.Content;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Level;

/// <summary>The best result per level, kept in its own file, and levels played again from the level map.</summary>
public class LevelRecordsTests
{
    [Fact]
    public void OnlyABetterResultReplacesTheBestAndTheFileKeepsIt()
    {
        using var dir = new TempDir();
        var records = LevelRecords.Load(dir.Path);
        Assert.Null(records.Of(3));
        records.AddWin(3, stars: 2, coins: 100);
        records.AddWin(3, stars: 1, coins: 250);          // fewer stars, more coins: each best is kept on its own
        var best = records.AddWin(3, stars: 3, coins: 40);
        // Three stars come from the third win, 250 coins from the second, and the last 3 is the
        // number of wins, which grows even when a win improves nothing.
        Assert.Equal(new LevelRecord(3, 250, 3), best);

        // A second load reads from disk, so equality here shows that AddWin saves by itself, with
        // no separate save call.
        var again = LevelRecords.Load(dir.Path);
        Assert.Equal(best, again.Of(3));
        Assert.Null(again.Of(4));
        Assert.False(File.Exists(dir.File(LevelRecords.FileName + ".tmp")));
        Assert.False(File.Exists(dir.File(KeyValueStore.FileName)));   // nothing of it reaches the store's file
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON whose level key is not a number,
    /// and a JSON null that parses without giving any records.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"levels\": {\"x\": {\"stars\": 1}}}")]
    [InlineData("null")]
    public void ADamagedFileIsKeptAsideUnderANewNameAndTheRecordsStartEmpty(string content)
    {
        using var dir = new TempDir();
        string path = dir.File(LevelRecords.FileName);
        var lines = new List<string>();
        for (int round = 0; round < 2; round++)         // twice in the same second: two different names
        {
            File.WriteAllText(path, content);
            var records = LevelRecords.Load(dir.Path, lines.Add);
            Assert.Empty(records.All);
            Assert.False(File.Exists(path));
            // Recording must work again straight after the damage, under the normal file name; the
            // fresh load on the next line proves it reached the disk.
            records.AddWin(1, 3, 10);
            Assert.Equal(new LevelRecord(3, 10, 1), LevelRecords.Load(dir.Path).Of(1));
            File.Delete(path);
        }
        var aside = Directory.GetFiles(dir.Path, LevelRecords.FileName + ".damaged-*");
        Assert.Equal(2, aside.Length);
        // The file set aside keeps its content unchanged, so a player's damaged records can still
        // be looked at.
        Assert.All(aside, f => Assert.Equal(content, File.ReadAllText(f)));
        Assert.Equal(2, lines.Count(l => l.Contains("is damaged")));
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 150 of 200 is 75 % and gives three stars, 80 of
    /// 200 is 40 % and gives two, and anything lower that still wins gives one.
    /// </summary>
    [Theory]
    [InlineData(200, 200, 3)]
    [InlineData(150, 200, 3)]
    [InlineData(149, 200, 2)]
    [InlineData(80, 200, 2)]
    [InlineData(79, 200, 1)]
    [InlineData(5, 200, 1)]
    public void StarsFollowTheCastlesHealthLeft(float health, float max, int stars) =>
        Assert.Equal(stars, LevelResult.StarsFor(health, max));

    /// <summary>Ten plain levels without a shop whose waves are empty: each one is won two seconds after it opens.</summary>
    private static TestGame Levels(KeyValueStore store, int startScene)
    {
        var levels = GameContent.Simple(10).Levels.Select(l => l with { Shop = ShopMode.None, Wave = l.Wave with { TotalCount = 0 } }).ToList();
        var t = new TestGame(new GameContent(new GameSettings { TotalLevels = 10 }, levels), store, startScene: startScene);
        // Returns only once the scene is open, so callers can use the level's static instances at
        // once.
        t.StepUntilScene(startScene);
        return t;
    }

    /// <summary>
    /// Builds a store in memory holding just the given keys; the keys left out stay absent, as in a
    /// save that never wrote them.
    /// </summary>
    private static KeyValueStore Progress(params (string Key, int Value)[] keys)
    {
        var store = new KeyValueStore();
        foreach (var (k, v) in keys) store.SetInt(k, v);
        return store;
    }

    private static void Win(TestGame t) => t.StepUntil(() => UiManager.instance is { isVictory: true }, 4, "the victory");

    [Fact]
    public void AVictoryShowsStarsCoinsAndTheBestAndKeepsTheRecordOutsideTheStore()
    {
        using var t = Levels(new KeyValueStore(), 2);
        var wallet = Coin.instance!;
        // Earned coins are the total less _coinCount, so adding 30 to that base makes the panel
        // report 30 whatever the wallet held.
        wallet.TotalCoinCount = wallet._coinCount + 30;     // three coins arrive
        t.Step();
        CastleScript.instance!.health = 90;                 // 45 % of 200 left
        Win(t);
        t.Step();
        Assert.Equal("Coins earned: 30", t.Find<UiLabel>("WinCoins").Text);
        Assert.Equal("Best so far: 2 stars, 30 coins", t.Find<UiLabel>("WinBest").Text);
        // 45 % lies between the limits of 40 % and 75 %, hence two stars: the second is lit and
        // the third dim.
        Assert.Equal(Hud.StarLit, t.Find<UiPanel>("WinStar2").IconColor);
        Assert.Equal(Hud.StarDim, t.Find<UiPanel>("WinStar3").IconColor);
        Assert.Equal(new LevelRecord(2, 30, 1), t.Game.Records.Of(2));
        Assert.DoesNotContain(t.Store.Entries, e => e.Key.Contains("star", StringComparison.OrdinalIgnoreCase) || e.Key.Contains("record", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheMapShowsWonLevelsWithStarsTheReachedOneOpenAndTheRestLocked()
    {
        using var t = Levels(Progress(("Level", 3), ("lastplayedlevel", 3)), 3);
        t.Game.Records.AddWin(1, 3, 50);
        t.Game.Records.AddWin(2, 1, 20);
        t.Click("PauseButton");
        t.Click("PauseMenuLevelMapButton");
        Assert.Equal("Level 1", t.Find<UiLabel>("LevelMapLevel1Name").Text);
        Assert.Equal(Hud.StarLit, t.Find<UiPanel>("LevelMapLevel1Star3").IconColor);
        Assert.Equal(Hud.StarLit, t.Find<UiPanel>("LevelMapLevel2Star1").IconColor);
        Assert.Equal(Hud.StarDim, t.Find<UiPanel>("LevelMapLevel2Star2").IconColor);
        Assert.Equal(Icons.Check, t.Find<UiPanel>("LevelMapLevel2Status").Icon);
        // Level 3 is reached but not yet won, so it can be clicked and shows neither the check nor
        // the lock.
        Assert.True(t.Find<UiButton>("LevelMapLevel3").Interactable);
        Assert.Null(t.Find<UiPanel>("LevelMapLevel3Status").Icon);
        Assert.False(t.Find<UiButton>("LevelMapLevel4").Interactable);
        Assert.Equal(Icons.Lock, t.Find<UiPanel>("LevelMapLevel4Status").Icon);

        t.Click("LevelMapLevel4");                           // locked: nothing happens
        t.Step(2);
        Assert.Equal(3, t.Scene);
        t.Click("LevelMapLevel1");
        t.StepUntilScene(1);
        // The map was opened from the pause menu, where the time scale is 0; without the reset the
        // chosen level would open frozen.
        Assert.Equal(1f, t.Game.Clock.TimeScale);
    }

    [Fact]
    public void PlayingAnEarlierLevelAgainNeverLowersTheStoredProgress()
    {
        using var t = Levels(Progress(("Level", 7), ("lastplayedlevel", 7)), 7);
        t.Game.Records.AddWin(3, 2, 0);
        t.Click("PauseButton");
        t.Click("PauseMenuLevelMapButton");
        t.Click("LevelMapLevel3");
        t.StepUntilScene(3);
        Assert.Equal("LEVEL - 3", t.Find<UiLabel>("LevelLabel").Text);
        Assert.Equal(3, t.Store.GetInt("lastplayedlevel"));
        Win(t);
        // A victory stores the level number plus one, which would be 4 here; in a replay the
        // higher 7 must stand.
        Assert.Equal(7, t.Store.GetInt("Level"));
        t.Click("NextLevelButton");                          // the replay goes on to the next level, progress untouched
        t.StepUntilScene(4);
        Assert.Equal(7, t.Store.GetInt("Level"));
        // Level 4 is still below the stored 7, so going on with Next remains a replay.
        Assert.True(LevelManager.instance!.isReplay);
        Assert.Equal(0, t.Store.GetInt("ismaxreached"));
    }

    [Fact]
    public void AfterTheLastLevelAReplayPlaysTheLevelAsItselfAndKeepsTheAfterMaxKeys()
    {
        // The store as it stands after level 13 is won but before Next: "Level" is already 14
        // while "aftermaxlevel" is 13. Scene 5 is only the random scene that carries number 13.
        using var t = Levels(Progress(("ismaxreached", 1), ("aftermaxlevel", 13), ("Level", 14), ("lastplayedlevel", 5)), 5);
        Assert.Equal("LEVEL - 13", t.Find<UiLabel>("LevelLabel").Text);
        UiManager.instance!.CallVictory();                  // a random level's wave is hundreds strong
        t.Step();
        Assert.Null(t.Game.Records.Of(5));                   // a random level's win is not level 5's record
        t.Click("LevelMapButton");
        t.Click("LevelMapLevel9");
        t.StepUntilScene(9);
        Assert.Equal("LEVEL - 9", t.Find<UiLabel>("LevelLabel").Text);
        Win(t);
        Assert.NotNull(t.Game.Records.Of(9));
        Assert.Equal(14, t.Store.GetInt("Level"));
        t.Click("NextLevelButton");
        t.StepUntilScene(10);
        Assert.Equal("LEVEL - 10", t.Find<UiLabel>("LevelLabel").Text);
        // Replaying levels 9 and 10 must not touch this key, because the random levels later
        // continue from it.
        Assert.Equal(13, t.Store.GetInt("aftermaxlevel"));
        Win(t);
        t.Click("NextLevelButton");                          // past the last level: the random levels go on counting
        // Random scenes never include the last level, so leaving scene 10 is a reliable sign here.
        t.StepUntil(() => t.Scene != 10 && !t.Game.SceneManager.IsLoadPending, 3, "a random level");
        // Counting resumes from the kept value, 13 + 1 = 14, which equals the "Level" stored
        // earlier, and the replay flag is off again.
        Assert.Equal(14, t.Store.GetInt("aftermaxlevel"));
        Assert.Equal(14, t.Store.GetInt("Level"));
        Assert.Equal("LEVEL - 14", t.Find<UiLabel>("LevelLabel").Text);
        Assert.False(LevelManager.instance!.isReplay);
    }
}
