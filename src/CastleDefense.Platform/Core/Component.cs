using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace CastleDefense.Platform;

/// <summary>
/// A behaviour attached to one scene object. The frame calls its hooks at fixed moments:
/// created, enabled, disabled, first frame, every frame, after all updates, trigger entered,
/// collision, removed. Hooks a component does not override cost nothing per frame.
/// Every component type keeps its methods in a trimmed build: delayed calls and animation events find
/// operations by name, and the scene graph looks up which hooks a type overrides.
/// </summary>
[DynamicallyAccessedMembers(Operations.Members)]
public abstract class Component
{
    private bool _enabled = true;
    internal bool _effective;       // last state the enabled/disabled hooks were told about
    internal bool _started;
    internal bool _created;
    internal bool _removed;
    internal bool _startQueued;
    internal int _activationEpoch;  // bumped when the object is deactivated or removed; ends routines
    internal byte _frameHooks;      // which per-frame hook lists the scene put it in

    public SceneObject Owner { get; internal set; } = null!;
    public Game Game => Owner.Game;

    /// <summary>Own enabled flag. Hooks run only while enabled and the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner != null && Owner.IsLive) Game.Scene.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an active object, in a live scene.</summary>
    public bool IsActiveAndEnabled => _effective;

    public bool IsRemoved => _removed;

    // ---------- hooks ----------

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterUpdates() { }
    /// <summary>A collider entered a trigger volume of this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEntered(Component other) { }
    /// <summary>This object's body touched another object's collider.</summary>
    protected internal virtual void OnCollision(Component other) { }
    /// <summary>The object is being removed; release platform resources here.</summary>
    protected internal virtual void OnRemoved() { }

    // ---------- delayed calls and timed routines ----------

    /// <summary>Runs the parameterless operation named <paramref name="operation"/> of this component
    /// after <paramref name="seconds"/> of game time. Every request is its own call.</summary>
    public void CallLater(string operation, float seconds) => Game.Scheduler.CallLater(this, operation, seconds);

    /// <summary>Starts a timed routine owned by this component. Its first step runs now; it ends
    /// when the routine finishes or this component's object is removed or deactivated.</summary>
    public void StartRoutine(IEnumerator routine) => Game.Scheduler.StartRoutine(this, routine);

    // ---------- conveniences ----------

    public T? Get<T>() where T : class => Owner.Get<T>();

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}

/// <summary>What a timed routine yields to wait: seconds of game time. Yielding null waits one frame.</summary>
public sealed class Wait
{
    public float Seconds { get; }
    private Wait(float seconds) { Seconds = seconds; }

    // Routines wait for the same few delays over and over (a spawn every 0.05 s, a coin 0.5 s after each
    // throw). A wait never changes, so the last ones made on this thread are handed out again.
    [ThreadStatic] private static Wait?[]? _recent;

    public static Wait For(float seconds)
    {
        var recent = _recent ??= new Wait?[8];
        int bits = BitConverter.SingleToInt32Bits(seconds);
        int slot = (int)(((uint)bits * 2654435769u) >> 29);
        var w = recent[slot];
        if (w != null && BitConverter.SingleToInt32Bits(w.Seconds) == bits) return w;
        return recent[slot] = new Wait(seconds);
    }
}
