using CastleDefense.Desktop;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Level;

/// <summary>
/// The game goes on after the last level: a player who has upgraded wins a level with a wave of hundreds.
/// The fixture is a save folder as a player leaves it after two purchases of every ability and a move past
/// the last normal level; the autoplayer plays it with a fixed seed. A retune that makes such a level
/// unwinnable fails here.
/// </summary>
public class AfterMaxVictoryTests
{
    private static string FixtureDir() => Path.Combine(AppContext.BaseDirectory, "Level", "Fixtures", "upgraded-after-max");

    [Fact]
    public void AnUpgradedPlayerWinsAnAfterMaxLevelAndItsCoinsPayForTheNextShop()
    {
        using var dir = new TempDir();
        File.Copy(Path.Combine(FixtureDir(), KeyValueStore.FileName), dir.File(KeyValueStore.FileName));
        var store = KeyValueStore.Open(dir.Path);
        int coinsBefore = store.GetInt("TOTALCOIN", 0);
        using var t = new TestGame(store: store, seed: 4, startScene: 0);
        var player = new AutoPlayer();

        t.StepUntil(() => LevelManager.instance != null, 2, "the saved level to reopen");
        var level = LevelManager.instance!;
        Assert.Equal(11, level.GetCurrentLevel());
        int build = t.Scene;
        Assert.InRange(build, 3, t.Content.Settings.TotalLevels - 1);

        int wave = 0;
        for (int frame = 0; frame < 60 * 120 && UiManager.instance is not { isVictory: true } && UiManager.instance is not { isDefeat: true }; frame++)
        {
            player.Feed(t.Game);
            t.Step();
            wave = Math.Max(wave, CastleDefense.Enemies.EnemySpawner.instance?.totalCount ?? 0);
        }
        Assert.InRange(wave, 600, 1000);
        Assert.True(UiManager.instance!.isVictory, $"the after-max level on build index {build} was lost");
        Assert.Equal(12, store.GetInt("Level"));
        // Every thrown soldier paid ten coins, and the victory stored them: enough for the next purchases.
        Assert.True(store.GetInt("TOTALCOIN") >= coinsBefore + 10 * wave / 2, $"stored {store.GetInt("TOTALCOIN")} coins");
    }
}
