using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// A short message on a ribbon: it drops in from above, stays a few seconds and fades away. The level's
/// name is shown on one as the level opens; any other message can use the same look by building its own
/// (<see cref="Build"/>) and calling <see cref="Show"/>. It runs on real time, so it keeps its pace in
/// slow motion and while paused, and it never catches the pointer.
/// </summary>
public sealed class Banner : Component
{
    public static readonly Rgba RibbonColor = new(22, 26, 38, 250);
    public static readonly Rgba EdgeColor = new(232, 168, 56);
    public static readonly Rgba TitleColor = new(255, 226, 130);
    public static readonly Rgba CaptionColor = new(215, 222, 238);

    /// <summary>Seconds of the drop-in and of the fade-out.</summary>
    public const float InSeconds = 0.45f, OutSeconds = 0.6f;

    /// <summary>How far above its place the ribbon starts its drop, in reference pixels.</summary>
    public const float DropHeight = 90f;

    public UiPanel ribbon = null!;
    public UiLabel title = null!;
    public UiLabel caption = null!;
    /// <summary>Colours of the two lines at full strength (the fades scale their alpha).</summary>
    public Rgba titleColor = TitleColor, captionColor = CaptionColor;

    private Vector2 _place;
    private float _age, _hold;
    private bool _showing;

    /// <summary>The ribbon is on screen (dropping in, holding or fading).</summary>
    public bool IsShowing => _showing;

    public string Title => title.Text;
    public string Caption => caption.Text;

    /// <summary>
    /// A hidden banner under <paramref name="canvas"/>, centred at <paramref name="refPosition"/> on the
    /// reference screen and anchored like a top-centre widget unless <paramref name="anchor"/> says otherwise.
    /// </summary>
    public static Banner Build(Game game, SceneObject canvas, string name, Vector2 refPosition, Vector2 refSize, Vector2? anchor = null)
    {
        var scene = game.Scene;
        var o = scene.Create(name, canvas);
        var panel = o.Add(new RibbonPanel
        {
            RefPosition = refPosition, RefSize = refSize, Anchor = anchor ?? new Vector2(0.5f, 0),
            Color = RibbonColor, Outline = EdgeColor, Roundness = 0.35f,
        });
        // A ribbon tall enough gets a caption line across its top and the title below it; a thin one the title alone.
        bool withCaption = refSize.Y >= 60;
        float top = -refSize.Y / 2, titleTop = withCaption ? top + 44 : top;
        float titleHeight = refSize.Y / 2 - titleTop;
        var t = scene.Create(name + "Title", o).Add(new UiLabel
        {
            Text = "", RefPosition = new Vector2(0, titleTop + titleHeight / 2 - (withCaption ? 2 : 0)), RefSize = new Vector2(refSize.X - 24, titleHeight),
            FontSize = MathF.Round(MathF.Min(34, titleHeight * 0.72f)), Color = TitleColor,
        });
        var c = scene.Create(name + "Caption", o).Add(new UiLabel
        {
            Text = "", RefPosition = new Vector2(0, top + 26), RefSize = new Vector2(refSize.X - 24, 34),
            FontSize = 20, Color = CaptionColor, Bold = false,
        });
        var b = o.Add(new Banner { ribbon = panel, title = t, caption = c });
        b._place = refPosition;
        o.SetActive(false);
        return b;
    }

    /// <summary>Shows <paramref name="text"/> (and a small <paramref name="smallText"/> above it) for
    /// <paramref name="seconds"/> of real time, fades included; a banner already showing starts again.</summary>
    public void Show(string text, string smallText = "", float seconds = 3.2f)
    {
        title.Text = text;
        caption.Text = smallText;
        _age = 0f;
        _hold = MathF.Max(InSeconds + OutSeconds, seconds);
        _showing = true;
        if (!Owner.ActiveSelf) Owner.SetActive(true);
        Apply();
        Game.Log.Debug($"banner: {text}");
    }

    /// <summary>Takes the banner away at once.</summary>
    public void Hide()
    {
        _showing = false;
        if (Owner.ActiveSelf) Owner.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!_showing) return;
        _age += Game.Clock.RealDeltaTime;
        if (_age >= _hold) { Hide(); return; }
        Apply();
    }

    /// <summary>Places and tints the ribbon for its age: an eased drop with a slight overshoot, then a fade.</summary>
    private void Apply()
    {
        float drop = 1f - EaseOutBack(Math.Clamp(_age / InSeconds, 0f, 1f));
        float fadeIn = Math.Clamp(_age / (InSeconds * 0.6f), 0f, 1f);
        float fadeOut = Math.Clamp((_hold - _age) / OutSeconds, 0f, 1f);
        float alpha = MathF.Min(fadeIn, fadeOut);
        ribbon.RefPosition = _place - new Vector2(0, DropHeight * drop);
        ribbon.Color = RibbonColor.WithAlpha((byte)(RibbonColor.A * alpha));
        ribbon.Outline = EdgeColor.WithAlpha((byte)(255 * alpha));
        title.Color = titleColor.WithAlpha((byte)(titleColor.A * alpha));
        caption.Color = captionColor.WithAlpha((byte)(captionColor.A * alpha));
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.4f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    /// <summary>The ribbon itself: a panel the pointer passes through, so a click on the field behind it still counts.</summary>
    private sealed class RibbonPanel : UiPanel
    {
        public override bool BlocksPointer => false;
    }
}
