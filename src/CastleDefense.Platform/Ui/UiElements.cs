using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>A screen rectangle in pixels, origin at the top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A screen-space widget. Its object's position is the centre of the widget in screen pixels (z 0).
/// A root widget is laid out from the reference resolution: <see cref="RefPosition"/> is its centre on a
/// 1280×720 screen and <see cref="Anchor"/> the screen point (0..1 per axis) it stays attached to.
/// A widget under another widget sits at <see cref="RefPosition"/> from its parent's centre.
/// A widget that does not follow the layout keeps the position it is given (coin icons, the health bar).
/// </summary>
public abstract class UiElement : Component
{
    private Vector2 _anchor = new(0.5f, 0.5f), _refPosition, _refSize = new(100, 40);
    private bool _followsLayout = true;

    public Vector2 Anchor { get => _anchor; set { _anchor = value; Moved(); } }
    public Vector2 RefPosition { get => _refPosition; set { _refPosition = value; Moved(); } }
    public Vector2 RefSize { get => _refSize; set { _refSize = value; Moved(); } }
    public bool FollowsLayout { get => _followsLayout; set { _followsLayout = value; Moved(); } }

    private void Moved() => Owner?.Game.Ui.Changed();

    /// <summary>Whether the pointer over this widget counts as over the UI.</summary>
    public virtual bool BlocksPointer => true;

    /// <summary>Computed by the layout pass each frame.</summary>
    public ScreenRect Rect { get; internal set; }

    /// <summary>Pixels per reference pixel for this frame's screen.</summary>
    public float Scale => Game.Ui.Scale;

    /// <summary>Pixels per reference pixel for this widget, with its objects' scale (an animated menu shrinks its text too).</summary>
    public float DrawScale { get; internal set; } = 1f;

    protected internal override void OnCreated() => Game.Ui.Layout(this);
}

/// <summary>A filled panel or image.</summary>
public class UiPanel : UiElement
{
    public Rgba Color { get; set; } = new(30, 30, 40, 220);
    /// <summary>Roundness of the corners, 0 (square) to 1 (fully round).</summary>
    public float Roundness { get; set; } = 0.25f;
    public Rgba Outline { get; set; } = Rgba.Clear;
    /// <summary>Name of an icon the host draws inside the panel, or null.</summary>
    public string? Icon { get; set; }
    public Rgba IconColor { get; set; } = Rgba.White;
}

/// <summary>A text label. It never blocks the pointer.</summary>
public sealed class UiLabel : UiElement
{
    private string? _text = "";
    private int _number;
    private bool _showsNumber;

    public string Text
    {
        get => _showsNumber ? _text ??= _number.ToString() : _text!;
        set
        {
            _text = value;
            _showsNumber = false;
        }
    }

    /// <summary>Shows a whole number. Its text is made when <see cref="Text"/> is read (the renderer reads it
    /// once a frame), so a count that changes many times in one frame, or while nothing draws, is formatted
    /// once or not at all.</summary>
    public void ShowNumber(int value)
    {
        if (_showsNumber && _number == value) return;
        _number = value;
        _showsNumber = true;
        _text = null;
    }

    /// <summary>Whether the label shows a whole number (<see cref="ShowNumber"/>), and which: the renderer can then
    /// draw its digits without having its text made.</summary>
    public bool ShowsNumber(out int value)
    {
        value = _number;
        return _showsNumber;
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 24;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    /// <summary>Draws a soft dark shadow behind the text for legibility over the 3D view.</summary>
    public bool Shadow { get; set; } = true;
    public override bool BlocksPointer => false;
}

/// <summary>A button. It fires on release over the button it was pressed on, while interactable.</summary>
public sealed class UiButton : UiPanel
{
    public bool Interactable { get; set; } = true;
    public Rgba PressedColor { get; set; } = new(90, 90, 110, 240);
    public Rgba DisabledColor { get; set; } = new(60, 60, 60, 160);

    /// <summary>Held down by a finger that began on it.</summary>
    public bool IsPressed { get; internal set; }
    public bool IsHovered => Game.Ui.HitTest(Game.Input.PointerPosition) == this;

    public event Action? Clicked;

    /// <summary>Runs the click handlers (the UI system calls this on a completed press).</summary>
    public void Click()
    {
        if (Game.Trace.Enabled) TraceClick();
        Clicked?.Invoke();
    }

    // Apart from Click, so the closure over this button is made only when a trace is written.
    private void TraceClick() => Game.Trace.Event("click", j => j.WriteString("button", Owner.Name));

    public Rgba CurrentColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : Color;
}

/// <summary>A horizontal bar from <see cref="MinValue"/> to <see cref="MaxValue"/>; draggable when interactable.</summary>
public sealed class UiSlider : UiElement
{
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    /// <summary>The value as given; the bar clamps only what it draws.</summary>
    public float Value { get; set; }
    public bool Interactable { get; set; }
    public Rgba BackColor { get; set; } = new(20, 20, 20, 200);
    public Rgba FillColor { get; set; } = new(200, 40, 40);
    public event Action<float>? ValueChanged;

    public float Fraction => MaxValue > MinValue ? Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f) : 0f;

    internal void DragTo(float x)
    {
        float f = Rect.Width > 0 ? Math.Clamp((x - Rect.X) / Rect.Width, 0f, 1f) : 0f;
        Value = MinValue + f * (MaxValue - MinValue);
        ValueChanged?.Invoke(Value);
    }
}
