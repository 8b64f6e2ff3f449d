using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>Which part of a local transform a track drives.</summary>
public enum TransformChannel : byte { Position, Rotation, Scale }

/// <summary>A moment of a clip that calls the parameterless operation <see cref="Operation"/> on every
/// component of the animated object.</summary>
public readonly record struct AnimationEvent(float Time, string Operation);

/// <summary>
/// Keyframes for one channel of one object's local transform. <see cref="Path"/> names the object by
/// child names from the animated object, separated by '/'; "" is the animated object itself.
/// Values between keys are interpolated linearly (rotations spherically); before the first key the
/// first value holds, after the last key the last value.
/// </summary>
public sealed class TransformTrack
{
    private readonly float[] _times;
    private readonly Vector3[]? _vectors;
    private readonly Quaternion[]? _rotations;

    private static int _lastId;

    internal TransformTrack(string path, TransformChannel channel, float[] times, Vector3[]? vectors, Quaternion[]? rotations)
    {
        Id = Interlocked.Increment(ref _lastId);
        Path = path;
        Channel = channel;
        _times = times;
        _vectors = vectors;
        _rotations = rotations;
    }

    /// <summary>A number of this track, different from every other track's in the process.</summary>
    internal int Id { get; }

    public string Path { get; }
    public TransformChannel Channel { get; }
    public int KeyCount => _times.Length;
    public ReadOnlySpan<float> Times => _times;

    /// <summary>Position or scale at <paramref name="time"/> (not for rotation tracks).</summary>
    public Vector3 EvaluateVector(float time)
    {
        var v = _vectors ?? throw new InvalidOperationException($"The {Channel} track of '{Path}' holds rotations.");
        int i = Segment(time, out float f);
        return f <= 0f ? v[i] : Vector3.Lerp(v[i], v[i + 1], f);
    }

    /// <summary>Rotation at <paramref name="time"/> (rotation tracks only).</summary>
    public Quaternion EvaluateRotation(float time)
    {
        var r = _rotations ?? throw new InvalidOperationException($"The {Channel} track of '{Path}' holds vectors.");
        int i = Segment(time, out float f);
        return f <= 0f ? r[i] : Quaternion.Normalize(Quaternion.Slerp(r[i], r[i + 1], f));
    }

    /// <summary>The key at or before <paramref name="time"/> and the fraction of the way to the next one.</summary>
    private int Segment(float time, out float fraction)
    {
        var t = _times;
        fraction = 0f;
        if (time <= t[0]) return 0;
        int last = t.Length - 1;
        if (time >= t[last]) return last;
        int lo = 0, hi = last; // t[lo] <= time < t[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        fraction = (time - t[lo]) / (t[hi] - t[lo]);
        return lo;
    }
}

/// <summary>
/// A named piece of motion: a duration, a loop flag, keyframed tracks for local transforms and
/// events at given times. Clips are immutable and shared by every controller that plays them.
/// Build one with <see cref="Create"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly TransformTrack[] _tracks;
    private readonly AnimationEvent[] _events;

    private AnimationClip(string name, float duration, bool loop, TransformTrack[] tracks, AnimationEvent[] events)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
        _tracks = tracks;
        _events = events;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass, above 0.</summary>
    public float Duration { get; }

    /// <summary>A looping clip starts over at its end; a non-looping one holds its last pose.</summary>
    public bool Loop { get; }

    public IReadOnlyList<TransformTrack> Tracks => _tracks;

    /// <summary>Events in time order; events at the same time in the order they were added.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal TransformTrack[] TrackArray => _tracks;
    internal AnimationEvent[] EventArray => _events;

    public static Builder Create(string name, float duration) => new(name, duration);

    public override string ToString() => $"clip {Name} ({Duration:0.###} s{(Loop ? ", loop" : "")})";

    /// <summary>Collects tracks and events; <see cref="Build"/> checks them and makes the clip.</summary>
    public sealed class Builder
    {
        private readonly string _name;
        private readonly float _duration;
        private bool _loop;
        private readonly List<TransformTrack> _tracks = new();
        private readonly List<AnimationEvent> _events = new();

        internal Builder(string name, float duration)
        {
            if (!float.IsFinite(duration) || duration <= 0f)
                throw new ArgumentOutOfRangeException(nameof(duration), duration, $"Clip '{name}' needs a duration above 0 seconds.");
            _name = name;
            _duration = duration;
        }

        public Builder Looping(bool loop = true) { _loop = loop; return this; }

        public Builder Position(string path, params (float Time, Vector3 Value)[] keys) => Vectors(path, TransformChannel.Position, keys);

        public Builder Scale(string path, params (float Time, Vector3 Value)[] keys) => Vectors(path, TransformChannel.Scale, keys);

        public Builder Rotation(string path, params (float Time, Quaternion Value)[] keys)
        {
            var times = Times(path, TransformChannel.Rotation, keys.Length, i => keys[i].Time);
            var values = new Quaternion[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                var q = keys[i].Value;
                if (q.LengthSquared() < 1e-12f)
                    throw new ArgumentException($"Clip '{_name}': rotation key {i} of '{path}' is not a rotation.", nameof(keys));
                values[i] = Quaternion.Normalize(q);
            }
            _tracks.Add(new TransformTrack(path, TransformChannel.Rotation, times, null, values));
            return this;
        }

        /// <summary>Calls <paramref name="operation"/> when playback passes <paramref name="time"/> (0 to the duration).</summary>
        public Builder Event(float time, string operation)
        {
            if (!float.IsFinite(time) || time < 0f || time > _duration)
                throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip '{_name}': event '{operation}' must lie between 0 and {_duration} s.");
            if (string.IsNullOrEmpty(operation))
                throw new ArgumentException($"Clip '{_name}': an event needs an operation name.", nameof(operation));
            _events.Add(new AnimationEvent(time, operation));
            return this;
        }

        public AnimationClip Build()
        {
            // A stable sort keeps events of the same moment in the order they were added.
            var events = _events.Select((e, i) => (e, i)).OrderBy(x => x.e.Time).ThenBy(x => x.i).Select(x => x.e).ToArray();
            return new AnimationClip(_name, _duration, _loop, _tracks.ToArray(), events);
        }

        private Builder Vectors(string path, TransformChannel channel, (float Time, Vector3 Value)[] keys)
        {
            var times = Times(path, channel, keys.Length, i => keys[i].Time);
            var values = new Vector3[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                var v = keys[i].Value;
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                    throw new ArgumentException($"Clip '{_name}': {channel} key {i} of '{path}' is not finite.", nameof(keys));
                values[i] = v;
            }
            _tracks.Add(new TransformTrack(path, channel, times, values, null));
            return this;
        }

        private float[] Times(string path, TransformChannel channel, int count, Func<int, float> time)
        {
            ArgumentNullException.ThrowIfNull(path);
            if (count == 0) throw new ArgumentException($"Clip '{_name}': the {channel} track of '{path}' has no keys.");
            foreach (var t in _tracks)
                if (t.Path == path && t.Channel == channel)
                    throw new ArgumentException($"Clip '{_name}' already has a {channel} track for '{path}'.");
            var times = new float[count];
            for (int i = 0; i < count; i++)
            {
                float t = time(i);
                if (!float.IsFinite(t) || t < 0f || t > _duration)
                    throw new ArgumentOutOfRangeException("keys", t, $"Clip '{_name}': {channel} key {i} of '{path}' must lie between 0 and {_duration} s.");
                if (i > 0 && t <= times[i - 1])
                    throw new ArgumentException($"Clip '{_name}': {channel} keys of '{path}' must have increasing times (key {i} at {t} s).");
                times[i] = t;
            }
            return times;
        }
    }
}
