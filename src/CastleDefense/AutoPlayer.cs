using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Desktop;

/// <summary>
/// Plays the game by itself through the same input a person gives: it looks at the screen's state (which
/// panels and buttons are shown, where soldiers stand) and answers with taps on the HUD's buttons and on the
/// field. It buys upgrades it can afford, closes the shop, picks an ability with charges left, aims where
/// soldiers are densest, and goes on to the next level after a victory or retries after a defeat.
/// </summary>
public sealed class AutoPlayer
{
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

    /// <summary>Seconds of game time between two shots.</summary>
    public double ShotInterval { get; init; } = 1.1;

    /// <summary>How far ahead of the walking soldiers a shot aims, in seconds of their walk.</summary>
    public float Lead { get; init; } = 1.5f;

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
            foreach (var name in UpgradeButtons)
            {
                var buy = Button(game, name);
                var hand = game.Scene.FindByName(name.Replace("Buy", "HandIndicator"));
                if (buy is { Interactable: true } && hand is { ActiveInHierarchy: true }) { Tap(game, buy.Rect.Center, frame, 0.2); return; }
            }
            Tap(game, FieldPoint(game), frame, 0.3);
            return;
        }

        // The battle: keep an ability with charges selected and fire it at the thickest crowd.
        if (game.Clock.Time < _nextShot) return;
        var target = DensestSoldiers(game);
        if (target == null) { _nextAction = game.Clock.RealTime + 0.25; return; }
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
        if (screen.Z <= 0 || game.Ui.HitTest(at) != null) { _nextAction = game.Clock.RealTime + 0.2; return; }
        Tap(game, at, frame, 0.1);
        _nextShot = game.Clock.Time + ShotInterval;
        _abilityIndex = (_abilityIndex + 1) % AbilityButtons.Length;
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
