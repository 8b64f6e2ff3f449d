using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Economy;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Level;

/// <summary>
/// The level's menus: the pause menu (Resume, Restart, Settings, Level map, Quit), the quit question, the
/// settings panel and the level map. One of them shows at a time, over a backdrop that keeps presses off the
/// field; opening the first one pauses the match exactly as the HUD's pause does, and closing the last one
/// resumes it only when the menus paused it. While a menu is up the victory, defeat and upgrade panels are
/// put away and come back when it closes; an outcome decided while a menu is up closes the menus.
/// Escape opens the pause menu or closes the menu on top, and so does losing the window's focus (a setting).
/// </summary>
public sealed class PauseMenu : Component
{
    public static PauseMenu? instance { get => Instances.Of<PauseMenu>(); set => Instances.Register(value); }

    public SceneObject? blocker;
    public SceneObject? menu;
    public SceneObject? quitConfirm;
    public SceneObject? settingsPanel;
    public LevelMap? levelMap;

    private readonly List<SceneObject> _open = new();
    private readonly List<SceneObject> _putAway = new();
    private bool _pausedByMenus;
    private bool _outcomeSeen;

    /// <summary>A menu is open.</summary>
    public bool IsOpen => _open.Count > 0;

    /// <summary>The menu that shows, or null.</summary>
    public SceneObject? Top => _open.Count > 0 ? _open[^1] : null;

    public bool IsMenuOpen => Top != null && Top == menu;

    protected override void OnCreated() => instance = this;

    protected override void OnEnabled() => Game.Ui.EscapeOpensMenu = true;

    protected override void OnDisabled() => Game.Ui.EscapeOpensMenu = false;

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (input.WasPressed(Key.Escape))
        {
            if (IsOpen) Back(); else OpenPauseMenu();
        }
        else if (input.FocusLostThisFrame && Game.Settings.PauseOnFocusLoss && !IsOpen)
        {
            Game.Log.Info("The window lost focus: the pause menu opens.");
            OpenPauseMenu();
        }
    }

    protected override void OnAfterUpdates()
    {
        // An outcome decided while a menu is up (its step came due in the frame the menu opened) closes the menus.
        var hud = UiManager.instance;
        bool decided = hud is { isVictory: true } or { isDefeat: true };
        if (decided && !_outcomeSeen && IsOpen) CloseAll();
        _outcomeSeen = decided;
    }

    /// <summary>The HUD's pause button (and Space or P): opens the pause menu, or closes every menu.</summary>
    public void TogglePause()
    {
        if (IsOpen) CloseAll(); else OpenPauseMenu();
    }

    public void OpenPauseMenu()
    {
        if (menu == null || IsMenuOpen) return;
        Open(menu);
    }

    /// <summary>The settings panel: from the pause menu, or from the HUD's gear, which also closes it again.</summary>
    public void ToggleSettings()
    {
        if (settingsPanel == null) return;
        AudioManager.instance?.Button();
        if (Top == settingsPanel) Back(); else Open(settingsPanel);
    }

    public void OpenLevelMap()
    {
        if (levelMap == null) return;
        AudioManager.instance?.Button();
        levelMap.Refresh();
        if (levelMap.panel != null) Open(levelMap.panel);
    }

    /// <summary>Closes every menu; the match resumes with the pause's own cue.</summary>
    public void Resume() => CloseAll();

    /// <summary>Restarts the level: the menus close, so the restart's half second runs.</summary>
    public void RestartLevel()
    {
        CloseAll();
        UiManager.instance?.Restart();
    }

    public void AskQuit()
    {
        if (quitConfirm == null) return;
        AudioManager.instance?.Button();
        Open(quitConfirm);
    }

    public void ConfirmQuit()
    {
        AudioManager.instance?.Button();
        Game.RequestQuit();
    }

    /// <summary>Closes the menu on top and shows the one under it; the last one resumes the match.</summary>
    public void Back()
    {
        if (_open.Count == 0) return;
        var top = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        top.SetActive(false);
        if (_open.Count > 0) Show(_open[^1]);
        else Finish();
    }

    public void CloseAll()
    {
        if (_open.Count == 0) return;
        foreach (var o in _open) o.SetActive(false);
        _open.Clear();
        Finish();
    }

    private void Open(SceneObject panel)
    {
        if (_open.Count == 0)
        {
            var hud = UiManager.instance;
            PutAway(hud?.winPanel);
            PutAway(hud?.failPanel);
            PutAway(Upgrades.instance?.upgradeMenu);
            blocker?.SetActive(true);
            if (hud is { isPaused: false })
            {
                hud.Pause();
                _pausedByMenus = true;
            }
        }
        else
        {
            _open[^1].SetActive(false);
            _open.Remove(panel);
        }
        _open.Add(panel);
        Show(panel);
    }

    private void Show(SceneObject panel)
    {
        panel.SetActive(true);
        // The pause menu carries its own title; of the HUD's pause notice only the dimming stays under the menus.
        if (UiManager.instance?.pausedText is { } notice) notice.Enabled = false;
    }

    private void PutAway(SceneObject? panel)
    {
        if (panel is not { ActiveSelf: true }) return;
        panel.SetActive(false);
        _putAway.Add(panel);
    }

    private void Finish()
    {
        blocker?.SetActive(false);
        foreach (var p in _putAway) p.SetActive(true);
        _putAway.Clear();
        var hud = UiManager.instance;
        if (hud?.pausedText is { } notice) notice.Enabled = true;
        if (_pausedByMenus && hud is { isPaused: true }) hud.Pause();
        _pausedByMenus = false;
    }

    // ---------- building ----------

    /// <summary>Makes <paramref name="o"/> the last child of <paramref name="canvas"/>, so it draws over what came before.</summary>
    private static void ToFront(SceneObject o, SceneObject canvas)
    {
        o.SetParent(null, keepWorld: false);
        o.SetParent(canvas, keepWorld: false);
    }

    /// <summary>Builds the backdrop, the pause menu, the quit question and the level map under the HUD's canvas,
    /// and moves the settings panel above the backdrop so that menus draw over everything else.</summary>
    public static PauseMenu Build(Game game, SceneObject canvas, SettingsPanel settings, UiButton pauseButton, IReadOnlyList<string> levelNames)
    {
        var scene = game.Scene;
        var blocker = scene.Create("MenuBackdrop", canvas);
        blocker.Add(new UiPanel { RefPosition = new Vector2(640, 360), RefSize = new Vector2(4000, 2400), Color = new Rgba(0, 0, 0, 90), Roundness = 0 });

        var c = scene.Create("PauseMenuControls", canvas).Add(new PauseMenu { blocker = blocker });
        // The pause button stays above the backdrop, so that it resumes as it paused; the settings panel is one of the menus.
        ToFront(pauseButton.Owner, canvas);
        if (settings.panel is { } sp)
        {
            ToFront(sp, canvas);
            c.settingsPanel = sp;
        }

        var m = Hud.Panel(game, canvas, "PauseMenu", new Vector2(640, 372), new Vector2(360, 384), new Rgba(20, 24, 36, 240), new Vector2(0.5f, 0.5f));
        m.Outline = Hud.Gold;
        m.Roundness = 0.12f;
        c.menu = m.Owner;
        UiButton Item(SceneObject parent, string name, string text, Vector2 at, Vector2 size, Rgba color, Action onClick)
        {
            var b = Hud.Button(game, parent, name, at, size, Vector2.Zero, color);
            Hud.Label(game, b.Owner, name + "Label", text, Vector2.Zero, size, 26).Color = Hud.Ink;
            b.Clicked += onClick;
            return b;
        }
        Hud.Label(game, m.Owner, "PauseMenuTitle", "PAUSED", new Vector2(0, -150), new Vector2(320, 56), 46).Color = new Rgba(255, 236, 170);
        var wide = new Vector2(280, 50);
        Item(m.Owner, "PauseMenuResumeButton", "RESUME", new Vector2(0, -86), wide, Hud.Gold, c.Resume);
        Item(m.Owner, "PauseMenuRestartButton", "RESTART", new Vector2(0, -28), wide, new Rgba(210, 200, 180), c.RestartLevel);
        Item(m.Owner, "PauseMenuSettingsButton", "SETTINGS", new Vector2(0, 30), wide, new Rgba(210, 200, 180), c.ToggleSettings);
        Item(m.Owner, "PauseMenuLevelMapButton", "LEVEL MAP", new Vector2(0, 88), wide, new Rgba(120, 150, 210), c.OpenLevelMap);
        Item(m.Owner, "PauseMenuQuitButton", "QUIT", new Vector2(0, 154), wide, new Rgba(220, 120, 100), c.AskQuit);

        var q = Hud.Panel(game, canvas, "QuitConfirm", new Vector2(640, 360), new Vector2(460, 220), new Rgba(20, 24, 36, 245), new Vector2(0.5f, 0.5f));
        q.Outline = Hud.Gold;
        q.Roundness = 0.15f;
        c.quitConfirm = q.Owner;
        Hud.Label(game, q.Owner, "QuitConfirmTitle", "Quit the game?", new Vector2(0, -56), new Vector2(420, 50), 34).Color = new Rgba(255, 220, 90);
        Hud.Label(game, q.Owner, "QuitConfirmHint", "Progress of this level is not kept", new Vector2(0, -14), new Vector2(420, 30), 20).Color = new Rgba(200, 206, 224);
        var small = new Vector2(170, 56);
        Item(q.Owner, "QuitConfirmYesButton", "QUIT", new Vector2(-95, 58), small, new Rgba(220, 120, 100), c.ConfirmQuit);
        Item(q.Owner, "QuitConfirmNoButton", "STAY", new Vector2(95, 58), small, Hud.Gold, c.Back);

        c.levelMap = LevelMap.Build(game, canvas, levelNames);
        c.levelMap.closeAction = c.Back;
        blocker.SetActive(false);
        m.Owner.SetActive(false);
        q.Owner.SetActive(false);
        c.levelMap.panel?.SetActive(false);
        return c;
    }
}
