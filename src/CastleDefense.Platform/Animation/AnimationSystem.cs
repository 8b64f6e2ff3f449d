using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// Advances animation controllers and fires their events, once per frame after the delayed calls,
/// in the order the controllers were created. At time scale 0 nothing moves and nothing fires.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Game _game;
    private readonly List<AnimationController?> _controllers = new();
    private readonly HashSet<(AnimationClip, string)> _unheard = new();
    private int _holes;

    internal AnimationSystem(Game game) { _game = game; }

    /// <summary>Controllers of live objects, enabled or not.</summary>
    public int ControllerCount => _controllers.Count - _holes;

    /// <summary>Controllers whose object has been removed: after a scene load this must be 0.</summary>
    internal int StaleCount()
    {
        int n = 0;
        foreach (var c in _controllers) if (c != null && c.Owner.IsRemoved) n++;
        return n;
    }

    internal void Register(AnimationController controller)
    {
        if (controller._slot >= 0) return;
        controller._slot = _controllers.Count;
        controller._system = this;
        _controllers.Add(controller);
        if (controller.Graph is { } graph) Reserve(graph);
    }

    // ---------- the last value of each track ----------

    // A wave's soldiers share their clips, and those that came in together play them at the same time: the
    // value a track had at a time is kept, by the track's number, until the track is asked at another time.
    // Evaluating is a pure function of the time, so the kept value is the one evaluating would give. A track
    // not asked yet has the time NaN, which equals no time.
    private float[] _memoTime = Array.Empty<float>();
    private Vector3[] _memoVector = Array.Empty<Vector3>();
    private Quaternion[] _memoRotation = Array.Empty<Quaternion>();
    // The same rotations normalized, as an object keeps them: a pose written at full weight takes them as they are.
    private Quaternion[] _memoUnit = Array.Empty<Quaternion>();

    /// <summary>Sizes the kept values for the graph's tracks, so that playing them later allocates nothing.</summary>
    internal void Reserve(AnimationGraph graph)
    {
        int most = 0;
        foreach (var state in graph.States)
            foreach (var t in state.Clip.TrackArray) most = Math.Max(most, t.Id);
        if (most < _memoTime.Length) return;
        int size = Math.Max(most + 1, _memoTime.Length * 2), old = _memoTime.Length;
        Array.Resize(ref _memoTime, size);
        Array.Fill(_memoTime, float.NaN, old, size - old);
        Array.Resize(ref _memoVector, size);
        Array.Resize(ref _memoRotation, size);
        Array.Resize(ref _memoUnit, size);
    }

    internal Vector3 EvaluateVector(TransformTrack track, float time)
    {
        int id = track.Id;
        if ((uint)id >= (uint)_memoTime.Length) return track.EvaluateVector(time);
        if (_memoTime[id] == time) return _memoVector[id];
        var v = track.EvaluateVector(time);
        _memoVector[id] = v;
        _memoTime[id] = time;
        return v;
    }

    internal Quaternion EvaluateRotation(TransformTrack track, float time)
    {
        int id = track.Id;
        if ((uint)id >= (uint)_memoTime.Length) return track.EvaluateRotation(time);
        if (_memoTime[id] != time) Remember(track, time);
        return _memoRotation[id];
    }

    /// <summary>The rotation of the track at this time normalized, which is what setting it as an object's
    /// local rotation keeps.</summary>
    internal Quaternion EvaluateUnitRotation(TransformTrack track, float time)
    {
        int id = track.Id;
        if ((uint)id >= (uint)_memoTime.Length) return Quaternion.Normalize(track.EvaluateRotation(time));
        if (_memoTime[id] != time) Remember(track, time);
        return _memoUnit[id];
    }

    private void Remember(TransformTrack track, float time)
    {
        int id = track.Id;
        var q = track.EvaluateRotation(time);
        _memoRotation[id] = q;
        _memoUnit[id] = Quaternion.Normalize(q);
        _memoTime[id] = time;
    }

    internal void Unregister(AnimationController controller)
    {
        if (controller._slot < 0) return;
        _controllers[controller._slot] = null;
        controller._slot = -1;
        controller._system = null;
        _holes++;
    }

    internal void Advance(float deltaTime)
    {
        if (deltaTime > 0f && float.IsFinite(deltaTime))
        {
            // Controllers created by an event during this pass start moving next frame.
            int n = _controllers.Count;
            for (int i = 0; i < n; i++)
            {
                // The controllers ahead are loaded in three stages, each reading what the one before brought in:
                // the controller, then its table of objects, then the objects its state moves.
                if (i + 6 < n) Prefetch.Whole(_controllers[i + 6], Prefetch.ControllerBytes);
                if (i + 4 < n) _controllers[i + 4]?.PrefetchBindings();
                if (i + 2 < n) _controllers[i + 2]?.PrefetchTargets();
                var c = _controllers[i];
                if (c != null && c.IsActiveAndEnabled) c.Advance(deltaTime);
            }
        }
        if (_holes > 0) Compact();
    }

    /// <summary>An event that no component of its object answers is most likely a misspelt operation;
    /// it is logged once per clip and operation.</summary>
    internal void ReportUnheard(AnimationController controller, AnimationClip clip, AnimationEvent e)
    {
        if (_unheard.Add((clip, e.Operation)))
            _game.Log.Warning($"Animation event '{e.Operation}' at {e.Time:0.###} s of clip '{clip.Name}' on '{controller.Owner.Name}' reached no component.");
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _controllers.Count; r++)
        {
            var c = _controllers[r];
            if (c == null) continue;
            c._slot = w;
            _controllers[w++] = c;
        }
        _controllers.RemoveRange(w, _controllers.Count - w);
        _holes = 0;
    }

    internal void Clear()
    {
        if (_holes > 0) Compact();
    }
}
