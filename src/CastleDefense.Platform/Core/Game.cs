using System.Diagnostics;

namespace CastleDefense.Platform;

/// <summary>Where the time of the last frame went, in stopwatch ticks.</summary>
public struct FrameTimings
{
    public long Physics, Navigation, Logic, Animation, Total;
    public static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// One run of the game: it owns the clock, the scene, the scene manager, physics, navigation, animation,
/// effects, input, UI, audio, the key-value store, the random source, the log, haptics, the analytics
/// clients and the trace.
/// Games are independent; the game stepping on a thread is that thread's <see cref="Current"/>, which
/// the game's single instances are looked up in.
/// </summary>
public sealed class Game : IDisposable
{
    [ThreadStatic] private static Game? _current;

    public Game(KeyValueStore? store = null, int seed = 0)
    {
        Trace = new Trace(this);
        Log = new GameLog(this);
        Clock = new Clock();
        Scheduler = new Scheduler(this);
        Scene = new SceneGraph(this);
        SceneManager = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationSystem(this);
        Animation = new AnimationSystem(this);
        Effects = new EffectsSystem(this);
        Input = new InputState(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Haptics = new Haptics(this);
        Analytics = new AnalyticsServices(this);
        Random = new RandomSource(seed);
        Store = store ?? new KeyValueStore();
        Store.Written += TraceWrite;
        _current = this;
    }

    /// <summary>The game running on this thread (the last one created or stepped here).</summary>
    public static Game Current => _current ?? throw new InvalidOperationException("No game runs on this thread.");
    public static Game? CurrentOrNull => _current;

    /// <summary>Makes this game the thread's current one (stepping does this too).</summary>
    public void MakeCurrent() => _current = this;

    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public SceneGraph Scene { get; }
    public SceneManager SceneManager { get; }
    public PhysicsWorld Physics { get; }
    public NavigationSystem Navigation { get; }
    public AnimationSystem Animation { get; }
    public EffectsSystem Effects { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public Haptics Haptics { get; }
    public RandomSource Random { get; }
    public KeyValueStore Store { get; }
    public GameLog Log { get; }
    public Trace Trace { get; }
    public Instances Instances { get; } = new();
    public AnalyticsServices Analytics { get; }

    /// <summary>The folder of this run's saved files (progress, log, analytics outbox); null keeps
    /// everything in memory, as tests do.</summary>
    public string? SaveFolder { get; set; }

    /// <summary>The player's preferences (volume, fullscreen, …); in memory unless the host loads them from a file.</summary>
    public PlayerSettings Settings { get; set; } = new();

    /// <summary>The player's best result per level (their own file beside the settings); in memory unless the host loads them.</summary>
    public LevelRecords Records { get; set; } = new();

    /// <summary>Fast-forward is on: the window simulates <see cref="FastForwardSteps"/> frames of the usual
    /// length per drawn frame. Headless runs keep one step per frame.</summary>
    public bool FastForward { get; set; }

    /// <summary>Simulated frames per drawn frame while fast-forward is on.</summary>
    public const int FastForwardSteps = 3;

    /// <summary>The player asked to leave the game (the pause menu's confirmed quit); the host ends the run.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested by the player.");
    }

    /// <summary>The main camera, or null.</summary>
    public Camera? MainCamera => Camera.Main(this);

    public FrameTimings LastFrame { get; private set; }

    /// <summary>Headless runs step with this frame time.</summary>
    public const float FixedFrameTime = 1f / 60f;

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> of real time: input, a pending scene load,
    /// first-frame hooks, physics with its contact hooks, every-frame hooks, navigation, due delayed
    /// calls and routines, animation and effects, after-all-updates hooks, then the due removals.
    /// </summary>
    public void Step(float realSeconds = FixedFrameTime)
    {
        _current = this;
        long t0 = Stopwatch.GetTimestamp();
        var timings = new FrameTimings();

        Clock.Advance(realSeconds);
        Input.BeginFrame();
        Ui.LayoutIfChanged();
        Ui.ProcessTouches();

        SceneManager.ApplyPendingLoad();
        Scene.RunFirstFrames();

        long t1 = Stopwatch.GetTimestamp();
        Physics.Step(Clock.DeltaTime);
        long t2 = Stopwatch.GetTimestamp();
        timings.Physics = t2 - t1;

        Scene.RunFrame();
        long t3 = Stopwatch.GetTimestamp();
        Navigation.Step(Clock.DeltaTime);
        long t4 = Stopwatch.GetTimestamp();
        timings.Navigation = t4 - t3;

        Scheduler.RunDue();
        long t5 = Stopwatch.GetTimestamp();
        Animation.Advance(Clock.DeltaTime);
        Effects.Advance(Clock.DeltaTime);
        long t6 = Stopwatch.GetTimestamp();
        timings.Animation = t6 - t5;

        Scene.RunAfterUpdates();
        Scene.ApplyRemovals();
        Ui.LayoutIfChanged();

        long end = Stopwatch.GetTimestamp();
        timings.Total = end - t0;
        timings.Logic = timings.Total - timings.Physics - timings.Navigation - timings.Animation;
        LastFrame = timings;
    }

    internal void OnSceneUnloaded()
    {
        Instances.DropRemoved();
        Ui.Clear();
        Physics.Clear();
        Navigation.Clear();
        Animation.Clear();
        Effects.Clear();
    }

    private void TraceWrite(string key, object value) => Trace.Event("store", j =>
    {
        j.WriteString("key", key);
        if (value is int i) j.WriteNumber("int", i); else j.WriteNumber("float", (float)value);
    });

    public void Dispose()
    {
        // The store may outlive this run (a relaunch on the same saved progress); its writes no longer reach this trace.
        Store.Written -= TraceWrite;
        Trace.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}
