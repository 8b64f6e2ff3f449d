/*
 * Checks how an AnimationController moves through its graph: by triggers, at the end of a clip,
 * while stopped and during a cross-fade. Most tests attach a controller to a fresh object with
 * Animated, set triggers, step the game with Run or Jump and then look at state, time, pose and
 * recorded events. At 60 frames a second, Run(game, 12) is 0.2 s, and the frame counts are chosen
 * to land before or after given clip times. A trigger is only acted on when the game steps.
 */
using System.Numerics;
using CastleDefense.Platform;
using static CastleDefense.Tests.Animation.Frames;

namespace CastleDefense.Tests.Animation;

public class AnimationStateTests
{
    /// <summary>
    /// Clips and graphs are shared by the tests, which works because the current state, time and
    /// triggers belong to the controller each test creates.
    /// </summary>
    private static readonly AnimationClip Walk = AnimationClip.Create("walk", 1f).Looping().Build();
    private static readonly AnimationClip Strike = AnimationClip.Create("strike", 0.8f).Looping().Event(0.4f, "Hit").Build();
    private static readonly AnimationClip Cheer = AnimationClip.Create("cheer", 1f).Looping().Build();
    private static readonly AnimationClip Fall = AnimationClip.Create("fall", 1f).Build();

    /// <summary>Shaped like the enemies': walk, strike on "Attack", cheer and fall from anywhere.</summary>
    private static readonly AnimationGraph Enemy = AnimationGraph.Create()
        .State("Walk", Walk).State("Attack", Strike).State("Victory", Cheer).State("Fall", Fall)
        .OnTrigger("Attack", "Attack", from: "Walk")
        .OnTrigger("Victory", "Victory")
        .OnTrigger("Fall", "Fall")
        .Build();

    /// <summary>Shaped like the hands': a non-looping flick from idle that returns to idle.</summary>
    private static readonly AnimationGraph Hand = AnimationGraph.Create()
        .State("Idle", AnimationClip.Create("idle", 2f).Looping().Build())
        .State("Flick", AnimationClip.Create("flick", 0.5f).Event(0.1f, "A").Event(0.4f, "B").Build())
        .OnTrigger("flick", "Flick", from: "Idle")
        .OnEnd("Flick", "Idle")
        .Build();

    [Fact]
    public void TriggersMoveBetweenStates()
    {
        using var game = NewGame();
        var (_, anim, log) = Animated(game, Enemy);
        Run(game, 5);
        Assert.True(anim.IsIn("Walk"));

        anim.SetTrigger("Attack");
        // One second of a 0.8 s loop passes the event at 0.4 s once; the next would come at 1.2 s,
        // so exactly one "Hit" is expected.
        Run(game, 60);
        Assert.True(anim.IsIn("Attack"));
        Assert.Equal(["Hit"], log.Calls);

        anim.SetTrigger("Victory");
        Run(game, 1);
        Assert.True(anim.IsIn("Victory"));

        anim.SetTrigger("Fall");
        // Two seconds of a one-second clip that neither loops nor has an end transition: the time
        // stops at the clip's end instead of running on to 2.
        Run(game, 120);
        Assert.True(anim.IsIn("Fall"));
        Assert.Equal(1f, anim.NormalizedTime); // a finished clip without an end transition holds
    }

    /// <summary>
    /// Feeds both the name-against-identifier theory and the check for colliding identifiers, so a
    /// trigger added here is covered by both.
    /// </summary>
    private static readonly string[] TriggerNames =
    [
        "Attack", "Victory", "Fall", "flick", "punch", "swipe", "Close",
        "Idle", "Point", "GrabLarge", "GrabSmall", "GrabStickUp", "GrabStickFront", "ThumbUp", "Fist", "Gun",
        "GunShoot", "PushButton", "Spread", "MiddleFinger", "Peace", "OK", "Phone", "Rock", "Natural", "Number3",
        "Number4", "Number3V2", "HoldViveController", "PressTriggerViveController", "HoldOculusController",
        "PressTriggerOculusController", "Walk", "Open", "Play",
    ];

    public static TheoryData<string> GameTriggerNames => new(TriggerNames);

    [Theory]
    [MemberData(nameof(GameTriggerNames))]
    public void ATriggerByIdentifierIsTheTriggerByName(string name)
    {
        using var game = NewGame();
        var clip = AnimationClip.Create("c", 1f).Looping().Build();
        // The transition has no "from" and is therefore open from Start, the first state added and
        // so the one the controller begins in.
        var graph = AnimationGraph.Create().State("Start", clip).State("Target", clip).OnTrigger(name, "Target").Build();
        var (_, byName, _) = Animated(game, graph);
        var (_, byId, _) = Animated(game, graph);

        byName.SetTrigger(name);
        byId.SetTrigger(AnimationController.ToId(name));
        // Set one way and asked the other, in both directions, so names and identifiers must lead
        // to the same stored trigger.
        Assert.True(byName.IsTriggerSet(AnimationController.ToId(name)));
        Assert.True(byId.IsTriggerSet(name));
        Run(game, 1);

        Assert.True(byName.IsIn("Target"));
        Assert.True(byId.IsIn("Target"));
    }

    [Fact]
    public void IdentifiersAreDistinctForTheGamesTriggersAndTheSameInEveryRun()
    {
        // Two names with one identifier would set off each other's transitions, so the distinct
        // count must equal the number of names.
        Assert.Equal(TriggerNames.Length, TriggerNames.Select(AnimationController.ToId).Distinct().Count());
        // Pinned: a per-process string hash would change this between runs.
        Assert.Equal(unchecked((int)0x8BA9331Du), AnimationController.ToId("Attack"));
    }

    [Fact]
    public void ATriggerNoTransitionTakesWaitsUntilAStateConsumesIt()
    {
        using var game = NewGame();
        var (_, anim, log) = Animated(game, Hand);
        anim.SetTrigger("flick");
        Run(game, 12); // 0.2 s into the flick
        Assert.True(anim.IsIn("Flick"));

        anim.SetTrigger("flick"); // nothing leaves Flick on "flick": latched
        // 18 more frames bring the flick to 0.5 s at most, where it is about to end; the trigger
        // is still waiting because only Idle has a transition for it.
        Run(game, 6);
        Assert.True(anim.IsIn("Flick"));
        Assert.True(anim.IsTriggerSet("flick"));

        Run(game, 18); // the flick ends at 0.5 s; back in Idle the latched trigger starts the next one at once
        Assert.True(anim.IsIn("Flick"));
        Assert.False(anim.IsTriggerSet("flick"));

        // The second flick starts at about 0.5 s and ends at about 1.0 s, well inside the 1.6 s
        // run by now. No trigger is left, so the controller rests in Idle, and each flick has
        // given one A and one B.
        Run(game, 60);
        Assert.True(anim.IsIn("Idle"));
        Assert.Equal(["A", "B", "A", "B"], log.Calls);
    }

    [Fact]
    public void AResetTriggerIsForgotten()
    {
        using var game = NewGame();
        var (_, anim, _) = Animated(game, Enemy);
        anim.SetTrigger("Attack");
        // Both calls come before any step, so the controller never gets to see the trigger.
        anim.ResetTrigger("Attack");
        Run(game, 5);
        Assert.True(anim.IsIn("Walk"));
        Assert.False(anim.IsTriggerSet("Attack"));
    }

    /// <summary>
    /// The trigger is used up each frame even though Victory is already playing, so it neither
    /// piles up nor sends the state back to zero. 30 frames therefore give 0.5 s; a restart each
    /// frame would keep the time near zero.
    /// </summary>
    [Fact]
    public void ATriggerRepeatedEveryFrameIntoThePlayingStateDoesNotRestartIt()
    {
        using var game = NewGame();
        var (_, anim, _) = Animated(game, Enemy);
        for (int i = 0; i < 30; i++)
        {
            anim.SetTrigger("Victory");
            Run(game, 1);
        }
        Assert.True(anim.IsIn("Victory"));
        Assert.Equal(0.5f, anim.StateTime, 4); // counted from the first trigger: never restarted
        Assert.False(anim.IsTriggerSet("Victory"));
    }

    [Fact]
    public void AClipEndCarriesTheRestOfTheFrameIntoTheNextState()
    {
        using var game = NewGame();
        var graph = AnimationGraph.Create()
            .State("Once", AnimationClip.Create("once", 1f).Event(1f, "End").Build())
            .State("After", AnimationClip.Create("after", 1f).Looping().Event(0.1f, "A").Event(0.3f, "B").Build())
            .OnEnd("Once", "After")
            .Build();
        var (_, anim, log) = Animated(game, graph);

        // Once takes 1.0 s of the 1.2 s and fires "End" on its last instant. The remaining 0.2 s
        // go to After, which passes A at 0.1 s but not B at 0.3 s. Dropping the remainder would
        // lose time at every clip end.
        Jump(game, 1.2f);

        Assert.True(anim.IsIn("After"));
        Assert.Equal(0.2f, anim.StateTime, 4);
        Assert.Equal(["End", "A"], log.Calls);
    }

    /// <summary>
    /// The two ways to stop a controller: switching off the component alone, or deactivating its
    /// whole object.
    /// </summary>
    public enum Switch { Component, Object }

    [Theory]
    [InlineData(Switch.Component)]
    [InlineData(Switch.Object)]
    public void AStoppedControllerFreezesItsPoseFiresNothingAndKeepsItsTriggers(Switch off)
    {
        using var game = NewGame();
        // The position moves for the whole second, so any progress while stopped would show in the
        // pose, and the event at 0.5 s lies ahead of the 0.2 s where the controller is stopped.
        var clip = AnimationClip.Create("sway", 1f).Looping()
            .Position("", (0f, Vector3.Zero), (1f, new Vector3(10f, 0f, 0f)))
            .Event(0.5f, "Hit")
            .Build();
        var graph = AnimationGraph.Create().State("Sway", clip).State("Fall", Fall).OnTrigger("Fall", "Fall").Build();
        var (obj, anim, log) = Animated(game, graph);
        Run(game, 12);
        var pose = obj.LocalPosition;

        if (off == Switch.Component) anim.Enabled = false; else obj.SetActive(false);
        anim.SetTrigger("Fall");
        // 1.5 s would be enough to pass the event and wrap the loop if the controller still ran.
        Run(game, 90);

        Assert.Equal(pose, obj.LocalPosition);
        Assert.Empty(log.Calls);
        Assert.True(anim.IsIn("Sway"));
        Assert.Equal(0.2f, anim.StateTime, 4);
        Assert.True(anim.IsTriggerSet("Fall"));

        if (off == Switch.Component) anim.Enabled = true; else obj.SetActive(true);
        // The trigger set while stopped was kept, so the first frame after the restart takes it.
        Run(game, 1);
        Assert.True(anim.IsIn("Fall"));
    }

    [Fact]
    public void ACrossFadeBlendsFromThePoseItLeaves()
    {
        using var game = NewGame();
        AnimationClip At(string name, float x) => AnimationClip.Create(name, 1f).Looping()
            .Position("", (0f, new Vector3(x, 0f, 0f))).Build();
        var graph = AnimationGraph.Create()
            .State("Left", At("left", 0f)).State("Right", At("right", 8f))
            .OnTrigger("go", "Right", fadeSeconds: 0.5f)
            .Build();
        var (obj, anim, _) = Animated(game, graph);
        // Puts the object at Left's position, x = 0, so the fade has a pose to start from.
        Run(game, 1);

        anim.SetTrigger("go");
        // The fade lasts 0.5 s and goes from x = 0 to x = 8. After 0.125 s it is a quarter done, x
        // = 2; after 0.375 s three quarters, x = 6; the third jump reaches 0.625 s, past the end,
        // so x is exactly 8 and the fade is over.
        Jump(game, 0.125f);
        Assert.Equal(2f, obj.LocalPosition.X, 3);
        Assert.True(anim.IsFading);
        Jump(game, 0.25f);
        Assert.Equal(6f, obj.LocalPosition.X, 3);
        Jump(game, 0.25f);
        Assert.Equal(8f, obj.LocalPosition.X);
        Assert.False(anim.IsFading);
    }

    /// <summary>
    /// Refused in turn: a graph without states, a transition to a state that does not exist, an end
    /// transition on a looping clip, which never ends, and a state name used twice. The first three
    /// are found by Build, once the graph is complete; the duplicate is rejected by State itself,
    /// with an ArgumentException.
    /// </summary>
    [Fact]
    public void GraphsRefuseWhatCannotRun()
    {
        var loop = AnimationClip.Create("loop", 1f).Looping().Build();
        Assert.Throws<InvalidOperationException>(() => AnimationGraph.Create().Build());
        Assert.Throws<InvalidOperationException>(() => AnimationGraph.Create().State("A", loop).OnTrigger("t", "Missing").Build());
        Assert.Throws<InvalidOperationException>(() => AnimationGraph.Create().State("A", loop).State("B", Fall).OnEnd("A", "B").Build());
        Assert.Throws<ArgumentException>(() => AnimationGraph.Create().State("A", loop).State("A", Fall));
    }
}
