/*
 * Drives a level's menus through clicks, keys, focus changes and direct Referee calls, then checks
 * three things against each other: the pause flag, the clock's time scale and which named scene
 * objects are active. Each test opens a match of its own and disposes of it at the end. Referee,
 * Castle, Upgrades and the menu are reached through static members, so a test opens its match
 * before it touches them. AssertRunning states what a resumed match looks like. The last tests
 * cover controls drawn over play: fast forward, the ability buttons, the pad's hints and the
 * castle's health bar.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Level;

/// <summary>The level's menus pause the match as the HUD's pause does, show one at a time and resume only what they paused.</summary>
public class PauseMenuTests
{
    /// <summary>A wave that spawns nothing within the test's time.</summary>
    private static TestGame QuietLevel() => Open(Basic().WithWave(12, spawnDelay: 50));

    /// <summary>
    /// Looked up at each use instead of kept, because each test opens its own level; a level must
    /// be open before the first use.
    /// </summary>
    private static PauseMenu Menus => PauseMenu.instance!;

    /// <summary>
    /// True when the object and its parents are all active, so a panel under a hidden parent counts
    /// as hidden. A name that is not in the scene fails the test with a null reference instead of
    /// passing as hidden.
    /// </summary>
    private static bool Shown(TestGame t, string name) => t.Game.Scene.FindByName(name)!.ActiveInHierarchy;

    /// <summary>
    /// The flag, the clock, the menu's state and the backdrop are checked together, so a resume
    /// that restores just some of them fails.
    /// </summary>
    private static void AssertRunning(TestGame t)
    {
        Assert.False(Referee.isPaused);
        Assert.Equal(1f, t.Game.Clock.TimeScale);
        Assert.False(Menus.IsOpen);
        Assert.False(Shown(t, "MenuBackdrop"));
    }

    [Fact]
    public void ThePauseButtonOpensTheMenuWhichPausesAndEachMenuShowsAloneUntilResume()
    {
        using var t = QuietLevel();
        t.Click("PauseButton");
        Assert.True(Referee.isPaused);
        Assert.Equal(0f, t.Game.Clock.TimeScale);
        Assert.True(Shown(t, "PauseMenu"));
        Assert.True(Referee.pausedText!.Owner.ActiveSelf);          // the HUD's notice is shown, as the pause shows it ...
        Assert.False(Referee.pausedText!.IsActiveAndEnabled);       // ... but its big word gives way to the menu's own title
        // Taken after the click has paused the match, so it is the moment at which time must
        // stand.
        double frozen = t.Now();

        // Settings and the level map replace the menu on screen; closing them brings it back, still paused.
        foreach (var (open, panel, close) in new[] { ("PauseMenuSettingsButton", "SettingsPanel", "SettingsClose"), ("PauseMenuLevelMapButton", "LevelMap", "LevelMapCloseButton") })
        {
            t.Click(open);
            Assert.True(Shown(t, panel));
            Assert.False(Shown(t, "PauseMenu"));
            t.Click(close);
            Assert.False(Shown(t, panel));
            Assert.True(Shown(t, "PauseMenu"));
            Assert.Equal(0f, t.Game.Clock.TimeScale);
        }
        // At time scale 0 two stepped seconds add nothing at all, so the times are compared
        // without a tolerance.
        t.StepSeconds(2);
        Assert.Equal(frozen, t.Now());

        t.Click("PauseMenuResumeButton");
        AssertRunning(t);
        Assert.False(Referee.pausedText!.Owner.ActiveSelf);
        t.Step();
        Assert.True(t.Now() > frozen);

        // The pause button, above the backdrop, resumes as it paused.
        t.Click("PauseButton");
        t.Click("PauseButton");
        AssertRunning(t);
    }

    [Fact]
    public void TheGearPausesOnlyWhenTheMatchRunsAndClosingResumesOnlyWhatItPaused()
    {
        using var t = QuietLevel();
        t.Click("SettingsButton");
        Assert.True(Shown(t, "SettingsPanel"));
        Assert.Equal(0f, t.Game.Clock.TimeScale);
        t.Click("SettingsClose");
        AssertRunning(t);

        Referee.Pause();                                 // paused by the HUD's own operation, not by a menu
        t.Click("SettingsButton");
        t.Click("SettingsClose");
        // The settings opened on a match that already stood still, so closing them has nothing to
        // resume and the earlier pause stays in force.
        Assert.True(Referee.isPaused);
        Assert.Equal(0f, t.Game.Clock.TimeScale);
    }

    [Fact]
    public void EscapeOpensTheMenuAndClosesTheMenuOnTop()
    {
        using var t = QuietLevel();
        Assert.True(t.Game.Ui.EscapeOpensMenu);
        // Holds the key through one step so that the frame sees it, then releases it, which makes
        // the next call a new press.
        void Escape() { t.Game.Input.PressKey(Key.Escape); t.Step(); t.Game.Input.ReleaseKey(Key.Escape); }
        Escape();
        Assert.True(Menus.IsMenuOpen);
        t.Click("PauseMenuSettingsButton");
        // With the settings on top, the first press closes just them and the menu stays open; the
        // second press closes the menu and resumes.
        Escape();
        Assert.True(Menus.IsMenuOpen);
        Escape();
        AssertRunning(t);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LosingTheWindowsFocusOpensTheMenuUnlessTheSettingSaysNo(bool setting, bool opens)
    {
        using var t = QuietLevel();
        // Set before the focus is lost, since that is the moment the setting has to decide.
        t.Game.Settings.PauseOnFocusLoss = setting;
        t.Game.Input.SetFocused(false);
        t.Step();
        Assert.Equal(opens, Menus.IsMenuOpen);
        // With the setting on, time stands at 0; with it off, the match runs on at 1 although the
        // window has no focus.
        Assert.Equal(opens ? 0f : 1f, t.Game.Clock.TimeScale);
        t.Game.Input.SetFocused(true);
        t.Step(3);
        Assert.Equal(opens, Menus.IsMenuOpen);           // coming back does not resume by itself
    }

    [Fact]
    public void QuitAsksFirstAndOnlyTheConfirmationEndsTheGame()
    {
        using var t = QuietLevel();
        t.Click("PauseButton");
        t.Click("PauseMenuQuitButton");
        Assert.True(Shown(t, "QuitConfirm"));
        Assert.False(Shown(t, "PauseMenu"));
        t.Click("QuitConfirmNoButton");
        Assert.True(Shown(t, "PauseMenu"));
        // Answering no leads back to the pause menu with no request made, and the quit button can
        // ask again.
        Assert.False(t.Game.QuitRequested);
        t.Click("PauseMenuQuitButton");
        t.Click("QuitConfirmYesButton");
        Assert.True(t.Game.QuitRequested);
    }

    [Fact]
    public void AnOutcomeClosesTheMenusAndTheVictoryPanelStepsAsideForTheLevelMap()
    {
        using var t = QuietLevel();
        t.Click("PauseButton");
        Referee.CallVictory();                            // decided while the menu is up
        // The checks wait for one step, so they hold whether the menus close inside the call or in
        // the frame after it.
        t.Step();
        AssertRunning(t);
        Assert.True(Shown(t, "WinPanel"));

        t.Click("LevelMapButton");                        // the victory panel's own map button
        Assert.True(Shown(t, "LevelMap"));
        Assert.False(Shown(t, "WinPanel"));
        t.Click("LevelMapCloseButton");
        Assert.True(Shown(t, "WinPanel"));
        // The map opened from the victory panel must leave neither a pause nor a backdrop behind.
        AssertRunning(t);
    }

    [Fact]
    public void TheUpgradeMenuIsPutAwayWhileAMenuIsUpAndComesBack()
    {
        // The shop is open from the start here, so there is an upgrade menu on screen for the
        // pause to put away.
        using var t = Open(Basic() with { Shop = ShopMode.Open });
        var shop = Upgrades.instance!.upgradeMenu!;
        Assert.True(shop.ActiveSelf);
        t.Click("PauseButton");
        Assert.False(shop.ActiveSelf);
        t.Click("PauseMenuResumeButton");
        Assert.True(shop.ActiveSelf);
        // The flag is checked beside the object itself: being hidden for a pause and shown again
        // must not leave the two disagreeing.
        Assert.True(Upgrades.instance!.isUpgradePanelShowed);
    }

    [Fact]
    public void ALevelOpenedFromAPausedOneRuns()
    {
        using var t = QuietLevel();
        Referee.CallVictory();
        Referee.Pause();                                  // paused, then the next level from the victory panel
        Assert.Equal(0f, t.Game.Clock.TimeScale);
        t.Click("NextLevelButton");
        // Nothing in this test resumes the paused level, so opening the next one has to set the
        // clock going and clear the static pause flag.
        t.StepUntilScene(2);
        Assert.Equal(1f, t.Game.Clock.TimeScale);
        Assert.False(Referee.isPaused);
        double at = t.Now();
        t.Step();
        Assert.True(t.Now() > at);
    }

    [Fact]
    public void TheFastForwardButtonAndItsKeysSwitchFastForwardAndTheButtonIsLitWhileOn()
    {
        using var t = QuietLevel();
        var button = t.Find<UiButton>("FastForwardButton");
        // The unlit colour is read before the first click, as the reference for both the lit and
        // the final state.
        var off = button.Color;
        t.Click("FastForwardButton");
        Assert.True(t.Game.FastForward);
        Assert.NotEqual(off, button.Color);
        // The button has switched fast forward on, so F switches it off and Tab on again; that is
        // why it is expected on after the loop and the last click ends it.
        foreach (var key in new[] { Key.F, Key.Tab })
        {
            bool before = t.Game.FastForward;
            t.Game.Input.PressKey(key);
            t.Step();
            t.Game.Input.ReleaseKey(key);
            // The release gets a step of its own, which shows that letting go does not switch a
            // second time.
            t.Step();
            Assert.Equal(!before, t.Game.FastForward);
        }
        Assert.True(t.Game.FastForward);
        t.Click("FastForwardButton");
        Assert.False(t.Game.FastForward);
        Assert.Equal(off, button.Color);
    }

    [Fact]
    public void PressingTheSelectedAbilityAgainRepeatsItsStepsThroughItsSelectionFrame()
    {
        using var t = Open(Basic());
        t.Step();
        // Counted after a first step, so taps from opening the level do not enter the difference.
        int taps = t.Game.Haptics.TapCount;
        t.Click("ArrowButton");
        Assert.True(Referee.isArrowActivated);
        Assert.True(t.Game.Scene.FindByName("ArrowButtonMarker")!.ActiveSelf);
        t.Click("ArrowButton");                           // the frame now lies over the button's centre
        // Both clicks must count, two taps and two trace events: a selection frame that caught the
        // second click would leave one of each.
        Assert.Equal(taps + 2, t.Game.Haptics.TapCount);
        Assert.Equal(2, t.EventsOf("click").Count(e => e.GetProperty("button").GetString() == "ArrowButton"));
    }

    [Fact]
    public void ThePadsButtonsShowOnlyWhileAPadIsInUse()
    {
        using var t = QuietLevel();
        var text = t.Find<UiLabel>("GamepadHintsText");
        Assert.False(text.Owner.ActiveInHierarchy);
        t.Game.Input.GamepadInUse = true;
        // The hints are compared after a step in both directions, so the change of device may be
        // noticed in the frame's own update.
        t.Step();
        Assert.True(text.IsActiveAndEnabled);
        Assert.Contains("START  pause menu", text.Text);
        t.Game.Input.GamepadInUse = false;
        t.Step();
        Assert.False(text.Owner.ActiveInHierarchy);
    }

    /// <summary>
    /// The sizes are a 4:3, a portrait and a 16:9 screen, so both the scale and the aspect of the
    /// projection change.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void TheHealthBarIsPlacedAgainAtTheCastlesScreenPointWhenTheScreenChangesSize(int width, int height)
    {
        using var t = QuietLevel();
        var bar = t.HealthSlider();
        var camera = t.Game.MainCamera!;
        var before = bar.Owner.Position;
        t.Game.Ui.ScreenSize = new Vector2(width, height);
        t.Step();
        // Projected after the step, when the camera already works with the new size; the old size
        // would give another point.
        var expected = camera.WorldToScreenPoint(Castle.healthBarPos);
        Assert.True(Vector3.Distance(expected, bar.Owner.Position) < 0.01f, $"bar at {bar.Owner.Position}, castle's point at {expected}");
        // Without this check, a size that left the castle's point where it was would pass even if
        // the bar had not been placed again.
        Assert.NotEqual(before, bar.Owner.Position);
    }
}
