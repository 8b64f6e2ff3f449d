using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The settings panel behind the HUD's gear button: master, effects and music volume, mute, fullscreen, vsync, the
/// frame counter and whether leaving the window pauses the game. It edits the player's settings (their own file), never the game's store or its rules.
/// </summary>
public sealed class SettingsPanel : Component
{
    public SceneObject? panel;
    public UiSlider? master, effects, music;
    public UiLabel? masterValue, effectsValue, musicValue, muteText, fullscreenText, vsyncText, fpsText, focusText;

    /// <summary>Builds the gear button and the panel under <paramref name="canvas"/>.</summary>
    public static SettingsPanel Build(Game game, SceneObject canvas)
    {
        var gear = Hud.Button(game, canvas, "SettingsButton", new Vector2(214, 40), new Vector2(52, 52), new Vector2(0, 0), Hud.PanelColor);
        gear.Outline = new Rgba(120, 130, 160);
        gear.PressedColor = new Rgba(60, 66, 90, 230);
        Hud.Icon(game, gear.Owner, "SettingsIcon", "gear", Vector2.Zero, new Vector2(32, 32), Rgba.White);

        var p = Hud.Panel(game, canvas, "SettingsPanel", new Vector2(640, 360), new Vector2(460, 556), new Rgba(20, 24, 36, 240), new Vector2(0.5f, 0.5f));
        p.Outline = Hud.Gold;
        p.Roundness = 0.12f;
        Hud.Label(game, p.Owner, "SettingsTitle", "SETTINGS", new Vector2(0, -238), new Vector2(400, 50), 36).Color = new Rgba(255, 220, 90);
        var c = game.Scene.Create("SettingsControls", p.Owner).Add(new SettingsPanel { panel = p.Owner });

        (UiSlider, UiLabel) Volume(string name, string title, float y)
        {
            var l = Hud.Label(game, p.Owner, name + "Title", title, new Vector2(-95, y), new Vector2(210, 30), 22);
            l.Align = TextAlign.Left;
            var s = game.Scene.Create(name + "Slider", p.Owner).Add(new UiSlider
            {
                RefPosition = new Vector2(60, y + 30), RefSize = new Vector2(260, 18), Interactable = true,
                FillColor = Hud.Gold, BackColor = new Rgba(60, 64, 84),
            });
            var v = Hud.Label(game, p.Owner, name + "Value", "", new Vector2(170, y), new Vector2(90, 30), 22);
            return (s, v);
        }
        (c.master, c.masterValue) = Volume("MasterVolume", "Master volume", -193);
        (c.effects, c.effectsValue) = Volume("EffectsVolume", "Effects volume", -133);
        (c.music, c.musicValue) = Volume("MusicVolume", "Music volume", -73);

        UiLabel Toggle(string name, float y, Action onClick)
        {
            var b = Hud.Button(game, p.Owner, name, new Vector2(0, y), new Vector2(300, 44), Vector2.Zero, new Rgba(70, 78, 104));
            b.PressedColor = new Rgba(50, 56, 76);
            b.Outline = new Rgba(120, 130, 160);
            var t = Hud.Label(game, b.Owner, name + "Text", "", Vector2.Zero, new Vector2(300, 44), 22);
            b.Clicked += onClick;
            return t;
        }
        var s = game.Settings;
        c.muteText = Toggle("MuteToggle", 3, () => s.Mute = !s.Mute);
        c.fullscreenText = Toggle("FullscreenToggle", 51, () => s.Fullscreen = !s.Fullscreen);
        c.vsyncText = Toggle("VSyncToggle", 99, () => s.VSync = !s.VSync);
        c.fpsText = Toggle("FpsToggle", 147, () => s.ShowFps = !s.ShowFps);
        c.focusText = Toggle("FocusPauseToggle", 195, () => s.PauseOnFocusLoss = !s.PauseOnFocusLoss);
        var close = Hud.Button(game, p.Owner, "SettingsClose", new Vector2(0, 243), new Vector2(160, 44), Vector2.Zero, Hud.Gold);
        Hud.Label(game, close.Owner, "SettingsCloseText", "CLOSE", Vector2.Zero, new Vector2(160, 44), 22).Color = Hud.Ink;
        // The level's menus show one panel at a time and pause the match while it is open; without them the gear simply shows and hides the panel.
        close.Clicked += () => { if (Level.PauseMenu.instance is { } menus) menus.Back(); else p.Owner.SetActive(false); };
        gear.Clicked += () => { if (Level.PauseMenu.instance is { } menus) menus.ToggleSettings(); else p.Owner.SetActive(!p.Owner.ActiveSelf); };
        c.master.ValueChanged += v => s.MasterVolume = v;
        c.effects.ValueChanged += v => s.EffectsVolume = v;
        c.music.ValueChanged += v => s.MusicVolume = v;
        p.Owner.SetActive(false);
        return c;
    }

    protected override void OnAfterUpdates()
    {
        // Shows the settings as they are, also after the window changed one (F11).
        if (panel == null || !panel.ActiveInHierarchy) return;
        var s = Game.Settings;
        if (master != null) master.Value = s.MasterVolume;
        if (effects != null) effects.Value = s.EffectsVolume;
        if (music != null) music.Value = s.MusicVolume;
        SetText(masterValue, Percent(s.MasterVolume));
        SetText(effectsValue, Percent(s.EffectsVolume));
        SetText(musicValue, Percent(s.MusicVolume));
        SetText(muteText, s.Mute ? "Sound: OFF" : "Sound: ON");
        SetText(fullscreenText, s.Fullscreen ? "Fullscreen: ON" : "Fullscreen: OFF");
        SetText(vsyncText, s.VSync ? "VSync: ON" : "VSync: OFF");
        SetText(fpsText, s.ShowFps ? "Frame rate: SHOWN" : "Frame rate: HIDDEN");
        SetText(focusText, s.PauseOnFocusLoss ? "Pause when away: ON" : "Pause when away: OFF");
    }

    // The panel shows the volumes every frame it is open; each percentage is formatted once and kept.
    private static readonly string?[] Percentages = new string?[101];

    private static string Percent(float v)
    {
        if (v >= 0.995f) return "100%";
        if (v <= 0.005f) return "0%";
        int n = (int)MathF.Round(v * 100);
        if ((uint)n >= (uint)Percentages.Length) return $"{n}%";
        return Percentages[n] ??= $"{n}%";
    }

    private static void SetText(UiLabel? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}
