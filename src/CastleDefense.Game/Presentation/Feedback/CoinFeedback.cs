using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The coins' answers on the HUD: a "+10" (the coin's worth) rises and fades where each coin starts, and the
/// counter's coin jumps and its number lights up when coins land. The floating labels come from a small pool
/// made on the first frame, so a blast that drops a hundred coins creates no objects for them.
/// </summary>
public sealed class CoinFeedback : Component
{
    public static CoinFeedback? instance { get => Instances.Of<CoinFeedback>(); set => Instances.Register(value); }

    /// <summary>Floating labels kept; when more coins start at once, the oldest label is taken again.</summary>
    public const int PoolSize = 40;
    /// <summary>Seconds a "+10" floats, and the reference pixels it rises in that time.</summary>
    public const float PopupSeconds = 0.85f, PopupRise = 48f;
    /// <summary>Seconds of the counter's jump.</summary>
    public const float BumpSeconds = 0.22f;

    public static readonly Rgba PopupColor = new(255, 236, 120);

    public SceneObject? canvas;
    /// <summary>The counter's coin picture (the coins' destination): it jumps.</summary>
    public SceneObject? counterIcon;
    /// <summary>The counter's number: it lights up.</summary>
    public UiLabel? counterText;

    private struct Popup
    {
        public UiLabel Label;
        public Vector3 Start;
        public float Age;
        public bool Live;
    }

    private Popup[] _pool = Array.Empty<Popup>();
    private int _next;
    private int _lastCount = int.MinValue;
    private float _bump;
    private Rgba _counterColor = Rgba.White;
    private static readonly string PopupText = "+" + Coin.CoinValue;

    /// <summary>"+10" labels floating now.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var p in _pool.AsSpan()) if (p.Live) n++;
            return n;
        }
    }

    /// <summary>Whether the counter is jumping now.</summary>
    public bool Bumping => _bump > 0f;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        if (counterText != null) _counterColor = counterText.Color;
        if (canvas == null) return;
        _pool = new Popup[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var o = Game.Scene.Create("CoinPopup", canvas);
            var l = o.Add(new UiLabel { Text = PopupText, RefSize = new Vector2(90, 34), FontSize = 26, FollowsLayout = false, Color = PopupColor });
            o.SetActive(false);
            _pool[i] = new Popup { Label = l };
        }
    }

    /// <summary>Shows a "+10" rising from the screen point where a coin starts.</summary>
    public void Show(Vector3 screenPoint)
    {
        if (_pool.Length == 0) return;
        ref var p = ref _pool[_next];
        _next = (_next + 1) % _pool.Length;
        p.Start = new Vector3(screenPoint.X, screenPoint.Y - 24f * Game.Ui.Scale, 0f);
        p.Age = 0f;
        p.Live = true;
        p.Label.Owner.Position = p.Start;
        p.Label.Color = PopupColor;
        p.Label.Owner.SetActive(true);
    }

    protected override void OnAfterUpdates()
    {
        float dt = Game.Clock.DeltaTime;
        float rise = PopupRise * Game.Ui.Scale;
        for (int i = 0; i < _pool.Length; i++)
        {
            ref var p = ref _pool[i];
            if (!p.Live) continue;
            p.Age += dt;
            float t = p.Age / PopupSeconds;
            if (t >= 1f)
            {
                p.Live = false;
                p.Label.Owner.SetActive(false);
                continue;
            }
            // Quick out, slowing down; fully there for the first half, then fading.
            float ease = 1f - (1f - t) * (1f - t);
            p.Label.Owner.Position = p.Start - new Vector3(0f, rise * ease, 0f);
            float alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f;
            p.Label.Color = PopupColor.WithAlpha((byte)(alpha * 255f));
        }

        if (Coin.instance is { } wallet)
        {
            int count = wallet._coinCount;
            if (_lastCount != int.MinValue && count > _lastCount) _bump = BumpSeconds;
            _lastCount = count;
        }
        if (_bump > 0f) _bump = MathF.Max(0f, _bump - Game.Clock.RealDeltaTime);
        float k = _bump / BumpSeconds;
        // A jump that peaks early and settles: the coin grows by up to 40 %, the number glows gold.
        float jump = k <= 0f ? 0f : MathF.Sin((1f - k) * MathF.PI) * 0.4f + 0.1f * k;
        if (counterIcon != null) counterIcon.LocalScale = new Vector3(1f + jump, 1f + jump, 1f);
        if (counterText != null) counterText.Color = k > 0f ? Mix(_counterColor, PopupColor, MathF.Min(1f, k * 1.5f)) : _counterColor;
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}

/// <summary>Shrinks a flying coin icon over its last stretch, so arriving coins gather into the counter's coin
/// instead of covering the counter; the flight itself is the coin's own.</summary>
public sealed class CoinIconLook : Component
{
    /// <summary>Reference pixels before the counter where the icon starts to shrink.</summary>
    public const float ShrinkDistance = 150f;
    /// <summary>The smallest share of its size an icon keeps.</summary>
    public const float Smallest = 0.3f;

    protected override void OnAfterUpdates()
    {
        if (Coin.instance?.targetPrefab is not { } target) return;
        float d = Vector3.Distance(Owner.Position, target.Position);
        float s = Math.Clamp(d / (ShrinkDistance * Game.Ui.Scale), Smallest, 1f);
        Owner.LocalScale = new Vector3(s, s, 1f);
    }
}
