using System.Numerics;

namespace CastleDefense.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game and the desktop conveniences know about.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Input of one frame. An input source (the desktop host or a script) reports the raw state of each
/// finger and the keys that went down; <see cref="BeginFrame"/> turns that into touches with phases.
/// The left mouse button is finger 0; the pointer is finger 0's position, also while no button is held.
/// </summary>
public sealed class InputState
{
    private readonly Game _game;
    private readonly Dictionary<int, (Vector2 Pos, bool Down)> _raw = new();
    private readonly Dictionary<int, Vector2> _held = new();   // fingers down at the end of last frame
    private readonly List<int> _order = new();                 // fingers in the order they went down
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _pressedNext = new();
    private readonly HashSet<Key> _down = new();
    private readonly List<int> _scratch = new();

    internal InputState(Game game) { _game = game; }

    public Vector2 PointerPosition { get; private set; }

    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The key went down in this frame.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    /// <summary>The key is held.</summary>
    public bool IsDown(Key key) => _down.Contains(key);

    public IReadOnlyCollection<Key> PressedThisFrame => _pressed;

    private bool _focused = true, _focusedNext = true;

    /// <summary>The window has the player's attention (focused and not minimised); always true headless.</summary>
    public bool HasFocus => _focused;

    /// <summary>The window lost focus or was minimised since the last frame.</summary>
    public bool FocusLostThisFrame { get; private set; }

    /// <summary>A game pad is what the player uses now (the host says so); the HUD shows the pad's buttons.</summary>
    public bool GamepadInUse { get; set; }

    /// <summary>Reports whether the window is focused and shown (the host calls this before each frame).</summary>
    public void SetFocused(bool focused) => _focusedNext = focused;

    // ---------- what input sources call before the frame ----------

    /// <summary>Reports where a finger is and whether it touches; a finger not reported is lifted.</summary>
    public void SetFinger(int fingerId, Vector2 position, bool down) => _raw[fingerId] = (position, down);

    /// <summary>Moves the pointer (finger 0) without changing whether it touches.</summary>
    public void MovePointer(Vector2 position)
    {
        bool down = _raw.TryGetValue(0, out var r) ? r.Down : _held.ContainsKey(0);
        _raw[0] = (position, down);
    }

    public void PressKey(Key key) { _pressedNext.Add(key); _down.Add(key); }
    public void ReleaseKey(Key key) => _down.Remove(key);

    /// <summary>Derives this frame's touches from the reported finger states.</summary>
    internal void BeginFrame()
    {
        _touches.Clear();
        _pressed.Clear();
        foreach (var k in _pressedNext) _pressed.Add(k);
        _pressedNext.Clear();
        FocusLostThisFrame = _focused && !_focusedNext;
        _focused = _focusedNext;

        if (_raw.TryGetValue(0, out var f0)) PointerPosition = f0.Pos;

        // Fingers still down from last frame keep their order; new ones go to the end.
        _scratch.Clear();
        _scratch.AddRange(_order);
        foreach (var id in _scratch)
        {
            var prev = _held[id];
            if (_raw.TryGetValue(id, out var now) && now.Down)
            {
                var phase = Vector2.DistanceSquared(prev, now.Pos) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary;
                _touches.Add(new Touch(id, phase, now.Pos));
                _held[id] = now.Pos;
            }
            else
            {
                var pos = _raw.TryGetValue(id, out var up) ? up.Pos : prev;
                _touches.Add(new Touch(id, TouchPhase.Ended, pos));
                _held.Remove(id);
                _order.Remove(id);
            }
        }
        foreach (var (id, state) in _raw)
        {
            if (!state.Down || _held.ContainsKey(id) || HasTouch(id)) continue;
            _touches.Add(new Touch(id, TouchPhase.Began, state.Pos));
            _held[id] = state.Pos;
            _order.Add(id);
        }
        // Keep only finger 0's pointer position between frames; other fingers must be reported each frame.
        if (_raw.Count > 1)
        {
            _scratch.Clear();
            foreach (var id in _raw.Keys) if (id != 0) _scratch.Add(id);
            foreach (var id in _scratch) _raw.Remove(id);
        }
    }

    private bool HasTouch(int fingerId)
    {
        foreach (var t in _touches) if (t.FingerId == fingerId) return true;
        return false;
    }

    /// <summary>Whether the finger's position lies over a UI element that blocks the pointer.</summary>
    public bool IsPointerOverUi(int fingerId)
    {
        Vector2 pos = PointerPosition;
        foreach (var t in _touches) if (t.FingerId == fingerId) { pos = t.Position; break; }
        return _game.Ui.HitTest(pos) != null;
    }
}
