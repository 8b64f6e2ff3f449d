/*
 * Checks everything that runs later: calls by method name, coroutines, delayed removals and the
 * reusable delay, plus the pool of lists. All of them count game time, so the tests drive the
 * clock by hand with steps of 1/60 s and work out which frame each call falls due in. Make
 * supplies a game with one Recorder, whose Calls and Ticks show what ran. The step counts stay
 * clear of the exact due moment, so that rounding in the summed frame times cannot decide a test.
 */
using System.Collections;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Core;

public class SchedulerTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public int Ticks;
        /// <summary>
        /// Found by its name through CallLater, so renaming it breaks the tests that pass "Ping".
        /// The frame number in the entry lets a test see whether two calls ran in the same frame.
        /// </summary>
        public void Ping() => Calls.Add($"ping@{Game.Clock.Frame}");
        public void Pong() => Calls.Add($"pong@{Game.Clock.Frame}");

        /// <summary>
        /// Waits before each tick: with 0.25 and 4 the ticks fall due at about 0.25, 0.5, 0.75 and
        /// 1 s, and none comes at the start.
        /// </summary>
        public IEnumerator Counter(float wait, int times)
        {
            for (int i = 0; i < times; i++)
            {
                yield return Wait.For(wait);
                Ticks++;
            }
        }

        public IEnumerator EveryFrame()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    private static (Game, Recorder) Make()
    {
        var g = new Game();
        var r = g.Scene.Create("R").Add<Recorder>();
        // One step up front, so the component has had its first frame before a test starts to
        // count.
        g.Step();
        return (g, r);
    }

    [Fact]
    public void EveryRequestIsItsOwnCallInRequestOrder()
    {
        var (g, r) = Make();
        r.CallLater("Ping", 0.1f);
        r.CallLater("Ping", 0.1f);
        r.CallLater("Pong", 0.05f);
        // Ten frames make about 0.167 s, past both delays.
        for (int i = 0; i < 10; i++) g.Step(1 / 60f);
        Assert.Equal(3, r.Calls.Count);
        Assert.StartsWith("pong", r.Calls[0]);
        Assert.Equal(r.Calls[1], r.Calls[2]);       // same due frame, both ran
    }

    [Fact]
    public void DelayedCallsAndRoutinesFreezeAtTimeScaleZeroAndResume()
    {
        var (g, r) = Make();
        r.CallLater("Ping", 0.5f);
        r.StartRoutine(r.Counter(0.25f, 4));
        for (int i = 0; i < 12; i++) g.Step(1 / 60f);       // 0.2 s
        g.Clock.TimeScale = 0;
        for (int i = 0; i < 600; i++) g.Step(1 / 60f);      // ten seconds paused
        Assert.Empty(r.Calls);
        Assert.Equal(0, r.Ticks);
        g.Clock.TimeScale = 1;
        // Frames 13 to 18 of running time. The 600 paused frames count for nothing, so the first
        // tick comes at 0.25 s and the call at 0.5 s is still open.
        for (int i = 0; i < 6; i++) g.Step(1 / 60f);        // 0.3 s of game time in all
        Assert.Equal(1, r.Ticks);
        Assert.Empty(r.Calls);
        for (int i = 0; i < 15; i++) g.Step(1 / 60f);       // 0.55 s
        Assert.Equal(2, r.Ticks);
        Assert.Single(r.Calls);
        // 93 running frames make 1.55 s, past the fourth and last tick at about 1 s; the routine
        // then ends and adds no more.
        for (int i = 0; i < 60; i++) g.Step(1 / 60f);
        Assert.Equal(4, r.Ticks);
    }

    [Fact]
    public void SlowMotionStretchesDelays()
    {
        var (g, r) = Make();
        g.Clock.TimeScale = 0.1f;
        r.CallLater("Ping", 0.1f);
        // At a tenth of normal speed 55 frames are 0.092 s of game time, just short of the delay;
        // ten more make 0.108 s.
        for (int i = 0; i < 55; i++) g.Step(1 / 60f);
        Assert.Empty(r.Calls);
        for (int i = 0; i < 10; i++) g.Step(1 / 60f);
        Assert.Single(r.Calls);
    }

    [Fact]
    public void RoutinesEndWithTheirObjectButDelayedCallsSurviveDeactivation()
    {
        var (g, r) = Make();
        r.StartRoutine(r.EveryFrame());
        r.CallLater("Ping", 0.1f);
        g.Step(); g.Step();
        int ticks = r.Ticks;
        Assert.True(ticks >= 2);
        // Deactivation ends the routine for good but leaves the pending Ping in place, which the
        // single call below proves.
        r.Owner.SetActive(false);
        r.Owner.SetActive(true);                   // reactivating does not bring the routine back
        for (int i = 0; i < 10; i++) g.Step(1 / 60f);
        Assert.Equal(ticks, r.Ticks);
        Assert.Single(r.Calls);

        r.CallLater("Ping", 0.1f);
        g.Scene.Remove(r.Owner);
        for (int i = 0; i < 10; i++) g.Step(1 / 60f);
        Assert.Single(r.Calls);                    // a removed component takes no more calls
    }

    [Fact]
    public void ARoutineThatWaitsAFrameRunsOncePerFrameEvenWhilePaused()
    {
        var (g, r) = Make();
        r.StartRoutine(r.EveryFrame());            // first step runs at once
        Assert.Equal(1, r.Ticks);
        g.Clock.TimeScale = 0;
        for (int i = 0; i < 5; i++) g.Step(1 / 60f);
        // One tick at the start and one for each of the five paused frames: yielding null waits
        // for a frame, not for game time.
        Assert.Equal(6, r.Ticks);
    }

    [Fact]
    public void AnUnknownOperationIsRefusedWhenRequested()
    {
        var (_, r) = Make();
        // The misspelled name fails in CallLater itself, not a second later when the call would be
        // due.
        Assert.Throws<ArgumentException>(() => r.CallLater("Pnig", 1f));
    }

    [Fact]
    public void DelayedRemovalTakesEffectAtTheEndOfTheDueFrame()
    {
        var (g, r) = Make();
        var victim = g.Scene.Create("Victim");
        victim.Tag = "Enemy";
        g.Scene.Remove(victim, 0.5f);
        // 29 frames are 0.483 s, just before the removal is due; two more reach 0.517 s.
        for (int i = 0; i < 29; i++) g.Step(1 / 60f);
        Assert.True(victim.IsLive);
        Assert.Same(victim, g.Scene.FindByTag("Enemy"));
        for (int i = 0; i < 2; i++) g.Step(1 / 60f);
        Assert.True(victim.IsRemoved);
        Assert.Null(g.Scene.FindByTag("Enemy"));
        _ = r;
    }

    [Fact]
    public void AReusableDelayRunsEachStartOnceAndHandsOutAFinishedRoutineAgain()
    {
        var (g, r) = Make();
        var delay = new ReusableDelay(() => r.Calls.Add($"fire@{g.Clock.Frame}"));
        var first = delay.After(0.1f);
        r.StartRoutine(first);
        var overlapping = delay.After(0.2f);        // the first still waits: a routine of its own
        Assert.NotSame(first, overlapping);
        r.StartRoutine(overlapping);
        for (int i = 0; i < 15; i++) g.Step(1 / 60f);
        Assert.Equal(2, r.Calls.Count);
        // After returns the routine made last, now armed with the new delay. It is not started
        // here, so it counts as handed out and unfinished from this point on.
        Assert.Same(overlapping, delay.After(0.1f));    // ran to its end: handed out again

        // One dropped with its deactivated object never finishes; the next start does not wait for it.
        r.Owner.SetActive(false);
        r.Owner.SetActive(true);
        var fresh = delay.After(0.1f);
        Assert.NotSame(overlapping, fresh);
        r.StartRoutine(fresh);
        for (int i = 0; i < 10; i++) g.Step(1 / 60f);
        // Two earlier calls and one from the fresh routine; the unfinished one adds nothing.
        Assert.Equal(3, r.Calls.Count);
    }

    [Fact]
    public void AListLeaseComesBackEmptyAndNestedLeasesGetTheirOwnLists()
    {
        List<int> outer, inner;
        using (var a = ListPool<int>.Rent())
        {
            outer = a.List;
            outer.Add(1);
            using (var b = ListPool<int>.Rent())
            {
                inner = b.List;
                Assert.NotSame(outer, inner);
                inner.Add(2);
            }
            Assert.Equal(new[] { 1 }, a.List);
        }
        // The lists are read after their leases ended, which shows that the return clears them.
        // Ordinary code must not keep a list this long, since the next Rent may hand it to someone
        // else.
        Assert.Empty(outer);
        Assert.Empty(inner);
        using var again = ListPool<int>.Rent();
        // Either list will do: the pool must reuse one, but the order in which it hands them out
        // is left open.
        Assert.True(ReferenceEquals(again.List, outer) || ReferenceEquals(again.List, inner));
    }
}
