using CastleDefense.Content;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Storage;

public class StoreKeyTests
{
    [Fact]
    public void EveryKeyASessionWritesIsOneOfTheGamesStoreKeys()
    {
        // The last level with coins for every upgrade, then on past it: the shop, the wallet, the level
        // progress and the draw after the last level all write.
        var store = new KeyValueStore();
        store.SetInt(StoreKeys.Level, 10);
        store.SetInt(StoreKeys.TotalCoin, 100_000);
        var written = new HashSet<string>();
        store.Written += (key, _) => written.Add(key);
        using var game = new Game(store, 3);
        game.Log.ToConsole = false;
        SceneAssembly.Install(game, TestGame.RepoContent());
        game.SceneManager.LoadScene(10);
        var player = new AutoPlayer();
        for (int frame = 0; frame < 60 * 240 && !written.Contains(StoreKeys.AfterMaxLevel); frame++)
        {
            player.Feed(game);
            game.Step(Game.FixedFrameTime);
        }

        // Nothing outside the list is written, and nothing on it is left unused.
        Assert.Empty(written.Except(StoreKeys.All));
        Assert.Equal(StoreKeys.All.Order(), written.Order());
    }
}
