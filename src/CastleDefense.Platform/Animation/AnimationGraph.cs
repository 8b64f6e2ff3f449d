namespace CastleDefense.Platform;

/// <summary>One state of an <see cref="AnimationGraph"/>: a clip played at a speed.</summary>
public sealed class AnimationState
{
    internal AnimationState(int index, string name, AnimationClip clip, float speed)
    {
        Index = index; Name = name; Clip = clip; Speed = speed;
    }

    public int Index { get; }
    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Playback rate of the clip in this state (1 = as authored).</summary>
    public float Speed { get; }

    public override string ToString() => $"state {Name} ({Clip.Name})";
}

/// <summary>A move from one state to another, on a trigger or when a non-looping clip ends.</summary>
public readonly record struct AnimationTransition(
    int From,          // -1: from any state
    int To,
    int Trigger,       // trigger identifier; unused when OnEnd
    string? TriggerName,
    float FadeSeconds,
    bool OnEnd);

/// <summary>
/// The states, clips and transitions of one kind of animated object, shared by every controller
/// that runs it (a soldier template builds one graph and every clone points at it). Immutable.
/// <para>Transition rules, as every <see cref="AnimationController"/> applies them:</para>
/// <list type="bullet">
/// <item>A trigger stays set until a transition consumes it. One that no transition of the current
/// state matches waits (a latch) until a state that consumes it is reached, or until it is reset.</item>
/// <item>Transitions from any state are tried first, then those from the current state, each group
/// in the order they were added. The first whose trigger is set is taken and consumes the trigger.</item>
/// <item>A transition from any state into the state that is already playing consumes its trigger and
/// leaves the state playing, so a trigger repeated every frame does not restart the clip. A transition
/// added explicitly from a state to itself does restart it.</item>
/// <item>At most one trigger transition is taken on entering a state and at the start of each
/// advance; the rest stay set for the next occasion.</item>
/// <item>A non-looping state may name a state to go to when its clip ends; playback carries the
/// time left over in that frame into the next state, so long frames neither skip nor delay events.
/// Without such a transition a finished clip holds its last pose.</item>
/// </list>
/// </summary>
public sealed class AnimationGraph
{
    private readonly AnimationState[] _states;
    private readonly AnimationTransition[] _any;
    private readonly AnimationTransition[][] _from;
    private readonly AnimationTransition?[] _onEnd;
    private readonly Dictionary<string, int> _byName;

    private AnimationGraph(AnimationState[] states, int defaultState, AnimationTransition[] any,
        AnimationTransition[][] from, AnimationTransition?[] onEnd, Dictionary<string, int> byName)
    {
        _states = states; DefaultState = defaultState; _any = any; _from = from; _onEnd = onEnd; _byName = byName;
        _trackOffset = new int[states.Length];
        int total = 0, most = 0;
        for (int i = 0; i < states.Length; i++)
        {
            int n = states[i].Clip.TrackArray.Length;
            _trackOffset[i] = total;
            total += n;
            most = Math.Max(most, n);
        }
        TrackTotal = total;
        MaxTracks = most;
    }

    // A controller keeps the objects its tracks move in one table, state after state; this is where each state's part starts.
    private readonly int[] _trackOffset;

    internal int TrackOffset(int state) => _trackOffset[state];

    /// <summary>Tracks of all states together.</summary>
    internal int TrackTotal { get; }

    /// <summary>Tracks of the state with the most.</summary>
    internal int MaxTracks { get; }

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>Index of the state a controller starts in.</summary>
    public int DefaultState { get; }

    /// <summary>The index of the state called <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name) => _byName.TryGetValue(name, out int i) ? i : -1;

    internal AnimationState State(int index) => _states[index];
    internal AnimationTransition[] AnyStateTransitions => _any;
    internal AnimationTransition[] TransitionsFrom(int state) => _from[state];
    internal AnimationTransition? OnEnd(int state) => _onEnd[state];

    public static Builder Create() => new();

    /// <summary>Collects states and transitions; <see cref="Build"/> checks them. The first state added
    /// is the default unless <see cref="Builder.Default"/> names another.</summary>
    public sealed class Builder
    {
        private readonly List<(string Name, AnimationClip Clip, float Speed)> _states = new();
        private readonly List<(string? From, string Trigger, string To, float Fade)> _triggers = new();
        private readonly List<(string From, string To, float Fade)> _ends = new();
        private string? _default;

        internal Builder() { }

        public Builder State(string name, AnimationClip clip, float speed = 1f)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(clip);
            if (!float.IsFinite(speed) || speed < 0f)
                throw new ArgumentOutOfRangeException(nameof(speed), speed, $"State '{name}' needs a speed of 0 or more.");
            if (_states.Any(s => s.Name == name)) throw new ArgumentException($"The graph already has a state '{name}'.", nameof(name));
            _states.Add((name, clip, speed));
            return this;
        }

        public Builder Default(string state) { _default = state; return this; }

        /// <summary>When <paramref name="trigger"/> is set, go to <paramref name="to"/>: from the state
        /// <paramref name="from"/>, or from any state when it is null, cross-fading over <paramref name="fadeSeconds"/>.</summary>
        public Builder OnTrigger(string trigger, string to, string? from = null, float fadeSeconds = 0f)
        {
            ArgumentException.ThrowIfNullOrEmpty(trigger);
            CheckFade(fadeSeconds);
            _triggers.Add((from, trigger, to, fadeSeconds));
            return this;
        }

        /// <summary>When the (non-looping) clip of <paramref name="from"/> ends, go to <paramref name="to"/>.</summary>
        public Builder OnEnd(string from, string to, float fadeSeconds = 0f)
        {
            CheckFade(fadeSeconds);
            _ends.Add((from, to, fadeSeconds));
            return this;
        }

        private static void CheckFade(float fade)
        {
            if (!float.IsFinite(fade) || fade < 0f) throw new ArgumentOutOfRangeException(nameof(fade), fade, "A cross-fade lasts 0 seconds or more.");
        }

        public AnimationGraph Build()
        {
            if (_states.Count == 0) throw new InvalidOperationException("An animation graph needs at least one state.");
            var byName = new Dictionary<string, int>();
            var states = new AnimationState[_states.Count];
            for (int i = 0; i < states.Length; i++)
            {
                states[i] = new AnimationState(i, _states[i].Name, _states[i].Clip, _states[i].Speed);
                byName[_states[i].Name] = i;
            }
            int Find(string name, string role) =>
                byName.TryGetValue(name, out int i) ? i
                : throw new InvalidOperationException($"The graph has no state '{name}' ({role}); its states are {string.Join(", ", byName.Keys)}.");

            int defaultState = _default == null ? 0 : Find(_default, "default state");

            var ids = new Dictionary<int, string>();
            var any = new List<AnimationTransition>();
            var from = new List<AnimationTransition>[states.Length];
            for (int i = 0; i < from.Length; i++) from[i] = new List<AnimationTransition>();
            foreach (var (f, trigger, to, fade) in _triggers)
            {
                int id = AnimationController.ToId(trigger);
                if (ids.TryGetValue(id, out var other) && other != trigger)
                    throw new InvalidOperationException($"Triggers '{other}' and '{trigger}' share the identifier {id}; rename one.");
                ids[id] = trigger;
                int target = Find(to, $"target of trigger '{trigger}'");
                if (f == null) any.Add(new AnimationTransition(-1, target, id, trigger, fade, false));
                else
                {
                    int source = Find(f, $"source of trigger '{trigger}'");
                    from[source].Add(new AnimationTransition(source, target, id, trigger, fade, false));
                }
            }

            var onEnd = new AnimationTransition?[states.Length];
            foreach (var (f, to, fade) in _ends)
            {
                int source = Find(f, "source of an end transition");
                int target = Find(to, $"target of the end of '{f}'");
                if (states[source].Clip.Loop)
                    throw new InvalidOperationException($"State '{f}' plays the looping clip '{states[source].Clip.Name}', which never ends.");
                if (onEnd[source] != null) throw new InvalidOperationException($"State '{f}' already has an end transition.");
                onEnd[source] = new AnimationTransition(source, target, 0, null, fade, true);
            }

            return new AnimationGraph(states, defaultState, any.ToArray(), from.Select(l => l.ToArray()).ToArray(), onEnd, byName);
        }
    }
}
