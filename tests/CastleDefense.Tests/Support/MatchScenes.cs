using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Support;

/// <summary>
/// The two whole matches the lead screenshots in the window, built exactly as the headless tests run them.
/// Each returns a game whose first frame has run; step it (or hand <c>Game</c> to the desktop host).
/// </summary>
public static class MatchScenes
{
    /// <summary>Crossroads: three spawn points, a giant, six stands, the shop; nobody defends it.</summary>
    public const int SiegeLevel = 5;

    public const int SiegeSeed = 5;

    /// <summary>The real level 5 from content/ without its hands (nobody defends it), its upgrade menu closed by a click on the field.</summary>
    public static TestGame Siege()
    {
        var content = TestGame.RepoContent();
        var levels = content.Levels.Select(l => l.BuildIndex == SiegeLevel ? l with { Hands = Array.Empty<HandSetup>() } : l).ToList();
        var t = new TestGame(content: new GameContent(content.Settings, levels), startScene: SiegeLevel, seed: SiegeSeed);
        t.Step();
        t.CloseShop();
        return t;
    }

    /// <summary>
    /// Hill Fort (content/levels/level-06.json) as its file describes it, with its wave only at its west camp:
    /// six soldiers from (-26, 0, -4) walk through the KillCount pit on their way to the castle. No giants, no shop.
    /// </summary>
    public static LevelDefinition PitLevel()
    {
        var def = TestGame.RepoContent().Level(6);
        return def with
        {
            SpawnPoints = new[] { new Vector3(-26, 0, -4) },
            Wave = def.Wave with { TotalCount = 6, SpawnDelay = 1.2f, PosVariant = 1f },
            Giants = new GiantWave(false, 10, Array.Empty<GiantSetup>()),
            Shop = ShopMode.None,
        };
    }

    public static TestGame Pit() => MatchFixture.Open(PitLevel(), seed: 6);
}
