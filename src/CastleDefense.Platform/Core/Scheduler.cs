/*
 * Requests become entries that wait either in a queue keyed by game time or in a list for the next
 * pass. RunDue first steps the routines in that list, then drains the queue up to the current
 * time, handing each entry to Run. A routine goes through Step, which advances it by one yield and
 * uses the yielded value to choose where it waits next. Entries aren't withdrawn when their
 * component is removed: they are skipped when run, or purged by DropRemoved.
 */
using System.Collections;

namespace CastleDefense.Platform;

/// <summary>
/// Delayed calls by name and timed routines, on game time, in one priority queue ordered by due time
/// and request order. At time scale 0 nothing comes due; routines waiting a frame still step.
/// </summary>
public sealed class Scheduler
{
    private enum Kind : byte { Call, Routine, Removal }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly Component? Component;
        public readonly Action<Component>? Operation;
        public readonly string? Name;
        public readonly IEnumerator? Routine;
        /// <summary>
        /// The component's activation epoch when the routine started; Step drops the routine once
        /// the two differ. Calls and removals store 0 and never compare it.
        /// </summary>
        public readonly int Epoch;
        public readonly SceneObject? Target;

        public Entry(Kind kind, Component? component, Action<Component>? op, string? name, IEnumerator? routine, int epoch, SceneObject? target)
        { Kind = kind; Component = component; Operation = op; Name = name; Routine = routine; Epoch = epoch; Target = target; }
    }

    private readonly Game _game;
    /// <summary>
    /// Seq breaks ties, because PriorityQueue alone doesn't keep insertion order among equal
    /// priorities.
    /// </summary>
    private readonly PriorityQueue<Entry, (double Due, long Seq)> _queue = new();
    private List<Entry> _nextFrame = new();
    private List<Entry> _running = new();
    private long _seq;

    internal Scheduler(Game game) { _game = game; }

    /// <summary>Delayed calls, routines and removals waiting to come due.</summary>
    public int PendingCount => _queue.Count + _nextFrame.Count;

    /// <summary>Timed routines among <see cref="PendingCount"/>.</summary>
    public int RoutineCount
    {
        get
        {
            int n = 0;
            foreach (var (e, _) in _queue.UnorderedItems) if (e.Kind == Kind.Routine) n++;
            foreach (var e in _nextFrame) if (e.Kind == Kind.Routine) n++;
            return n;
        }
    }

    /// <summary>Pending entries of removed objects (they would do nothing when due): after a scene load this must be 0.</summary>
    internal int StaleCount()
    {
        int n = 0;
        foreach (var (e, _) in _queue.UnorderedItems) if (!Alive(e)) n++;
        foreach (var e in _nextFrame) if (!Alive(e)) n++;
        return n;
    }

    /// <summary>
    /// The name is resolved now, so an unknown operation throws here and not when due. Unlike a
    /// routine, the call still runs if the object is inactive by then.
    /// </summary>
    public void CallLater(Component component, string operation, float seconds)
    {
        var op = Operations.Find(component.GetType(), operation)
            ?? throw new ArgumentException($"{component.GetType().Name} has no operation '{operation}' to call later.", nameof(operation));
        Enqueue(new Entry(Kind.Call, component, op, operation, null, 0, null), seconds);
    }

    /// <summary>
    /// Runs the routine up to its first yield before returning.
    /// </summary>
    public void StartRoutine(Component component, IEnumerator routine)
    {
        if (component._removed || !component.Owner.ActiveInHierarchy) return;
        Step(new Entry(Kind.Routine, component, null, null, routine, component._activationEpoch, null));
    }

    internal void RemoveLater(SceneObject target, float seconds) =>
        Enqueue(new Entry(Kind.Removal, null, null, null, null, 0, target), seconds);

    private void Enqueue(in Entry e, float seconds)
    {
        // NaN, infinite and negative delays all become 0, which is due at once.
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        _queue.Enqueue(e, (_game.Clock.Time + seconds, _seq++));
    }

    /// <summary>Runs everything due at the current game time.</summary>
    internal void RunDue()
    {
        (_running, _nextFrame) = (_nextFrame, _running);
        // Routines that yield for a frame are added to the other list, so they aren't stepped
        // twice in this pass. Indexing also tolerates a Clear made by a running entry.
        for (int i = 0; i < _running.Count; i++) Run(_running[i]);
        _running.Clear();

        double now = _game.Clock.Time;
        // Entries queued while this loop runs join it if already due, such as a call with delay 0.
        while (_queue.TryPeek(out var e, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            Run(e);
        }
    }

    private void Run(in Entry e)
    {
        switch (e.Kind)
        {
            case Kind.Call:
                if (e.Component!._removed) return;
                e.Operation!(e.Component);
                break;
            case Kind.Routine:
                Step(e);
                break;
            case Kind.Removal:
                _game.Scene.Remove(e.Target!);
                break;
        }
    }

    private void Step(in Entry e)
    {
        var c = e.Component!;
        if (c._removed || c._activationEpoch != e.Epoch || !c.Owner.ActiveInHierarchy) return;
        if (!e.Routine!.MoveNext()) return;
        switch (e.Routine.Current)
        {
            case Wait w when w.Seconds > 0f:
                // The wait counts from the current time, not the previous due time: due at 1.0 but
                // run at 1.02, a 0.5 wait ends at 1.52.
                Enqueue(e, w.Seconds);
                break;
            case IEnumerator nested:
                // A routine that yields another routine runs it to completion first.
                StartRoutine(c, Chain(nested, e.Routine));
                break;
            default:
                _nextFrame.Add(e);
                break;
        }
    }

    /// <summary>
    /// Passes each yielded value on to Step, so waits and deeper nesting work inside either part.
    /// </summary>
    private static IEnumerator Chain(IEnumerator first, IEnumerator then)
    {
        while (first.MoveNext()) yield return first.Current;
        while (then.MoveNext()) yield return then.Current;
    }

    internal void Clear()
    {
        _queue.Clear();
        _nextFrame.Clear();
        _running.Clear();
    }

    /// <summary>Drops everything that belongs to objects removed by a scene load.</summary>
    internal void DropRemoved()
    {
        var keep = new List<(Entry, (double, long))>();
        while (_queue.TryDequeue(out var e, out var key))
            if (Alive(e)) keep.Add((e, key));
        // Reusing the old keys preserves due times and request order.
        foreach (var (e, key) in keep) _queue.Enqueue(e, key);
        _nextFrame.RemoveAll(e => !Alive(e));
    }

    private static bool Alive(in Entry e) => e.Kind == Kind.Removal ? !e.Target!.IsRemoved : !e.Component!._removed;
}
