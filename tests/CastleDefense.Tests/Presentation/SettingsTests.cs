/*
 * Checks that the player's settings persist in their own file, fall back to defaults when it is
 * damaged, and take effect on sounds when edited in the panel. The second test swaps the game's
 * audio output for Recording and compares the volumes it receives.
 */
using CastleDefense.Platform;
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

public class SettingsTests
{
    /// <summary>
    /// Keeps the volume of each Play call in order, so the last entries belong to the latest
    /// sounds.
    /// </summary>
    private sealed class Recording : IAudioOutput
    {
        public readonly List<float> Volumes = new();
        public void Play(AudioClip clip, float volume) => Volumes.Add(volume);
    }

    [Fact]
    public void SettingsSurviveARestartInTheirOwnFileAndADamagedFileFallsBackToDefaults()
    {
        using var dir = new TempDir();
        var s = PlayerSettings.Load(dir.Path);
        s.MasterVolume = 0.4f;
        s.Mute = true;
        s.ShowFps = true;
        // Nothing is saved explicitly; a second Load must already see the three changes, while
        // VSync keeps its default of true.
        var again = PlayerSettings.Load(dir.Path);
        Assert.Equal(0.4f, again.MasterVolume);
        Assert.True(again.Mute && again.ShowFps && again.VSync);
        Assert.False(File.Exists(Path.Combine(dir.Path, KeyValueStore.FileName)));   // never in the game's store

        // JSON cut off after the key: Load must not throw but return defaults, so the master
        // volume is 1 and not the earlier 0.4, and report a single line.
        File.WriteAllText(Path.Combine(dir.Path, PlayerSettings.FileName), "{\"masterVolume\": ");
        var lines = new List<string>();
        var fallback = PlayerSettings.Load(dir.Path, lines.Add);
        Assert.Equal(1f, fallback.MasterVolume);
        Assert.False(fallback.Mute);
        Assert.Contains("damaged", Assert.Single(lines));
    }

    [Fact]
    public void ThePanelEditsTheSettingsAndTheVolumeReachesEverySound()
    {
        using var t = new TestGame(startScene: 2);
        var output = new Recording();
        t.Game.Audio.Output = output;
        t.Step(2);
        t.Click("SettingsButton");
        Assert.True(t.Game.Scene.FindByName("SettingsPanel")!.ActiveSelf);
        t.Click("MuteToggle");
        Assert.True(t.Game.Settings.Mute);
        Assert.Equal("Sound: OFF", t.Find<UiLabel>("MuteToggleText").Text);
        // A muted sound still reaches the output, at volume 0. That is why the two hits give two
        // entries, read below as ^2 and ^1.
        AudioManager.instance!.ArrowHit();
        t.Click("MuteToggle");
        t.Game.Settings.EffectsVolume = 0.5f;
        AudioManager.instance.ArrowHit();
        Assert.Equal(0f, output.Volumes[^2]);
        Assert.Equal(0.5f, output.Volumes[^1], 3);
        t.Click("SettingsClose");
        Assert.False(t.Game.Scene.FindByName("SettingsPanel")!.ActiveSelf);
        Assert.Equal(1f, t.Game.Clock.TimeScale);   // the panel does not pause the match
    }
}
