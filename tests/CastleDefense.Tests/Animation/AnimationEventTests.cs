using CastleDefense.Platform;
using static CastleDefense.Tests.Animation.Frames;

namespace CastleDefense.Tests.Animation;

public class AnimationEventTests
{
    private static AnimationClip LoopWithHitAt(float time) =>
        AnimationClip.Create("strike", 1f).Looping().Event(time, "Hit").Build();

    [Theory]
    // real frame, time scale, frames, calls expected (event at 0.4 s of a 1 s loop)
    [InlineData(1f / 60f, 1f, 180, 3)]   // 3 s: passes 0.4, 1.4, 2.4
    [InlineData(1f / 60f, 1f, 23, 0)]    // 0.383 s: not there yet
    [InlineData(1f / 60f, 1f, 25, 1)]    // 0.417 s
    [InlineData(0.1f, 1f, 30, 3)]        // capped real frames
    [InlineData(0.1f, 4f, 8, 3)]         // 0.4 s a frame: the first frame ends exactly on the event
    [InlineData(0.1f, 25f, 2, 5)]        // 2.5 s a frame: two and a half loops per frame, none skipped
    public void AnEventOfALoopingClipFiresOncePerLoopOnADisabledComponent(float frame, float timeScale, int frames, int calls)
    {
        using var game = NewGame();
        var (_, _, log) = Animated(game, OneState(LoopWithHitAt(0.4f)));
        game.Clock.TimeScale = timeScale;

        Run(game, frames, frame);

        Assert.False(log.Enabled);
        Assert.Equal(calls, log.Calls.Count);
        Assert.Equal(Enumerable.Range(0, calls), log.LoopsAtCall); // one call per pass, in the pass it belongs to
    }

    [Fact]
    public void EveryComponentOfTheObjectHearsTheEventEnabledOrNot()
    {
        using var game = NewGame();
        var (obj, _, disabled) = Animated(game, OneState(LoopWithHitAt(0.4f)));
        var enabled = obj.Add<EventRecorder>();

        Run(game, 60);

        Assert.Equal(["Hit"], disabled.Calls);
        Assert.Equal(["Hit"], enabled.Calls);
    }

    public static TheoryData<bool, float, int, string[]> EventOrders => new()
    {
        // loop, seconds per frame, frames, calls in order
        { true, 1.25f, 1, ["Zero", "A", "X", "Y", "C", "End", "Zero", "A"] },  // wraps inside one frame
        { true, 0.3f, 4, ["Zero", "A", "X", "Y", "C", "End", "Zero", "A"] },   // 1.2 s in small steps: same calls
        { false, 1.25f, 1, ["Zero", "A", "X", "Y", "C", "End"] },
        { false, 0.3f, 10, ["Zero", "A", "X", "Y", "C", "End"] },              // a finished clip fires nothing more
    };

    [Theory]
    [MemberData(nameof(EventOrders))]
    public void EventsFireInTimeOrderWithTiesInAuthoredOrder(bool loop, float step, int frames, string[] expected)
    {
        using var game = NewGame();
        var clip = AnimationClip.Create("combo", 1f).Looping(loop)
            .Event(0.9f, "C").Event(1f, "End").Event(0.5f, "X").Event(0.1f, "A").Event(0.5f, "Y").Event(0f, "Zero")
            .Build();
        var (_, _, log) = Animated(game, OneState(clip));

        for (int i = 0; i < frames; i++) Jump(game, step);

        Assert.Equal(expected, log.Calls);
    }

    [Fact]
    public void AnEventThatDisablesTheControllerHoldsTheRestUntilItRunsAgain()
    {
        using var game = NewGame();
        var clip = AnimationClip.Create("two", 1f).Event(0.2f, "A").Event(0.2f, "X").Event(0.6f, "B").Build();
        var (_, anim, log) = Animated(game, OneState(clip));
        log.OnCall = name => { if (name == "A") anim.Enabled = false; };

        Jump(game, 0.8f);
        Assert.Equal(["A"], log.Calls);
        Assert.Equal(0.2f, anim.StateTime);

        Run(game, 30);
        Assert.Equal(["A"], log.Calls);

        anim.Enabled = true;
        Jump(game, 0.8f);
        Assert.Equal(["A", "X", "B"], log.Calls);
    }

    [Fact]
    public void AnEventNoComponentAnswersIsLoggedOnce()
    {
        using var game = NewGame();
        var clip = AnimationClip.Create("typo", 0.5f).Looping().Event(0.1f, "ParticlePaly").Build();
        Animated(game, OneState(clip));

        Run(game, 120);

        Assert.Single(game.Log.Recent, line => line.Contains("'ParticlePaly'") && line.Contains("'typo'"));
    }
}
