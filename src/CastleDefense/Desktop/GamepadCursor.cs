using System.Numerics;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// Plays the game with a game pad: the left stick moves a cursor that stands for the pointer, A touches
/// (press, aim, buy, close the shop), the shoulder buttons pick the previous or next ability, Start opens
/// the pause menu or closes the menu on top, B goes back, Y switches fast-forward. The pad counts as in use
/// from its first button or stick movement until the mouse moves again; the game shows the pad's buttons then.
/// </summary>
internal sealed class GamepadCursor
{
    private const int Pad = 0;
    private const float DeadZone = 0.2f;
    /// <summary>Cursor speed at full stick, in screen heights per second.</summary>
    private const float Speed = 1.1f;

    private readonly List<Key> _pressedLastFrame = new();
    private Vector2 _cursor;
    private int _ability = -1;
    private bool _inUse;

    public void Feed(InputState input)
    {
        foreach (var k in _pressedLastFrame) input.ReleaseKey(k);
        _pressedLastFrame.Clear();
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            if (_inUse) Stop(input);
            return;
        }

        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        bool moved = stick.Length() > DeadZone;
        bool anyButton = Raylib.GetGamepadButtonPressed() != (int)GamepadButton.Unknown;
        if (!_inUse && (moved || anyButton))
        {
            _inUse = true;
            _cursor = input.PointerPosition;
        }
        else if (_inUse && (Raylib.GetMouseDelta().Length() > 2f || Raylib.IsMouseButtonPressed(MouseButton.Left)))
        {
            Stop(input);
            return;
        }
        if (!_inUse) return;
        input.GamepadInUse = true;

        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (moved)
        {
            // Past the dead zone the speed grows with the square of the tilt, for fine aiming near the centre.
            float tilt = (stick.Length() - DeadZone) / (1f - DeadZone);
            _cursor += Vector2.Normalize(stick) * tilt * tilt * Speed * screen.Y * Raylib.GetFrameTime();
            _cursor = Vector2.Clamp(_cursor, Vector2.Zero, screen - Vector2.One);
        }
        bool touch = Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown) || Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown);
        input.SetFinger(0, _cursor, touch);

        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightTrigger1)) PickAbility(input, +1);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftTrigger1)) PickAbility(input, -1);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight) || Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)) Press(input, Key.Escape);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceUp)) Press(input, Key.F);
    }

    private void Stop(InputState input)
    {
        _inUse = false;
        input.GamepadInUse = false;
    }

    private void PickAbility(InputState input, int step)
    {
        _ability = _ability < 0 ? (step > 0 ? 0 : 3) : (_ability + step + 4) % 4;
        Press(input, Key.Digit1 + _ability);
    }

    private void Press(InputState input, Key key)
    {
        input.PressKey(key);
        _pressedLastFrame.Add(key);
    }

    /// <summary>The cursor: a ring with a dot, light on dark so it shows over field and HUD alike.</summary>
    public void Draw(Vector2 at)
    {
        Raylib.DrawRing(at, 11f, 16f, 0, 360, 32, new Color(0, 0, 0, 150));
        Raylib.DrawRing(at, 12f, 15f, 0, 360, 32, Color.RayWhite);
        Raylib.DrawCircleV(at, 3f, Color.RayWhite);
    }
}
