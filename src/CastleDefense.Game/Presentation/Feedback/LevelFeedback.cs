using CastleDefense.Content;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>Puts the level's feedback on its HUD: knock-outs, the castle's blows, the coins and the outcome panels.</summary>
public static class LevelFeedback
{
    public static void Install(Game game, Hud.Widgets w)
    {
        var o = game.Scene.Create("Feedback", w.Canvas);
        o.Add<KnockOutFeedback>();
        o.Add(new CastleFeedback { castle = CastleScript.instance, bar = w.HealthBar, readout = w.HealthNow, vignette = w.Vignette });
        o.Add(new CoinFeedback { canvas = w.Canvas, counterIcon = w.CoinTarget, counterText = w.CoinCount });
        w.WinPanel.Add<PanelEntrance>();
        w.FailPanel.Add<PanelEntrance>();
    }
}
