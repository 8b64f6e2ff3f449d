/*
 * Checks the music from rendered samples up to the choice of track in a running battle. The sample
 * tests play tracks whose layers are constant, so the expected output is plain arithmetic: the sum
 * of the sounding layers times MusicShare and the volume settings. Settle renders long enough for
 * fades to end before a value is read. The battle test instead follows which theme or stinger the
 * player holds as the shop closes, the field fills and the match is won, and the last test checks
 * the real pieces themselves.
 */
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

/// <summary>The music: what plays when, its layers, and the player's music volume reaching every sample.</summary>
public class MusicTests
{
    /// <summary>A theme whose layers hold a constant each, so a rendered sample says which layers play and how loud.</summary>
    private static MusicTrack Steady(string name, params float[] layers) =>
        new(name, 1000, loop: true, () => layers.Select(v => Enumerable.Repeat(v, 500).ToArray()).ToArray());

    /// <summary>Renders one second (the test tracks run at 1000 samples a second) and returns its last sample.</summary>
    private static float Settle(MusicPlayer music)
    {
        // Four buffers pass through and only the very last sample is returned, so a fade of 0.01 s
        // or a change of volume has long settled by then.
        var buffer = new float[1000];
        for (int i = 0; i < 4; i++) music.Render(buffer, 1000);
        return buffer[^1];
    }

    [Fact]
    public void TheMusicVolumeSettingReachesTheMusicAndOnlyTheMusic()
    {
        using var dir = new TempDir();
        using var game = new Game(new KeyValueStore(), 1);
        game.Settings = PlayerSettings.Load(dir.Path);
        var music = game.Audio.Music;
        var theme = Steady("steady", 0.5f);
        theme.Build();
        music.Play(theme, fadeSeconds: 0.01f);

        float full = Settle(music);
        // The constant 0.5 layer scaled by the music's fixed share and the default volume; master
        // volume is at its full default and so does not show in the product.
        Assert.Equal(0.5f * MusicPlayer.MusicShare * PlayerSettings.DefaultMusicVolume, full, 4);
        game.Settings.MusicVolume = 0.35f;
        Assert.Equal(0.5f * MusicPlayer.MusicShare * 0.35f, Settle(music), 4);
        game.Settings.EffectsVolume = 0.1f;                 // the effects' volume leaves the music alone
        Assert.Equal(0.5f * MusicPlayer.MusicShare * 0.35f, Settle(music), 4);
        game.Settings.MasterVolume = 0.5f;
        // Master volume multiplies the music volume: 0.35 × 0.5 = 0.175, so the 0.5 layer comes
        // out at 0.0875 × MusicShare.
        Assert.Equal(0.5f * MusicPlayer.MusicShare * 0.35f * 0.5f, Settle(music), 4);
        game.Settings.Mute = true;
        Assert.Equal(0f, Settle(music));

        // Kept in settings.json for the next run.
        var again = PlayerSettings.Load(dir.Path);
        // No save is called in this test: setting the property is enough for a fresh Load of the
        // same folder to see it.
        Assert.Equal(0.35f, again.MusicVolume);
        Assert.Contains("\"musicVolume\": 0.35", File.ReadAllText(Path.Combine(dir.Path, PlayerSettings.FileName)));
    }

    [Fact]
    public void TheSettingsPanelsMusicSliderSetsTheMusicVolume()
    {
        using var t = new TestGame(startScene: 2);
        t.Step();
        t.Click("SettingsButton");
        var slider = t.Find<UiSlider>("MusicVolumeSlider");
        var r = slider.Rect;
        // A tap a quarter of the way along the slider, at half its height, must set the value to
        // about 0.25.
        t.Tap(new System.Numerics.Vector2(r.X + r.Width * 0.25f, r.Y + r.Height / 2));
        Assert.Equal(0.25f, t.Game.Settings.MusicVolume, 2);
        // The label is read only after another frame, which gives the panel time to write the new
        // value.
        t.Step();
        Assert.Equal("25%", t.Label("MusicVolumeValue"));
    }

    [Fact]
    public void UpperLayersComeInWithTheIntensityAndAStingerDucksTheThemeUntilItEnds()
    {
        using var game = new Game(new KeyValueStore(), 1);
        var music = game.Audio.Music;
        var theme = Steady("layers", 0.1f, 0.2f, 0.4f);
        theme.Build();
        music.Play(theme, fadeSeconds: 0.01f);
        // Factor shared by all the expected values. The layers add up as the intensity rises: 0.1
        // alone at 0, 0.1 + 0.2 = 0.3 at 0.5, and 0.1 + 0.2 + 0.4 = 0.7 at 1.
        float gain = MusicPlayer.MusicShare * PlayerSettings.DefaultMusicVolume;
        Assert.Equal(0.1f * gain, Settle(music), 4);
        music.Intensity = 0.5f;                             // the second of three layers
        Assert.Equal(0.3f * gain, Settle(music), 4);
        music.Intensity = 1f;
        Assert.Equal(0.7f * gain, Settle(music), 4);

        // 1500 samples last one and a half buffers, so the stinger is still sounding after the
        // first render below and runs out in the middle of the second.
        var stinger = new MusicTrack("sting", 1000, loop: false, () => [Enumerable.Repeat(0.05f, 1500).ToArray()]);
        stinger.Build();
        music.PlayStinger(stinger);
        var buffer = new float[1000];
        music.Render(buffer, 1000);
        Assert.Same(stinger, music.Stinger);
        // Only the theme is lowered by Duck; the stinger is added at the ordinary music gain.
        Assert.Equal(0.7f * gain * MusicPlayer.Duck + 0.05f * gain, buffer[^1], 3);
        music.Render(buffer, 1000);
        Assert.Null(music.Stinger);
        // Once the stinger is gone the theme must climb back to its full level, not stay ducked.
        Assert.Equal(0.7f * gain, Settle(music), 4);
    }

    [Fact]
    public void TheShopPlaysTheCalmThemeTheFightTheBattleThemeRisingWithTheFieldAndTheEndAStinger()
    {
        using var t = Field.OpenBattle(0, l => l with { Shop = CastleDefense.Content.ShopMode.Open });
        var music = t.Game.Audio.Music;
        Assert.True(Upgrades.instance!.isUpgradePanelShowed);
        Assert.Same(MusicScore.Calm, music.Current);

        t.CloseShop();
        Assert.Same(MusicScore.Battle, music.Current);
        Assert.Equal(0f, music.Intensity, 2);

        using var crowd = Field.OpenBattle(30);
        // The using declaration disposes this game again at the end of the method, so Dispose has
        // to tolerate a second call.
        t.Dispose();
        crowd.StepSeconds(3);
        Assert.Same(MusicScore.Battle, crowd.Game.Audio.Music.Current);
        Assert.True(crowd.Game.Audio.Music.Intensity > 0.5f, $"intensity {crowd.Game.Audio.Music.Intensity}");

        // Goes through the static instance; the checks on crowd show that it belongs to the game
        // opened last.
        UiManager.instance!.CallVictory();
        crowd.Step();
        Assert.Same(MusicScore.Victory, crowd.Game.Audio.Music.Stinger);
        Assert.Same(MusicScore.Calm, crowd.Game.Audio.Music.Current);
        var tracks = crowd.EventsOf("music").Select(e => e.GetProperty("track").GetString()).ToList();
        // The order counts: the victory stinger is reported before the calm theme that takes over
        // beneath it.
        Assert.Equal(new[] { "battle", "victory", "calm" }, tracks);
    }

    [Fact]
    public void EveryPieceIsMadeOfLayersOfOneLengthThatSoundWithinFullScale()
    {
        foreach (var track in new[] { MusicScore.Calm, MusicScore.Battle, MusicScore.Victory, MusicScore.Defeat })
        {
            var layers = track.Build();
            Assert.All(layers, l => Assert.Equal(layers[0].Length, l.Length));
            // The peak of each layer must be at least 0.1, which rules out a silent layer, and at
            // most 1, which rules out clipping in that layer on its own.
            Assert.All(layers, l => Assert.InRange(l.Max(MathF.Abs), 0.1f, 1f));
            float seconds = layers[0].Length / (float)track.SampleRate;
            // Looping themes and one-shot stingers have separate limits, so a new piece is judged
            // by its Loop flag.
            if (track.Loop) Assert.InRange(seconds, 10f, 40f); else Assert.InRange(seconds, 1.5f, 4f);
        }
        Assert.Equal(4, MusicScore.Battle.Build().Length);
    }
}
