using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// Short tips after the tutorial's guided shot, each shown once per save folder: charges (when an ability first
/// runs low), the shop (on the first level that opens it), the hands (on the first level with them) and giants
/// (when the first one walks in). A tip drops in on a banner like the level's name, goes after a few seconds or
/// at a click on it, and never pauses the match. Tips that come due together are shown one after the other.
/// </summary>
public sealed class TutorialTips : Component
{
    public const string Charges = "charges", Shop = "shop", Hands = "hands", Giants = "giants";

    /// <summary>Seconds a tip stays up unless it is clicked away, its drop and fade included.</summary>
    public const float Seconds = 7f;
    /// <summary>A charge count at or below this, after a shot, counts as running low.</summary>
    public const int LowCharges = 2;
    /// <summary>Seconds at the level's start that belong to its name banner.</summary>
    public const float QuietStart = 3.6f;

    public static readonly IReadOnlyDictionary<string, (string Caption, string Text)> Texts = new Dictionary<string, (string, string)>
    {
        [Charges] = ("TIP: CHARGES", "The number on each ability is its shots left: switch when one runs low"),
        [Shop] = ("TIP: THE SHOP", "Spend your coins on upgrades, then click the field to start the battle"),
        [Hands] = ("TIP: THE HANDS", "The hands on the stands strike the soldiers that come near them"),
        [Giants] = ("TIP: GIANTS", "A giant shrugs off a lot and hits the castle hard: blast it early"),
    };

    /// <summary>The banner over the ability bar, and the one lower down that the shop's tip uses (the shop fills the
    /// middle of the screen and hides the ability bar while it is open).</summary>
    public Banner? tipBanner, shopBanner;
    public bool levelHasShop, levelHasHands;
    /// <summary>The four launchers' charge counts, read each frame.</summary>
    public Func<int>[] charges = Array.Empty<Func<int>>();
    /// <summary>The giants waiting off the field; the first that becomes active brings the giants' tip.</summary>
    public SceneObject? giantHolder;

    private TipsBook? _book;
    private readonly List<string> _due = new();
    private int[] _startCharges = Array.Empty<int>();
    private Banner? _showing;

    /// <summary>The tip on screen now, or null.</summary>
    public string? Current { get; private set; }

    protected override void OnFirstFrame()
    {
        _book = TipsBook.Of(Game);
        _startCharges = new int[charges.Length];
        Array.Fill(_startCharges, -1);
    }

    protected override void OnAfterUpdates()
    {
        if (_book == null) return;
        var hud = UiManager.instance;
        if (hud != null && (hud.isVictory || hud.isDefeat))
        {
            HideCurrent();
            return;
        }
        // In the tutorial level the guided shot comes first.
        if (Tutorial.instance is { isBoulderShoot: false }) return;

        var shop = Upgrades.instance;
        bool shopOpen = shop is { isUpgradePanelShowed: true };
        if (levelHasShop && shopOpen) Due(Shop);
        if (!shopOpen && Game.Clock.Time >= QuietStart)
        {
            if (levelHasHands) Due(Hands);
            if (GiantWalking()) Due(Giants);
            if (RunningLow()) Due(Charges);
        }

        if (_showing != null && !_showing.IsShowing) { _showing = null; Current = null; }
        // The shop's tip goes with the shop.
        if (Current == Shop && !shopOpen) HideCurrent();
        if (_showing == null && _due.Count > 0)
        {
            string tip = _due[0];
            _due.RemoveAt(0);
            // The shop's tip only while the shop is open; the others never over it.
            if (tip == Shop ? shopOpen : !shopOpen) Show(tip, tip == Shop ? shopBanner : tipBanner);
            else if (tip != Shop) _due.Insert(0, tip);
        }
    }

    private void Due(string tip)
    {
        if (_book!.HasSeen(tip) || _due.Contains(tip) || Current == tip) return;
        _due.Add(tip);
    }

    private void Show(string tip, Banner? banner)
    {
        if (banner == null) return;
        var (caption, text) = Texts[tip];
        banner.Show(text, caption + "   (click to close)", Seconds);
        _showing = banner;
        Current = tip;
        _book!.MarkSeen(tip);
        Game.Log.Info($"Tutorial tip: {tip}");
    }

    /// <summary>Closes the tip on screen (its banner was clicked).</summary>
    public void Dismiss()
    {
        HideCurrent();
    }

    private void HideCurrent()
    {
        _showing?.Hide();
        _showing = null;
        Current = null;
    }

    private bool RunningLow()
    {
        for (int i = 0; i < charges.Length; i++)
        {
            int n = charges[i]();
            if (_startCharges[i] < 0)
            {
                // A launcher reads its charges as it starts; until then the count is 0.
                if (n > 0) _startCharges[i] = n;
                continue;
            }
            if (n < _startCharges[i] && n <= LowCharges) return true;
        }
        return false;
    }

    private bool GiantWalking()
    {
        if (giantHolder == null) return false;
        var giants = giantHolder.Children;
        for (int i = 0; i < giants.Count; i++) if (giants[i].ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>A tip banner with a see-through button over its ribbon: a click on it closes the tip.</summary>
    public static Banner BuildBanner(Game game, SceneObject canvas, string name, Vector2 at, Vector2 anchor, TutorialTips? tips = null)
    {
        var size = new Vector2(900, 86);
        var b = Banner.Build(game, canvas, name, at, size, anchor);
        b.title.FontSize = 24;
        b.caption.FontSize = 17;
        var close = game.Scene.Create(name + "Button", b.Owner).Add(new UiButton
        {
            RefSize = size, Color = Rgba.Clear, PressedColor = Rgba.Clear, DisabledColor = Rgba.Clear, Outline = Rgba.Clear,
        });
        close.Clicked += () => (tips ?? Instances.Of<TutorialTips>())?.Dismiss();
        return b;
    }

    protected override void OnCreated() => Game.Instances.Set(this);
}
