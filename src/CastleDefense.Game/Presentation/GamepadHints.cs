using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>While a game pad is in use, a card in the HUD's bottom left shows which of its buttons does what.</summary>
public sealed class GamepadHints : Component
{
    public SceneObject? card;
    private bool _shown = true;

    public const string Text = "A  touch\nLB / RB  ability\nY  fast-forward\nSTART  pause menu\nB  back";

    public static GamepadHints Build(Game game, SceneObject canvas)
    {
        var o = game.Scene.Create("GamepadHints", canvas);
        o.Add(new IconImage { Anchor = new Vector2(0, 1), RefPosition = new Vector2(128, 612), RefSize = new Vector2(228, 150), Color = Hud.PanelColor, Roundness = 0.15f });
        var label = Hud.Label(game, o, "GamepadHintsText", Text, Vector2.Zero, new Vector2(210, 140), 19);
        label.Align = TextAlign.Left;
        return o.Add(new GamepadHints { card = o });
    }

    protected override void OnAfterUpdates()
    {
        bool show = Game.Input.GamepadInUse;
        if (show == _shown || card == null) return;
        _shown = show;
        // The card's own component stays on its object; only the pictures are switched.
        foreach (var c in card.Components) if (c is UiElement e) e.Enabled = show;
        for (int i = 0; i < card.ChildCount; i++) card.GetChild(i).SetActive(show);
    }
}
