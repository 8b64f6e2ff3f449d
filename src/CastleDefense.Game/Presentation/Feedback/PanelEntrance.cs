using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// Brings a panel in with motion each time it is shown: its backing fades in as it widens from a narrow band,
/// and its title drops from above, overshoots a little and settles, on real time so it moves the same in slow
/// motion. The panel's buttons stay where they are from the first frame, so a click at once still lands, and
/// no text is drawn scaled.
/// </summary>
public sealed class PanelEntrance : Component
{
    /// <summary>Seconds of the entrance, and reference pixels above its place where the title starts.</summary>
    public const float Seconds = 0.6f, Drop = 150f;

    private UiPanel? _panel;
    private Rgba _panelColor, _panelOutline;
    private Vector2 _panelSize;
    private UiLabel? _title;
    private Vector2 _titleHome;
    private Rgba _titleColor;
    private float _age = float.MaxValue;

    /// <summary>Whether the panel is still on its way in.</summary>
    public bool Entering => _age < Seconds;

    protected override void OnCreated()
    {
        _panel = Get<UiPanel>();
        if (_panel != null) { _panelColor = _panel.Color; _panelOutline = _panel.Outline; _panelSize = _panel.RefSize; }
        foreach (var child in Owner.Children)
            if (child.Get<UiLabel>() is { } label) { _title = label; break; }
        if (_title != null) { _titleHome = _title.RefPosition; _titleColor = _title.Color; }
    }

    protected override void OnEnabled()
    {
        _age = 0f;
        Place(0f);
    }

    protected override void OnAfterUpdates()
    {
        if (_age >= Seconds) return;
        _age = MathF.Min(Seconds, _age + Game.Clock.RealDeltaTime);
        Place(_age / Seconds);
    }

    private void Place(float t)
    {
        if (_panel != null)
        {
            float f = Math.Clamp(t / 0.35f, 0f, 1f);
            float open = EaseOutBack(f);
            _panel.Color = _panelColor.WithAlpha((byte)(_panelColor.A * MathF.Min(1f, f * 1.5f)));
            _panel.Outline = _panelOutline.WithAlpha((byte)(_panelOutline.A * MathF.Min(1f, f * 1.5f)));
            // The backing opens from a band a third of its height; the widgets on it keep their places.
            _panel.RefSize = new Vector2(_panelSize.X * (0.85f + 0.15f * open), _panelSize.Y * (0.35f + 0.65f * open));
        }
        if (_title != null)
        {
            float g = Math.Clamp((t - 0.1f) / 0.9f, 0f, 1f);
            _title.RefPosition = _titleHome - new Vector2(0f, Drop * (1f - EaseOutBack(g)));
            _title.Color = _titleColor.WithAlpha((byte)(_titleColor.A * Math.Clamp(g * 3f, 0f, 1f)));
        }
    }

    /// <summary>0 at the start, 1 at the end, passing a little beyond 1 on the way.</summary>
    public static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
