using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Desktop;

/// <summary>
/// Plays the game by itself through the same input a person gives: it looks at the screen's state (which
/// panels and buttons are shown, where soldiers stand) and answers with taps on the HUD's buttons and on the
/// field. It buys upgrades it can afford, closes the shop, picks an ability with charges left, aims where
/// soldiers are densest, and goes on to the next level after a victory or retries after a defeat.
/// The expert style sees everything at once and aims true; the human style plays as a person does: it
/// notices a crowd only after a moment, its aim strays, it fires at most once a second and it buys the
/// cheapest upgrade it can afford first.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>How the player plays: the sure-handed expert (the default) or a person's pace and aim.</summary>
    public enum PlayStyle { Expert, Human }

    private static readonly string[] AbilityButtons = { "BoulderButton", "FireBallButton", "ThunderButton", "ArrowButton" };
    private static readonly string[] UpgradeButtons = { "BoulderUpgradeBuy", "FireBallUpgradeBuy", "ThunderUpgradeBuy", "ArrowUpgradeBuy" };
    private const int GridCell = 3;

    private readonly Dictionary<(int, int), (int Count, Vector3 Sum, Vector3 Velocity)> _grid = new();
    private long _releaseAt = -1;
    private Vector2 _finger;
    private double _nextAction;   // real time: menus and buttons
    private double _nextShot;     // game time: shots wait for the last one to land
    private int _lastScene = -1;
    private int _abilityIndex;
    private Random? _hand;
    private (Vector3 Point, double At)? _seen;   // human: the crowd it has noticed and when

    public AutoPlayer() { }

    /// <summary>A player of the given style; <paramref name="seed"/> drives the human's stray aim.</summary>
    public AutoPlayer(PlayStyle style, int seed = 0)
    {
        Style = style;
        if (style == PlayStyle.Human)
        {
            ShotInterval = 1.0;
            Lead = 0.2f;   // a person leads a walking crowd a little, far less than it walks before the blast
            _hand = new Random(seed);
        }
    }

    public PlayStyle Style { get; } = PlayStyle.Expert;

    /// <summary>Seconds of game time between two shots.</summary>
    public double ShotInterval { get; init; } = 1.1;

    /// <summary>How far ahead of the walking soldiers a shot aims, in seconds of their walk.</summary>
    public float Lead { get; init; } = 0.6f;

    /// <summary>Human style: seconds from seeing a crowd to the click at where it was seen.</summary>
    public double ReactionTime { get; init; } = 0.4;

    /// <summary>Human style: the largest distance, in metres, between the aimed point and where the click lands.</summary>
    public float AimError { get; init; } = 1f;

    /// <summary>False for a player who never spends a coin in the shop.</summary>
    public bool BuysUpgrades { get; init; } = true;

    /// <summary>The style named on the command line: "expert" or "human".</summary>
    public static bool TryParseStyle(string name, out PlayStyle style)
    {
        switch (name)
        {
            case "expert": style = PlayStyle.Expert; return true;
            case "human": style = PlayStyle.Human; return true;
            default: style = PlayStyle.Expert; return false;
        }
    }

    /// <summary>Levels the player has won and lost so far.</summary>
    public int Victories { get; private set; }
    public int Defeats { get; private set; }

    public void Feed(Game game)
    {
        long frame = game.Clock.Frame + 1;
        if (_releaseAt >= 0)
        {
            if (frame >= _releaseAt) { game.Input.SetFinger(0, _finger, false); _releaseAt = -1; _nextAction = Math.Max(_nextAction, game.Clock.RealTime + 0.1); }
            return;
        }
        if (game.SceneManager.ActiveBuildIndex != _lastScene || game.SceneManager.IsLoadPending)
        {
            _lastScene = game.SceneManager.ActiveBuildIndex;
            _nextAction = game.Clock.RealTime + 0.3;
            _nextShot = 0;
            _seen = null;
            return;
        }
        if (game.Clock.RealTime < _nextAction) return;
        Decide(game, frame);
    }

    private void Decide(Game game, long frame)
    {
        if (Shown(game, "WinPanel") && Button(game, "NextLevelButton") is { } next) { Victories++; Tap(game, next.Rect.Center, frame, 0.6); return; }
        if (Shown(game, "FailPanel") && Button(game, "RetryButton") is { } retry) { Defeats++; Tap(game, retry.Rect.Center, frame, 0.6); return; }

        if (Shown(game, "UpgradeMenu"))
        {
            if (BuysUpgrades && Affordable(game) is { } buy) { Tap(game, buy.Rect.Center, frame, 0.2); return; }
            Tap(game, FieldPoint(game), frame, 0.3);
            return;
        }

        // The battle: keep an ability with charges selected and fire it at the thickest crowd.
        if (game.Clock.Time < _nextShot) return;
        var target = DensestSoldiers(game);
        if (target == null) { _seen = null; _nextAction = game.Clock.RealTime + 0.25; return; }
        if (Style == PlayStyle.Human)
        {
            // A person clicks where the crowd was when it caught the eye, a moment ago, and misses by up to a metre.
            if (_seen is not { } seen) { _seen = (target.Value, game.Clock.Time); return; }
            if (game.Clock.Time < seen.At + ReactionTime) return;
            target = seen.Point + Stray();
        }
        UiButton? chosen = null;
        for (int i = 0; i < AbilityButtons.Length; i++)
        {
            var b = Button(game, AbilityButtons[(_abilityIndex + i) % AbilityButtons.Length]);
            if (b is { Interactable: true }) { chosen = b; break; }
        }
        if (chosen == null) { _nextAction = game.Clock.RealTime + 0.5; return; }
        var marker = chosen.Owner.ChildCount > 4 ? chosen.Owner.GetChild(4) : null;
        if (marker is { ActiveSelf: false }) { Tap(game, chosen.Rect.Center, frame, 0.05); return; }
        var cam = game.MainCamera;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(target.Value);
        var at = new Vector2(screen.X, screen.Y);
        if (screen.Z <= 0 || game.Ui.HitTest(at) != null) { _seen = null; _nextAction = game.Clock.RealTime + 0.2; return; }
        Tap(game, at, frame, 0.1);
        _nextShot = game.Clock.Time + ShotInterval;
        _seen = null;
        _abilityIndex = (_abilityIndex + 1) % AbilityButtons.Length;
    }

    /// <summary>The purchase to make next, or null: the expert takes the first it can afford in its fixed
    /// order, the human the cheapest price it can afford, so every ability grows in turn.</summary>
    private UiButton? Affordable(Game game)
    {
        UiButton? pick = null;
        int pickPrice = int.MaxValue;
        foreach (var name in UpgradeButtons)
        {
            var buy = Button(game, name);
            var hand = game.Scene.FindByName(name.Replace("Buy", "HandIndicator"));
            if (buy is not { Interactable: true } || hand is not { ActiveInHierarchy: true }) continue;
            if (Style == PlayStyle.Expert) return buy;
            int price = game.Scene.FindByName(name.Replace("Buy", "Price"))?.Get<UiLabel>() is { } label
                && int.TryParse(label.Text, out int p) ? p : int.MaxValue - 1;
            if (price < pickPrice) { pick = buy; pickPrice = price; }
        }
        return pick;
    }

    /// <summary>A point within <see cref="AimError"/> of the origin on the ground, evenly over the disc.</summary>
    private Vector3 Stray()
    {
        double a = _hand!.NextDouble() * 2 * Math.PI, r = AimError * Math.Sqrt(_hand.NextDouble());
        return new Vector3((float)(r * Math.Cos(a)), 0, (float)(r * Math.Sin(a)));
    }

    private static bool Shown(Game game, string name) => game.Scene.FindByName(name) is { ActiveInHierarchy: true };

    private static UiButton? Button(Game game, string name) =>
        game.Scene.FindByName(name) is { ActiveInHierarchy: true } o ? o.Get<UiButton>() : null;

    /// <summary>A point of the field clear of the HUD (to close the shop).</summary>
    private static Vector2 FieldPoint(Game game) => new(game.Ui.ScreenSize.X * 0.05f, game.Ui.ScreenSize.Y * 0.6f);

    /// <summary>The centre of the grid cell holding the most walking enemies, or null when none walk.</summary>
    private Vector3? DensestSoldiers(Game game)
    {
        _grid.Clear();
        foreach (var tag in new[] { Tags.Enemy, Tags.Giant })
            foreach (var o in game.Scene.FindAllByTag(tag))
            {
                var body = o.Get<RigidBody>();
                if (body is { IsKinematic: false }) continue;     // already thrown
                var p = o.Position;
                var v = o.Get<NavigationAgent>() is { IsActiveAndEnabled: true } agent ? agent.Velocity : Vector3.Zero;
                var key = ((int)MathF.Floor(p.X / GridCell), (int)MathF.Floor(p.Z / GridCell));
                _grid.TryGetValue(key, out var cell);
                _grid[key] = (cell.Count + 1, cell.Sum + p, cell.Velocity + v);
            }
        if (_grid.Count == 0) return null;
        var best = _grid.MaxBy(kv => kv.Value.Count).Value;
        var centre = (best.Sum + best.Velocity * Lead) / best.Count;
        return new Vector3(centre.X, 0, centre.Z);
    }

    private void Tap(Game game, Vector2 at, long frame, double pauseAfter)
    {
        _finger = at;
        game.Input.SetFinger(0, at, true);
        _releaseAt = frame + 2;
        _nextAction = game.Clock.RealTime + pauseAfter;
    }
}
