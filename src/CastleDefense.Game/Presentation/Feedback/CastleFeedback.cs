using System.Numerics;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// How the castle answers its blows on screen: the readout beside the health bar shows the health left after
/// every blow, the castle flashes, the bar shakes, and while the castle is under heavy attack the edges of the
/// view glow red. It only reads the castle and the bar; the health rule and the value label stay the castle's.
/// </summary>
public sealed class CastleFeedback : Component
{
    /// <summary>Seconds the castle shows its flash after a blow, and the shortest time between two flashes.</summary>
    public const float FlashSeconds = 0.08f, FlashInterval = 0.22f;
    /// <summary>Seconds and pixels (at the reference size) of the bar's shake.</summary>
    public const float ShakeSeconds = 0.35f, ShakePixels = 6f;
    /// <summary>Damage per second from which the attack counts as heavy.</summary>
    public const float HeavyDamagePerSecond = 12f;
    /// <summary>Health share below which any attack counts as heavy.</summary>
    public const float LowHealthShare = 0.3f;
    /// <summary>Seconds over which the damage rate is averaged.</summary>
    public const float RateWindow = 1.5f;

    public static readonly Material FlashMaterial = new("CastleFlash", new Rgba(255, 214, 190)) { Emission = 0.75f };

    public CastleScript? castle;
    public UiSlider? bar;
    /// <summary>The current health, beside the bar.</summary>
    public UiLabel? readout;
    /// <summary>The red glow at the edges of the view.</summary>
    public UiPanel? vignette;

    private readonly List<MeshRenderer> _pieces = new();
    private float _lastHealth = float.NaN;
    private float _flashLeft, _sinceFlash = FlashInterval, _shakeLeft, _pressure, _glow, _pulse;
    private Vector3 _barHome;
    private bool _barMoved;

    /// <summary>Damage per second, averaged over the last moments.</summary>
    public float DamageRate => _pressure / RateWindow;

    /// <summary>Whether the castle counts as under heavy attack now.</summary>
    public bool HeavyAttack { get; private set; }

    /// <summary>Opacity of the red glow now, 0 to 1.</summary>
    public float Glow => _glow;

    /// <summary>Whether the castle is drawn flashing now.</summary>
    public bool Flashing => _flashLeft > 0f;

    /// <summary>Whether the bar is off its place, shaking.</summary>
    public bool Shaking => _shakeLeft > 0f;

    protected override void OnFirstFrame()
    {
        castle ??= CastleScript.instance;
        if (castle?.brokenPieceHolder is { } holder)
            foreach (var piece in holder.Children)
                if (piece.Get<MeshRenderer>() is { } r) _pieces.Add(r);
    }

    protected override void OnAfterUpdates()
    {
        if (castle == null) return;
        float dt = Game.Clock.DeltaTime, real = Game.Clock.RealDeltaTime;
        float health = MathF.Max(0f, castle.health);
        readout?.ShowNumber((int)MathF.Ceiling(health));

        bool fallen = castle.disableEveryThing;
        if (!float.IsNaN(_lastHealth) && health < _lastHealth && !fallen) Struck(_lastHealth - health);
        _lastHealth = health;

        _pressure -= _pressure * MathF.Min(1f, dt / RateWindow);
        _sinceFlash += dt;
        if (_flashLeft > 0f)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0f || fallen) SetFlash(null);
        }
        ShakeBar(dt);

        float max = bar != null && bar.MaxValue > 0f ? bar.MaxValue : CastleScript.DefaultHealth;
        HeavyAttack = !fallen && castle.isCameraMoving
            && (DamageRate >= HeavyDamagePerSecond || (health <= max * LowHealthShare && DamageRate > 0.5f));
        float target = HeavyAttack ? 1f : 0f;
        _glow += (target - _glow) * MathF.Min(1f, real * (HeavyAttack ? 5f : 1.6f));
        _pulse += real;
        if (vignette != null)
        {
            float a = _glow * (0.5f + 0.15f * MathF.Sin(_pulse * 5.5f));
            vignette.IconColor = new Rgba(200, 20, 16, (byte)Math.Clamp(a * 255f, 0f, 255f));
            bool show = a > 0.01f;
            if (vignette.Owner.ActiveSelf != show) vignette.Owner.SetActive(show);
        }
    }

    private void Struck(float damage)
    {
        _pressure += damage;
        _shakeLeft = ShakeSeconds;
        if (_sinceFlash >= FlashInterval)
        {
            _sinceFlash = 0f;
            _flashLeft = FlashSeconds;
            SetFlash(FlashMaterial);
        }
    }

    private void SetFlash(Material? m)
    {
        if (m == null) _flashLeft = 0f;
        for (int i = 0; i < _pieces.Count; i++) _pieces[i].Flash = m;
    }

    private void ShakeBar(float dt)
    {
        if (bar == null) return;
        var o = bar.Owner;
        if (_shakeLeft <= 0f)
        {
            if (_barMoved) { o.Position = _barHome; _barMoved = false; }
            return;
        }
        if (!_barMoved) { _barHome = o.Position; _barMoved = true; }
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        float k = _shakeLeft / ShakeSeconds;
        float phase = (ShakeSeconds - _shakeLeft) * 55f;
        float px = ShakePixels * Game.Ui.Scale * k;
        o.Position = _shakeLeft > 0f
            ? _barHome + new Vector3(MathF.Sin(phase) * px, MathF.Cos(phase * 1.3f) * px * 0.5f, 0f)
            : _barHome;
        if (_shakeLeft <= 0f) _barMoved = false;
    }
}
