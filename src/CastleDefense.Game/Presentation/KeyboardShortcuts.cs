using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// Desktop keys for the HUD's buttons: 1 to 4 select the abilities, Space or P pauses, R restarts, F or Tab
/// switches fast-forward. A key
/// presses its button only where a click would work (the button is shown and interactable), so the keys
/// follow exactly the rules of the buttons.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public UiButton? arrow, boulder, fireBall, thunder, pause, restart, fastForward;

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (input.PressedThisFrame.Count == 0) return;
        if (input.WasPressed(Key.Digit1)) Press(arrow);
        if (input.WasPressed(Key.Digit2)) Press(boulder);
        if (input.WasPressed(Key.Digit3)) Press(fireBall);
        if (input.WasPressed(Key.Digit4)) Press(thunder);
        if (input.WasPressed(Key.Space) || input.WasPressed(Key.P)) Press(pause);
        if (input.WasPressed(Key.R)) Press(restart);
        if (input.WasPressed(Key.F) || input.WasPressed(Key.Tab)) Press(fastForward);
    }

    private static void Press(UiButton? button)
    {
        if (button is { IsActiveAndEnabled: true, Interactable: true }) button.Click();
    }
}
