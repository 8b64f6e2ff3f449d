/*
 * Checks that keys act as shortcuts for on-screen buttons, with the same limits and effects as a
 * click. Each test opens a level, sends keys through Press and reads the result from the static
 * UiManager.instance, the clock or the recorded events.
 */
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

public class KeyboardShortcutsTests
{
    /// <summary>
    /// The key is already up again when the frame runs, so the game must react to the press itself
    /// and not to the key being held.
    /// </summary>
    private static void Press(TestGame t, Key key)
    {
        t.Game.Input.PressKey(key);
        t.Game.Input.ReleaseKey(key);
        t.Step();
    }

    [Fact]
    public void NumberKeysSelectAbilitiesOnlyWhereTheirButtonsWork()
    {
        using var t = new TestGame(startScene: 3);
        t.Step(2);
        Press(t, Key.Digit2);                       // the shop is open: the ability bar is hidden
        Assert.False(UiManager.instance!.isBoulderActivated);
        t.CloseShop();
        Press(t, Key.Digit2);
        Assert.True(UiManager.instance!.isBoulderActivated);
        Press(t, Key.Digit4);
        Assert.True(UiManager.instance.isThunderActivated);
        Assert.False(UiManager.instance.isBoulderActivated);
        Assert.True(t.Find<UiButton>("ThunderButton").Owner.GetChild(4).ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.P)]
    public void SpaceOrPTogglesPauseThroughThePauseButton(Key key)
    {
        using var t = new TestGame(startScene: 2);
        t.Step(2);
        Press(t, key);
        Assert.True(UiManager.instance!.isPaused);
        Assert.Equal(0f, t.Game.Clock.TimeScale);
        Press(t, key);
        Assert.False(UiManager.instance.isPaused);
        Assert.Equal(1f, t.Game.Clock.TimeScale);
        // One click event for the pause and one for the resume show that the key goes through the
        // button and does not set the pause directly.
        Assert.Equal(2, t.EventsOf("click").Count(e => e.GetProperty("button").GetString() == "PauseButton"));
    }

    [Fact]
    public void RRestartsTheLevelHalfASecondLater()
    {
        using var t = new TestGame(startScene: 2);
        t.Step(2);
        // Drops the events of the first load, so that a scene event seen later can only be the
        // restart.
        t.Events.Clear();
        Press(t, Key.R);
        // Still short of the half second, so nothing has loaded; the next 0.1 s passes it and
        // exactly one load follows.
        t.StepSeconds(0.45);
        Assert.Empty(t.EventsOf("scene"));
        t.StepSeconds(0.1);
        Assert.Single(t.EventsOf("scene"));
        Assert.Equal(2, t.Scene);
    }
}
