/*
 * Measures the time between attacks by stepping the game frame by frame and watching for state
 * changes. Flick and swipe are timed from the end of one attack to the start of the next through
 * their activated flags. The punch is timed from impact to impact, read from the position of its
 * animation clip. No soldiers are placed, so the rhythm is seen without anything to hit.
 */
using CastleDefense.Content;
using CastleDefense.HandAttacks;
using CastleDefense.Platform;
using static CastleDefense.Tests.HandAttacks.HandFixture;

namespace CastleDefense.Tests.HandAttacks;

/// <summary>The rhythm of the three hands: waits of whole seconds, the punch loop from each impact.</summary>
public class HandRhythmTests
{
    /// <summary>
    /// Only for flick and swipe: a punch would fall through to SwipeScript, which has no instance
    /// in a level holding just a punching hand.
    /// </summary>
    private static bool Attacking(HandKind kind) =>
        kind == HandKind.Flick ? FlickScript.instance!.isFlickActivated : SwipeScript.instance!.isSwipeActivated;

    [Theory]
    [InlineData(HandKind.Flick, 3.7f, 180)]
    [InlineData(HandKind.Flick, 0.5f, 1)]     // the first waiting frame
    [InlineData(HandKind.Swipe, 2.9f, 120)]
    [InlineData(HandKind.Swipe, 0.4f, 1)]
    [InlineData(HandKind.Swipe, 1.0f, 60)]
    public void AfterEachAttackTheHandWaitsTheWholeSecondsOfItsDelay(HandKind kind, float delay, int frames)
    {
        using var t = Start(1, Hand(kind, delay));
        for (int round = 0; round < 2; round++)
        {
            FramesUntil(t, () => Attacking(kind));
            FramesUntil(t, () => !Attacking(kind));
            // Counting starts on the first frame seen without an attack, so the smallest possible
            // result is 1, not 0. That is why a delay below 1 s expects 1 here.
            int waited = FramesUntil(t, () => Attacking(kind));
            Assert.InRange(waited, frames, frames + 1);
        }
    }

    [Fact]
    public void TheLevelOpensWithASweepThatLastsItsClip()
    {
        using var t = Start(1, Hand(HandKind.Swipe, 2.9f));
        var swipe = SwipeScript.instance!;
        Assert.True(swipe.isSwipeActivated);
        Assert.True(swipe.boxColl!.Enabled);
        int frames = FramesUntil(t, () => !swipe.isSwipeActivated);
        // The frame count times the frame time gives seconds; 0.05 s is a margin of three frames.
        Assert.InRange(frames * (double)Platform.Game.FixedFrameTime, HandAssembly.SwipeLength - 0.05, HandAssembly.SwipeLength + 0.05);
        Assert.False(swipe.boxColl.Enabled);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.2f)]     // shorter than the rest of the clip: the next punch waits for the fist to come back
    public void EachImpactSchedulesTheNextPunchEvenWithNoEnemyInReach(float delay)
    {
        using var t = Start(1, Hand(HandKind.Punch, delay, power: 160f));
        var punch = PunchScript.instance!;
        var anim = punch.Owner.Get<AnimationController>()!;
        var impacts = new List<double>();
        float last = 0f;
        while (t.Game.Clock.Time < 8)
        {
            t.Step();
            // An impact is the clip passing its impact moment; the crack effect starts then.
            bool now = anim.IsIn("Punch");
            // True for one frame per punch: the frame before lay short of the impact moment and
            // this one has reached it. Outside the clip last is set to 0, which readies the check
            // for the next punch.
            if (now && last < HandAssembly.PunchImpactTime && anim.StateTime >= HandAssembly.PunchImpactTime)
            {
                impacts.Add(t.Game.Clock.Time);
                Assert.True(punch.crackEffect!.IsPlaying, "the crack effect did not play at the impact");
            }
            last = now ? anim.StateTime : 0f;
        }
        Assert.True(impacts.Count >= 3, $"only {impacts.Count} punches in 8 s");
        // The next punch starts after the delay or once the clip has run out, whichever is later,
        // and then needs PunchImpactTime to land. If the delay is the shorter, the sum is simply
        // PunchLength.
        double period = Math.Max(delay, HandAssembly.PunchLength - HandAssembly.PunchImpactTime) + HandAssembly.PunchImpactTime;
        for (int i = 1; i < impacts.Count; i++)
            Assert.InRange(impacts[i] - impacts[i - 1], period - 0.05, period + 0.1);
    }
}
