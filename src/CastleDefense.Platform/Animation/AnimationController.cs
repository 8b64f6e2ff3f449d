using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on its object: one state at a time, moved on by triggers and
/// by clips that end (the rules are on <see cref="AnimationGraph"/>). The frame advances every enabled
/// controller on an active object after the delayed calls; clip events then call the named operation
/// on every component of this object, enabled or not.
/// <para>Disabled (or on an inactive object) the controller stands still: the pose stays as it is, no
/// event fires and triggers set meanwhile wait until it runs again. Time scale 0 has the same effect.</para>
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>Safety limits for one advance: state changes through clip ends, and passes of a
    /// looping clip. A frame needing more (a clip far shorter than the frame) drops the rest of its time.</summary>
    private const int MaxStatesPerAdvance = 32;
    private const int MaxPassesPerAdvance = 1024;

    private struct PoseValue
    {
        public Vector3 Vector;
        public Quaternion Rotation;
    }

    private AnimationGraph? _graph;
    private int _state = -1;
    private float _time;       // seconds into the current pass of the state's clip
    private int _nextEvent;    // index of the next event of the current pass
    private int _loops;
    private int _version;      // bumped on every state entry; an event that changes the state ends the advance
    private float _speed = 1f;
    private readonly List<int> _triggers = new(2);
    private int _triggerCount;   // the list's count, read here by every advance without visiting the list

    private float _fadeSeconds;
    private float _fadeElapsed;
    private PoseValue[] _fadeFrom = Array.Empty<PoseValue>();

    // The objects the tracks move, every state's in one table (the graph's track offsets), looked up by
    // name the first time a state plays. Sized when the graph is assigned, like the fade's start pose, so
    // a soldier reaching the castle does not allocate on its first strike.
    private SceneObject?[] _bound = Array.Empty<SceneObject?>();
    private bool[] _boundState = Array.Empty<bool>();
    private int _boundFor = -1;   // a state whose objects are looked up: most advances play the state they played last
    internal int _slot = -1;
    internal AnimationSystem? _system;   // set while registered: the pose reaches it without a visit to the object

    // The state's clip has ended and holds its last pose, and every object that pose moves still has it as
    // written here (each one points back at this controller, and a write of its transform by anyone ends
    // the hold). While nothing else changes either (no trigger waits), an advance would write the same
    // values again, so it is skipped. A thrown soldier's fall, held until its body is removed, costs nothing.
    internal bool _holding;

    /// <summary>The graph this controller runs. Assigning one starts its default state (the pose
    /// follows at the next advance); triggers already set are kept.</summary>
    public AnimationGraph? Graph
    {
        get => _graph;
        set
        {
            if (ReferenceEquals(_graph, value)) return;
            _graph = value;
            _holding = false;
            _bound = value == null ? Array.Empty<SceneObject?>() : new SceneObject?[value.TrackTotal];
            _boundState = value == null ? Array.Empty<bool>() : new bool[value.States.Count];
            _boundFor = -1;
            if (value != null && _fadeFrom.Length < value.MaxTracks) _fadeFrom = new PoseValue[value.MaxTracks];
            _state = -1;
            _fadeSeconds = 0f;
            if (value != null && _slot >= 0) Game.Animation.Reserve(value);
            if (value != null) Enter(value.DefaultState, 0f);
            else _version++;
        }
    }

    /// <summary>Playback rate of the whole controller, 0 or more (1 = as authored).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The state playing, or null without a graph.</summary>
    public AnimationState? CurrentState => _state < 0 ? null : _graph!.State(_state);

    public bool IsIn(string state) => _state >= 0 && _graph!.State(_state).Name == state;

    /// <summary>Seconds into the current pass of the state's clip.</summary>
    public float StateTime => _time;

    /// <summary>How far the current pass is, 0 to 1.</summary>
    public float NormalizedTime => _state < 0 ? 0f : _time / _graph!.State(_state).Clip.Duration;

    /// <summary>Passes of a looping clip completed since the state was entered.</summary>
    public int CompletedLoops => _loops;

    /// <summary>True while the pose still blends from the previous state into the current one.</summary>
    public bool IsFading => _fadeSeconds > 0f;

    // ---------- triggers ----------

    /// <summary>The numeric identifier of a trigger name: a 32-bit FNV-1a hash of its characters,
    /// the same in every run. Graphs refuse two trigger names with the same identifier.</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    public void SetTrigger(string name) => SetTrigger(ToId(name));

    /// <summary>Sets the trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(int id)
    {
        if (!_triggers.Contains(id)) _triggers.Add(id);
        _triggerCount = _triggers.Count;
    }

    public void ResetTrigger(string name) => ResetTrigger(ToId(name));

    public void ResetTrigger(int id)
    {
        _triggers.Remove(id);
        _triggerCount = _triggers.Count;
    }

    public bool IsTriggerSet(string name) => IsTriggerSet(ToId(name));

    public bool IsTriggerSet(int id) => _triggers.Contains(id);

    // ---------- direct control ----------

    /// <summary>Switches to <paramref name="state"/> now, from its start, cross-fading over
    /// <paramref name="fadeSeconds"/>. The pose and the events at its start follow at the next advance.</summary>
    public void Play(string state, float fadeSeconds = 0f)
    {
        var graph = _graph ?? throw new InvalidOperationException($"The animation controller on '{Owner?.Name}' has no graph.");
        int index = graph.IndexOf(state);
        if (index < 0) throw new ArgumentException($"The graph on '{Owner?.Name}' has no state '{state}'.", nameof(state));
        Enter(index, float.IsFinite(fadeSeconds) && fadeSeconds > 0f ? fadeSeconds : 0f);
    }

    /// <summary>Looks the animated children up again by name (after the object's children changed).</summary>
    public void Rebind()
    {
        _holding = false;
        Array.Clear(_boundState);
        Array.Clear(_bound);
        _boundFor = -1;
    }

    // ---------- lifecycle ----------

    protected internal override void OnCreated() => Game.Animation.Register(this);

    protected internal override void OnRemoved() => Game.Animation.Unregister(this);

    // ---------- playback ----------

    /// <summary>One frame of <paramref name="deltaTime"/> game seconds (above 0); the system calls it
    /// only while the controller is enabled on an active object.</summary>
    internal void Advance(float deltaTime)
    {
        var graph = _graph;
        if (graph == null || (_holding && _triggerCount == 0)) return;
        float remaining = deltaTime * _speed;
        TakeTriggerTransition(graph);
        for (int entered = 0; ;)
        {
            int version = _version;
            float leftover = PlayState(graph, remaining);
            if (version != _version || !IsActiveAndEnabled) break;
            if (leftover < 0f) break;
            var end = graph.OnEnd(_state)!.Value;
            if (end.FadeSeconds > 0f) ApplyPose(graph); // fade from the clip's last pose, not last frame's
            Enter(end.To, end.FadeSeconds);
            remaining = leftover;
            TakeTriggerTransition(graph);
            if (++entered == MaxStatesPerAdvance) break;
        }
        if (IsActiveAndEnabled && _graph == graph && _state >= 0) ApplyPose(graph);
    }

    private void TakeTriggerTransition(AnimationGraph graph)
    {
        if (_triggerCount == 0) return;
        foreach (var t in graph.AnyStateTransitions)
        {
            if (!_triggers.Remove(t.Trigger)) continue;
            _triggerCount = _triggers.Count;
            if (t.To == _state) continue; // already playing: consumed, not restarted
            Enter(t.To, t.FadeSeconds);
            return;
        }
        foreach (var t in graph.TransitionsFrom(_state))
        {
            if (!_triggers.Remove(t.Trigger)) continue;
            _triggerCount = _triggers.Count;
            Enter(t.To, t.FadeSeconds);
            return;
        }
    }

    private void Enter(int state, float fadeSeconds)
    {
        _version++;
        _holding = false;
        if (fadeSeconds > 0f && _state >= 0)
        {
            CaptureFadeStart(state);
            _fadeSeconds = fadeSeconds;
            _fadeElapsed = 0f;
        }
        else
        {
            _fadeSeconds = 0f;
        }
        _state = state;
        _time = 0f;
        _nextEvent = 0;
        _loops = 0;
    }

    /// <summary>Moves the current state on by <paramref name="remaining"/> controller seconds, firing
    /// the events passed. Returns the seconds left over when the clip ended and the state has an end
    /// transition to take, otherwise -1.</summary>
    private float PlayState(AnimationGraph graph, float remaining)
    {
        var state = graph.State(_state);
        var clip = state.Clip;
        float duration = clip.Duration;
        float step = remaining * state.Speed;
        _fadeElapsed += remaining;

        if (clip.Loop)
        {
            for (int pass = 0; ; pass++)
            {
                float end = _time + step;
                if (end < duration)
                {
                    if (FireEvents(clip, end)) _time = end;
                    return -1f;
                }
                if (!FireEvents(clip, duration)) return -1f;
                step = end - duration;
                _time = 0f;
                _nextEvent = 0;
                _loops++;
                if (pass == MaxPassesPerAdvance) return -1f;
            }
        }

        float stop = _time + step;
        if (stop < duration)
        {
            if (FireEvents(clip, stop)) _time = stop;
            return -1f;
        }
        if (!FireEvents(clip, duration)) return -1f;
        _time = duration;
        if (graph.OnEnd(_state) == null) return -1f;
        return state.Speed > 0f ? (stop - duration) / state.Speed : 0f;
    }

    /// <summary>Fires the events of this pass up to and including <paramref name="until"/>. False when
    /// an event disabled this controller or changed its state; the time then rests at that event.</summary>
    private bool FireEvents(AnimationClip clip, float until)
    {
        var events = clip.EventArray;
        while (_nextEvent < events.Length && events[_nextEvent].Time <= until)
        {
            var e = events[_nextEvent++];
            _time = e.Time;
            int version = _version;
            if (Operations.Send(Owner, e.Operation) == 0) Game.Animation.ReportUnheard(this, clip, e);
            if (version != _version || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    // ---------- pose ----------

    internal void PrefetchBindings()
    {
        if (!_holding) Prefetch.Object(_bound);
    }

    /// <summary>Starts loading the objects the state last played moves (the part of them a pose writes).</summary>
    internal void PrefetchTargets()
    {
        var graph = _graph;
        int state = _boundFor;
        if (graph == null || state < 0 || _holding) return;
        int from = graph.TrackOffset(state), count = graph.State(state).Clip.TrackArray.Length;
        var bound = _bound;
        for (int i = from; i < from + count && i < bound.Length; i++) Prefetch.Whole(bound[i], Prefetch.SceneObjectBytes);
    }

    private ReadOnlySpan<SceneObject?> Bind(AnimationGraph graph, int state)
    {
        var tracks = graph.State(state).Clip.TrackArray;
        var bound = _bound.AsSpan(graph.TrackOffset(state), tracks.Length);
        if (state == _boundFor) return bound;
        if (!_boundState[state])
        {
            for (int i = 0; i < tracks.Length; i++) bound[i] = Resolve(Owner, tracks[i].Path);
            _boundState[state] = true;
        }
        _boundFor = state;
        return bound;
    }

    /// <summary>The object at a path of child names separated by '/', read in place rather than split into new strings.</summary>
    private static SceneObject? Resolve(SceneObject root, string path)
    {
        if (path.Length == 0) return root;
        SceneObject? o = root;
        for (int start = 0; ;)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            o = o.FindChild(path.AsSpan(start, end - start));
            if (o == null || slash < 0) return o;
            start = slash + 1;
        }
    }

    private void CaptureFadeStart(int state)
    {
        var tracks = _graph!.State(state).Clip.TrackArray;
        var targets = Bind(_graph, state);
        if (_fadeFrom.Length < tracks.Length) _fadeFrom = new PoseValue[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            var o = targets[i];
            if (o == null) continue;
            _fadeFrom[i] = tracks[i].Channel switch
            {
                TransformChannel.Position => new PoseValue { Vector = o.LocalPosition },
                TransformChannel.Scale => new PoseValue { Vector = o.LocalScale },
                _ => new PoseValue { Rotation = o.LocalRotation },
            };
        }
    }

    private void ApplyPose(AnimationGraph graph)
    {
        var state = graph.State(_state);
        var clip = state.Clip;
        var tracks = clip.TrackArray;
        if (tracks.Length == 0) { _fadeSeconds = 0f; return; }
        var targets = Bind(graph, _state);
        var system = _system ?? Game.Animation;
        float w = 1f;
        if (_fadeSeconds > 0f)
        {
            w = _fadeElapsed / _fadeSeconds;
            if (w >= 1f) { w = 1f; _fadeSeconds = 0f; }
        }
        bool hold = w >= 1f && IsHeldEnd(graph, clip);
        for (int i = 0; i < tracks.Length; i++)
        {
            var o = targets[i];
            if (o == null || o.IsRemoved) continue;
            var track = tracks[i];
            switch (track.Channel)
            {
                case TransformChannel.Position:
                {
                    var v = system.EvaluateVector(track, _time);
                    o.LocalPosition = w < 1f ? Vector3.Lerp(_fadeFrom[i].Vector, v, w) : v;
                    break;
                }
                case TransformChannel.Scale:
                {
                    var v = system.EvaluateVector(track, _time);
                    o.LocalScale = w < 1f ? Vector3.Lerp(_fadeFrom[i].Vector, v, w) : v;
                    break;
                }
                default:
                {
                    if (w < 1f) o.LocalRotation = Quaternion.Slerp(_fadeFrom[i].Rotation, system.EvaluateRotation(track, _time), w);
                    else o.SetUnitLocalRotation(system.EvaluateUnitRotation(track, _time));
                    break;
                }
            }
            // After the write, which ended any hold on the object (another controller's, or this one's for an earlier track).
            if (hold) o._poseHolder = this;
        }
        _holding = hold;
    }

    /// <summary>Whether the state has played its clip to the end and stays there: nothing but a trigger or a
    /// call moves it on, so every later advance (with no trigger set) poses the clip's last moment again.</summary>
    private bool IsHeldEnd(AnimationGraph graph, AnimationClip clip)
    {
        if (clip.Loop || _time < clip.Duration || graph.OnEnd(_state) != null) return false;
        var events = clip.EventArray;
        return _nextEvent >= events.Length || events[_nextEvent].Time > clip.Duration;
    }

    public override string ToString() => $"{base.ToString()} [{CurrentState?.Name ?? "no graph"} {_time:0.###} s]";
}
