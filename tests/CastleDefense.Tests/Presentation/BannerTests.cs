/*
 * Checks the banner that shows a level's name at its start: its text, its movement, its fade and
 * how long it stays. The tests open a level, step real time forward and read the banner's state
 * and position between steps. The times are cumulative within a test, so changing one wait shifts
 * the checks that follow it.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Platform;
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

public class BannerTests
{
    [Theory]
    [InlineData(1)]   // the tutorial, which slows time to a tenth
    [InlineData(4)]   // a level that opens with the upgrade shop
    [InlineData(10)]
    public void TheLevelOpensWithItsNameOnABannerThatLeavesAfterAFewSecondsOfRealTime(int buildIndex)
    {
        using var t = new TestGame(startScene: buildIndex);
        t.Step();
        var banner = t.Find<Banner>("LevelNameBanner");
        Assert.True(banner.IsShowing);
        Assert.Equal(t.Content.Level(buildIndex).Name, banner.Title);
        Assert.Equal($"LEVEL - {buildIndex}", banner.Caption);
        Assert.Contains(t.EventsOf("log"), e => e.GetProperty("line").GetString() == $"banner: {t.Content.Level(buildIndex).Name}");

        // It never catches the pointer: the point under its middle is not over the UI.
        t.StepSeconds(1);
        Assert.NotSame(banner.ribbon, t.Game.Ui.HitTest(banner.ribbon.Rect.Center));

        // Real seconds count, whatever the time scale (the tutorial's slow motion, a pause).
        t.Game.Clock.TimeScale = 0f;
        // With the second above, about 3.6 s of real time have passed. A banner that counted game
        // time would still be up, since the time scale is zero.
        t.StepSeconds(2.6);
        Assert.False(banner.IsShowing);
        Assert.False(banner.Owner.ActiveSelf);
    }

    [Fact]
    public void ItDropsInFromAboveAndFadesOutWhereItStands()
    {
        using var t = new TestGame(startScene: 3);
        t.Step();
        var banner = t.Find<Banner>("LevelNameBanner");
        // Screen y grows downwards, so a smaller value is higher up.
        float first = banner.ribbon.Rect.Center.Y;
        t.StepSeconds(1);
        float settled = banner.ribbon.Rect.Center.Y;
        Assert.True(first < settled - 20, $"starts above its place ({first} vs {settled})");
        Assert.Equal(255, banner.title.Color.A);
        // This brings the time to about 3.1 s, inside the fade: the banner still counts as
        // showing, but its title is partly transparent.
        t.StepSeconds(2.1);
        Assert.True(banner.IsShowing);
        Assert.Equal(settled, banner.ribbon.Rect.Center.Y, 1);
        Assert.InRange(banner.title.Color.A, 1, 254);
    }

    [Fact]
    public void ALevelWithoutANameShowsNoBannerAndShowingAgainStartsOver()
    {
        var unnamed = GameContent.Simple(3);
        var levels = unnamed.Levels.Select(l => l with { Name = "" }).ToList();
        using var t = new TestGame(content: new GameContent(unnamed.Settings, levels), startScene: 2);
        t.Step(3);
        var banner = t.Find<Banner>("LevelNameBanner");
        Assert.False(banner.IsShowing);

        banner.Show("Hold the gate", "A NEW FOE");
        t.StepSeconds(2);
        // Called while the first showing may still be up. At 2.5 s after this call, 4.5 s after
        // the first, the banner must still show, which proves that the count restarted; at 3.1 s
        // its three seconds are over.
        banner.Show("Hold the gate", "A NEW FOE", seconds: 3);
        t.StepSeconds(2.5);
        Assert.True(banner.IsShowing);
        t.StepSeconds(0.6);
        Assert.False(banner.IsShowing);
    }
}
