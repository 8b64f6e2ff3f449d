using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// Feeds the mouse and keyboard into the game's input state. Keys come from Raylib's queue of presses
/// (polling key states misses a tap that starts and ends between two frames), and a key reported down is
/// reported up in the first frame it is found released.
/// </summary>
internal sealed class DesktopInput
{
    private readonly List<KeyboardKey> _held = new();
    private readonly List<KeyboardKey> _pressed = new();

    /// <summary>Escape was pressed since the last poll: the host hands it to a level's menu, or ends the run where there is none.</summary>
    public bool EscapePressed { get; private set; }

    /// <summary>Whether the key went down since the last poll (for the window's own shortcuts).</summary>
    public bool WasPressed(KeyboardKey key) => _pressed.Contains(key);

    /// <summary>Drains Raylib's key queue. Runs every frame, also when the game ignores the devices.</summary>
    public void Poll()
    {
        _pressed.Clear();
        EscapePressed = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.Escape) EscapePressed = true;
            _pressed.Add(key);
        }
    }

    /// <summary>Whether a key still held maps to <paramref name="key"/> (two keys may stand for one of the game's).</summary>
    private bool Holds(Key key)
    {
        for (int i = 0; i < _held.Count; i++) if (RaylibConvert.ToKey(_held[i]) == key) return true;
        return false;
    }

    public void Feed(InputState input)
    {
        // Releases first, so a key pressed in this frame stays down for at least this frame.
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var k = _held[i];
            if (!Raylib.IsKeyUp(k)) continue;
            _held.RemoveAt(i);
            var key = RaylibConvert.ToKey(k);
            if (!Holds(key)) input.ReleaseKey(key);
        }
        for (int i = 0; i < _pressed.Count; i++)
        {
            var k = _pressed[i];
            var key = RaylibConvert.ToKey(k);
            if (key == Key.None) continue;
            input.PressKey(key);
            if (!_held.Contains(k)) _held.Add(k);
        }

        // The left button is finger 0. A press seen since the last frame counts as down even if the button
        // is already up again (a click faster than a frame); the release then shows in the next frame.
        bool pressed = ButtonPressCounter.TakePresses() > 0;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left) || pressed;
        input.SetFinger(0, Raylib.GetMousePosition(), down);
    }
}
