using CastleDefense.Content;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The HUD's fast-forward button (and F or Tab): switches fast-forward on and off, and is lit while it is on.
/// The window then simulates more frames of the usual length per drawn frame; the game itself sees no
/// difference beyond more frames.
/// </summary>
public sealed class FastForward : Component
{
    public UiButton? button;
    public UiPanel? icon;

    private static readonly Rgba LitColor = Hud.Gold;
    private bool _shown;

    public void Toggle()
    {
        Game.FastForward = !Game.FastForward;
        AudioManager.instance?.Button();
        Game.Log.Info(Game.FastForward ? "Fast-forward on." : "Fast-forward off.");
    }

    protected override void OnFirstFrame() => Show(Game.FastForward);

    protected override void OnAfterUpdates()
    {
        if (Game.FastForward != _shown) Show(Game.FastForward);
    }

    private void Show(bool on)
    {
        _shown = on;
        if (button != null)
        {
            button.Color = on ? LitColor : Hud.PanelColor;
            button.Outline = on ? Rgba.White : new Rgba(120, 130, 160);
        }
        if (icon != null) icon.IconColor = on ? Hud.Ink : Rgba.White;
    }
}
