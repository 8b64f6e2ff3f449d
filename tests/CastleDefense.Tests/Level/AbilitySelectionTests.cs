/*
 * Calls the HUD's ability methods directly and checks that a new choice clears the earlier one in
 * flags and button markers alike, and that the boulder choice reaches the tutorial only where one
 * exists.
 */
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Level;

/// <summary>The HUD's ability selection flags and markers.</summary>
public class AbilitySelectionTests
{
    /// <summary>
    /// The marker is found by position, as the fifth child of the button's object, so reordering
    /// those children breaks these checks.
    /// </summary>
    private static bool Marker(CastleDefense.Platform.UiButton? b) => b!.Owner.GetChild(4).ActiveSelf;

    [Fact]
    public void SelectingTheThunderBoltAfterTheArrowLeavesOnlyTheThunderSelected()
    {
        using var t = Open(Basic().WithWave(0));
        var hud = Referee;
        hud.ArrowAbility();
        Assert.True(hud.isArrowActivated && Marker(hud.arrowButton));
        // Drops the arrow's events, so the single haptic and sound counted below belong to the
        // thunder choice.
        t.Events.Clear();
        hud.ThunderAbility();
        Assert.Equal((false, false, false, true), (hud.isArrowActivated, hud.isBoulderActivated, hud.isFireBallActivated, hud.isThunderActivated));
        Assert.Equal((false, false, false, true), (Marker(hud.arrowButton), Marker(hud.boulderButton), Marker(hud.fireBallButton), Marker(hud.thunderButton)));
        Assert.Single(t.EventsOf("haptic"));
        Assert.Equal(1, t.Sounds("popUpSound"));
    }

    [Fact]
    public void TheBoulderButtonMarksTheTutorialsPressOnlyInTheTutorialLevel()
    {
        // The block disposes the tutorial game before the plain level opens, because both are
        // reached through static instances.
        using (var tutorial = new TestGame(startScene: 1))
        {
            tutorial.Step();
            Assert.False(Tutorial.instance!.isPressed);
            Referee.BoulderAbility();
            Assert.True(Tutorial.instance!.isPressed);
            Assert.True(Referee.isBoulderActivated);
        }
        using var plain = Open(Basic().WithWave(0));
        Referee.BoulderAbility();
        Assert.True(Referee.isBoulderActivated);
        Assert.Null(Tutorial.instance);
    }
}
