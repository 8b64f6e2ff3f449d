namespace CastleDefense.Platform;

/// <summary>
/// Runs a loop body over the runs of a range on the calling thread and on thread-pool workers at once,
/// allocating nothing once made: the same object is handed to the pool as its work item every time.
/// The calling thread takes runs too, so the loop ends even when no worker is free; a worker that starts
/// after the loop is over finds no run left and returns. The body must only write what belongs to its
/// own run: which thread takes which run changes from call to call.
/// </summary>
internal sealed class ParallelRange : IThreadPoolWorkItem
{
    /// <summary>Taken by every worker that starts between loops: no run is left below it.</summary>
    private const int Closed = int.MaxValue / 2;

    private readonly Action<int, int> _body;
    private int _count, _runLength, _runs;
    private int _next = Closed;
    private int _done;
    private Exception? _failure;

    /// <param name="body">Called with the start and the end (exclusive) of each run.</param>
    public ParallelRange(Action<int, int> body) { _body = body; }

    /// <summary>Calls the body over [0, <paramref name="count"/>) in runs of <paramref name="runLength"/>, with up to
    /// <paramref name="helpers"/> workers beside this thread, and returns once every run is done. An exception
    /// of the body comes out here.</summary>
    public void Run(int count, int runLength, int helpers)
    {
        if (count <= 0) return;
        int runs = (count + runLength - 1) / runLength;
        if (runs == 1 || helpers <= 0)
        {
            _body(0, count);
            return;
        }
        _count = count;
        _runLength = runLength;
        _runs = runs;
        _done = 0;
        _failure = null;
        Volatile.Write(ref _next, 0);
        for (int h = Math.Min(helpers, runs - 1); h > 0; h--) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        Work();
        // The runs taken by workers are under way: their ends come within a run's time.
        var wait = new SpinWait();
        while (Volatile.Read(ref _done) < runs) wait.SpinOnce(sleep1Threshold: -1);
        Volatile.Write(ref _next, Closed);
        if (_failure is { } failure)
        {
            _failure = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    void IThreadPoolWorkItem.Execute() => Work();

    private void Work()
    {
        while (true)
        {
            int run = Interlocked.Increment(ref _next) - 1;
            if (run >= _runs) return;
            int from = run * _runLength;
            try { _body(from, Math.Min(_count, from + _runLength)); }
            catch (Exception e) { Interlocked.CompareExchange(ref _failure, e, null); }
            Interlocked.Increment(ref _done);
        }
    }
}
