/*
 * Gives the animation tests a quiet game, ways to advance it and an object whose clip events are
 * recorded. Animated puts an AnimationController and an EventRecorder on one object; Run or Jump
 * then steps the game, and the controller calls the recorder's methods as the clip passes its
 * events.
 */
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Animation;

/// <summary>Answers clip events by recording them, with the clip time the controller reported.</summary>
internal sealed class EventRecorder : Component
{
    public readonly List<string> Calls = new();
    public readonly List<int> LoopsAtCall = new();
    /// <summary>
    /// Runs inside the event call, after the entry is recorded, so a test can disable the
    /// controller halfway through a frame.
    /// </summary>
    public Action<string>? OnCall;

    private void Note(string name)
    {
        Calls.Add(name);
        // -1 marks a recorder whose object has no controller.
        LoopsAtCall.Add(Get<AnimationController>()?.CompletedLoops ?? -1);
        OnCall?.Invoke(name);
    }

    /// <summary>
    /// Clip events find these methods by name, so renaming one silences the events that use it.
    /// </summary>
    public void Hit() => Note(nameof(Hit));
    public void Zero() => Note(nameof(Zero));
    public void A() => Note(nameof(A));
    public void B() => Note(nameof(B));
    public void C() => Note(nameof(C));
    public void End() => Note(nameof(End));
    public void X() => Note(nameof(X));
    public void Y() => Note(nameof(Y));
}

internal static class Frames
{
    public const float Dt = 1f / 60f;

    public static Game NewGame()
    {
        var game = new Game(seed: 7);
        game.Log.ToConsole = false;
        return game;
    }

    public static void Run(Game game, int frames, float realSeconds = Dt)
    {
        for (int i = 0; i < frames; i++) game.Step(realSeconds);
    }

    /// <summary>One frame of <paramref name="gameSeconds"/> game time, longer than a real frame may be.</summary>
    public static void Jump(Game game, float gameSeconds)
    {
        float scale = game.Clock.TimeScale;
        // Raising the time scale gets round the limit on real frame time: a full frame times
        // gameSeconds / MaxFrameTime gives gameSeconds. The old scale is put back afterwards.
        game.Clock.TimeScale = gameSeconds / Clock.MaxFrameTime;
        game.Step(Clock.MaxFrameTime);
        game.Clock.TimeScale = scale;
    }

    /// <summary>An object with a controller running <paramref name="graph"/> and a disabled recorder.</summary>
    public static (SceneObject Obj, AnimationController Anim, EventRecorder Log) Animated(Game game, AnimationGraph graph, bool recorderEnabled = false)
    {
        var obj = game.Scene.Create("animated");
        var anim = obj.Add<AnimationController>();
        anim.Graph = graph;
        var log = obj.Add<EventRecorder>();
        // Disabled by default, so ordinary tests also show that events reach disabled components.
        log.Enabled = recorderEnabled;
        return (obj, anim, log);
    }

    public static AnimationGraph OneState(AnimationClip clip) => AnimationGraph.Create().State(clip.Name, clip).Build();
}
