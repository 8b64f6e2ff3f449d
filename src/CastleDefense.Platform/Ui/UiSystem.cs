using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// Lays out the widgets for the current screen size, answers whether a point is over the UI, and turns
/// touches into button clicks and slider drags. Widgets are drawn and hit in hierarchy order.
/// </summary>
public sealed class UiSystem
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    private readonly Game _game;
    private readonly Dictionary<int, UiElement> _pressedBy = new();
    private readonly List<UiElement> _order = new();
    private Vector2 _screenSize = ReferenceSize;
    // Counts the changes of what a layout reads: the screen size and, in trees that hold widgets, the objects'
    // transforms, active flags, parents and children, and the widgets' enabled flags and placement. A frame
    // starts with a layout only when one of them changed since the last (mostly the host's window size or a
    // test's hand between frames); otherwise that layout would give what the last one left, to the bit.
    private int _changes;
    private int _laidOut = -1;

    internal UiSystem(Game game) { _game = game; }

    /// <summary>Screen size in pixels; the host sets it from the window, headless runs keep 1280×720.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (_screenSize == value) return;
            _screenSize = value;
            _changes++;
        }
    }

    /// <summary>Something a layout reads has changed.</summary>
    internal void Changed() => _changes++;

    /// <summary>Lays out every widget unless nothing the layout reads changed since the last full layout.</summary>
    internal void LayoutIfChanged()
    {
        if (_changes != _laidOut) LayoutAll();
    }

    /// <summary>The narrowest screen, in reference pixels, that the HUD's widest rows fit in side by side.</summary>
    public const float NarrowestReferenceWidth = 1100f;

    /// <summary>The smallest scale the HUD is drawn at, so its text stays readable in small and portrait windows.</summary>
    public const float MinScale = 0.5f;

    /// <summary>
    /// Pixels per reference pixel. The HUD scales with the screen's shorter side (720 reference pixels), as far
    /// as its rows still fit across the width; it never shrinks below the scale at which the whole
    /// 1280×720 layout fits, nor below <see cref="MinScale"/>.
    /// </summary>
    public float Scale
    {
        get
        {
            float fit = MathF.Min(ScreenSize.X / ReferenceSize.X, ScreenSize.Y / ReferenceSize.Y);
            float shorter = MathF.Min(ScreenSize.X, ScreenSize.Y) / ReferenceSize.Y;
            float wide = MathF.Min(shorter, ScreenSize.X / NarrowestReferenceWidth);
            return MathF.Max(MinScale, MathF.Max(fit, wide));
        }
    }

    /// <summary>The open scene has a menu that Escape opens (a level's pause menu); elsewhere the host quits on Escape.</summary>
    public bool EscapeOpensMenu { get; set; }

    /// <summary>Active widgets in drawing order (back to front), as of the last layout pass.</summary>
    public IReadOnlyList<UiElement> DrawOrder => _order;

    /// <summary>Lays out every widget and rebuilds the drawing order. Trees without widgets (soldiers,
    /// the castle) are not visited at all, so the pass costs what the HUD has, not what the field has.</summary>
    public void LayoutAll()
    {
        _order.Clear();
        _keptFor = null;
        float s = Scale;
        // Only the roots whose trees hold widgets, in the roots' order: not a late wave's soldiers.
        var roots = _game.Scene._widgetRoots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], null, s);
        _keptFor = null;
        // After its own writes of the widgets' positions, which count as changes too.
        _laidOut = _changes;
    }

    private void Visit(SceneObject o, UiElement? parent, float s)
    {
        if (!o.ActiveInHierarchy || o._widgetsInTree == 0) return;
        UiElement? own = null;
        foreach (var c in o._components)
        {
            if (c is UiElement e && e.IsActiveAndEnabled)
            {
                Place(e, parent, s);
                _order.Add(e);
                own ??= e;
            }
        }
        foreach (var child in o._children) Visit(child, own ?? parent, s);
    }

    /// <summary>Places one widget from its parent widget (if any) and the screen.</summary>
    internal void Layout(UiElement e)
    {
        UiElement? parent = null;
        for (var p = e.Owner.Parent; p != null && parent == null; p = p.Parent) parent = p.Get<UiElement>();
        _keptFor = null;
        Place(e, parent, Scale);
        _keptFor = null;
    }

    // What a pass keeps of the parent object it read last: the coin icons in flight are a hundred widgets under
    // one canvas, and each of them worked out the canvas's world matrix and scale again. A pass writes only the
    // positions of its widgets' own objects, and an object is placed before its children, so what is kept of a
    // parent stays what reading it again would give until the pass ends.
    private SceneObject? _keptFor;
    private Matrix4x4 _keptWorld, _keptInverse;
    private Vector3 _keptScale;
    private bool _keptHasInverse;

    private void Keep(SceneObject parent)
    {
        if (ReferenceEquals(_keptFor, parent)) return;
        _keptFor = parent;
        _keptWorld = parent.WorldMatrix;
        _keptScale = parent.LossyScale;
        _keptHasInverse = false;
    }

    private void Place(UiElement e, UiElement? parent, float s)
    {
        var owner = e.Owner;
        var parentObject = owner.Parent;
        if (parentObject != null) Keep(parentObject);
        // The widget's own object scale (and its parents') resizes it, so a menu can be animated shut.
        var parentScale = parentObject != null ? _keptScale : Vector3.One;
        var own = parentObject != null ? owner.LocalScale * parentScale : owner.LocalScale;
        Vector2 size = e.RefSize * s * new Vector2(own.X, own.Y);
        e.DrawScale = s * own.Y;
        Vector2 center;
        if (!e.FollowsLayout)
        {
            var p = parentObject != null ? Vector3.Transform(owner.LocalPosition, _keptWorld) : owner.LocalPosition;
            center = new Vector2(p.X, p.Y);
        }
        else if (parent != null)
        {
            center = parent.Rect.Center + e.RefPosition * s * new Vector2(parentScale.X, parentScale.Y);
            MoveTo(owner, parentObject, new Vector3(center, 0));
        }
        else
        {
            var a = e.Anchor;
            center = new Vector2(a.X * ScreenSize.X + (e.RefPosition.X - a.X * ReferenceSize.X) * s,
                                 a.Y * ScreenSize.Y + (e.RefPosition.Y - a.Y * ReferenceSize.Y) * s);
            MoveTo(owner, parentObject, new Vector3(center, 0));
        }
        e.Rect = new ScreenRect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>Sets the world position of a widget's object as its setter does, with the kept parent's inverse.</summary>
    private void MoveTo(SceneObject owner, SceneObject? parentObject, Vector3 position)
    {
        if (parentObject == null) { owner.LocalPosition = position; return; }
        if (!_keptHasInverse)
        {
            Matrix4x4.Invert(_keptWorld, out _keptInverse);
            _keptHasInverse = true;
        }
        owner.LocalPosition = Vector3.Transform(position, _keptInverse);
    }

    /// <summary>The front-most widget under <paramref name="point"/> that blocks the pointer, or null.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var e = _order[i];
            if (e.BlocksPointer && e.IsActiveAndEnabled && e.Rect.Contains(point)) return e;
        }
        return null;
    }

    /// <summary>Turns this frame's touches into presses, clicks and drags.</summary>
    internal void ProcessTouches()
    {
        // By index: a foreach over the read-only list would box its enumerator on every frame with a finger down.
        var input = _game.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var hit = HitTest(t.Position);
                    if (hit is UiButton { Interactable: true } b) { b.IsPressed = true; _pressedBy[t.FingerId] = b; }
                    else if (hit is UiSlider { Interactable: true } s) { _pressedBy[t.FingerId] = s; s.DragTo(t.Position.X); }
                    break;
                }
                case TouchPhase.Moved:
                    if (_pressedBy.TryGetValue(t.FingerId, out var held) && held is UiSlider slider && slider.IsActiveAndEnabled)
                        slider.DragTo(t.Position.X);
                    break;
                case TouchPhase.Ended:
                    if (_pressedBy.Remove(t.FingerId, out var pressed) && pressed is UiButton button)
                    {
                        button.IsPressed = false;
                        if (button.Interactable && button.IsActiveAndEnabled && HitTest(t.Position) == button) button.Click();
                    }
                    break;
            }
        }
    }

    internal void Clear()
    {
        _pressedBy.Clear();
        EscapeOpensMenu = false;
    }
}
