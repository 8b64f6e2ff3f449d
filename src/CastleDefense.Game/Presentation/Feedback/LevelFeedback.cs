/*
 * Creates the scene objects and components that give feedback in a level, handing them the HUD
 * widgets, the level definition and the scene objects they need, after which they run on their
 * own.
 */
using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Content;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>Puts the level's feedback on its HUD: knock-outs, the castle's blows, the coins, the outcome panels
/// the tutorial's tips and the music.</summary>
public static class LevelFeedback
{
    public static void Install(Game game, Hud.Widgets w, LevelDefinition def)
    {
        // CastleScript.instance and the GiantHolder object are looked up once, during this call,
        // so both have to exist before Install runs for the components to receive them.
        var o = game.Scene.Create("Feedback", w.Canvas);
        o.Add<KnockOutFeedback>();
        o.Add(new CastleFeedback { castle = CastleScript.instance, bar = w.HealthBar, readout = w.HealthNow, vignette = w.Vignette });
        o.Add(new CoinFeedback { canvas = w.Canvas, counterIcon = w.CoinTarget, counterText = w.CoinCount });
        w.WinPanel.Add<PanelEntrance>();
        w.FailPanel.Add<PanelEntrance>();

        // The charge counts are lambdas, so each call reads the controller of that moment, and an
        // ability without a controller counts as 0.
        var tips = new TutorialTips
        {
            levelHasShop = def.Shop == ShopMode.Open,
            levelHasHands = def.Hands.Count > 0,
            giantHolder = def.Giants.Enabled ? game.Scene.FindByName("GiantHolder") : null,
            charges =
            [
                () => ArrowController.instance?.maxCharges ?? 0, () => BoulderController.instance?.maxCharges ?? 0,
                () => FireBallController.instance?.maxCharges ?? 0, () => ThunderController.instance?.maxCharges ?? 0,
            ],
        };
        tips.tipBanner = TutorialTips.BuildBanner(game, w.Canvas, "TipBanner", new Vector2(640, 526), new Vector2(0.5f, 1), tips);
        tips.shopBanner = TutorialTips.BuildBanner(game, w.Canvas, "ShopTipBanner", new Vector2(640, 638), new Vector2(0.5f, 1), tips);
        game.Scene.Create("TutorialTips").Add(tips);
        // Unlike the tips, the music gets the giant holder even when the level's giants are off.
        game.Scene.Create("Music").Add(new MusicDirector { giantHolder = game.Scene.FindByName("GiantHolder") });
    }
}
