using System.Globalization;
using CastleDefense.Content;
using CastleDefense.Economy;
using CastleDefense.Platform;

namespace CastleDefense.Level;

/// <summary>
/// How well a level went: counts the coins that reach the counter during the match, and at the victory gives
/// stars by the castle's health left (three from <see cref="ThreeStars"/> of its health, two from
/// <see cref="TwoStars"/>, else one), keeps the best result of the level in the records and fills the
/// victory panel. Random levels after the last one show their result but keep no record: their waves are
/// not the level's own.
/// </summary>
public sealed class LevelResult : Component
{
    public const float ThreeStars = 0.75f, TwoStars = 0.4f;

    public Hud.VictoryResult? panel;

    public int coinsEarned;
    public int stars;
    public LevelRecord? best;

    private int _lastCoins;
    private bool _counting, _done;

    /// <summary>Stars for a victory with <paramref name="health"/> of <paramref name="maxHealth"/> left.</summary>
    public static int StarsFor(float health, float maxHealth)
    {
        float f = maxHealth > 0 ? health / maxHealth : 0f;
        return f >= ThreeStars ? 3 : f >= TwoStars ? 2 : 1;
    }

    protected override void OnAfterUpdates()
    {
        if (_done) return;
        var wallet = Coin.instance;
        if (wallet != null)
        {
            // Coins only count when they arrive; what the shop takes is not a loss of the match.
            int total = wallet._coinCount;
            if (_counting && total > _lastCoins) coinsEarned += total - _lastCoins;
            _lastCoins = total;
            _counting = true;
        }
        if (UiManager.instance is not { isVictory: true } hud) return;
        _done = true;
        var castle = CastleScript.instance;
        float max = hud.castleHealthSlider?.MaxValue ?? CastleScript.DefaultHealth;
        stars = StarsFor(castle?.health ?? 0f, max);
        int buildIndex = Game.SceneManager.ActiveBuildIndex;
        bool ownLevel = LevelManager.instance is { } lm && lm._sceneIndex == buildIndex;
        best = ownLevel ? Game.Records.AddWin(buildIndex, stars, coinsEarned) : null;
        Show();
    }

    private void Show()
    {
        if (panel == null) return;
        for (int i = 0; i < panel.Stars.Length; i++) panel.Stars[i].IconColor = i < stars ? Hud.StarLit : Hud.StarDim;
        panel.Coins.Text = "Coins earned: " + coinsEarned.ToString(CultureInfo.InvariantCulture);
        panel.Best.Text = best == null
            ? ""
            : $"Best so far: {best.Stars} {(best.Stars == 1 ? "star" : "stars")}, {best.Coins.ToString(CultureInfo.InvariantCulture)} coins";
    }
}
