using System.Runtime.ExceptionServices;

namespace CastleDefense.Platform;

/// <summary>
/// Runs a body once for every index from 0 to a count, spread over the calling thread and the thread pool's
/// workers, as <see cref="Parallel.For(int, int, Action{int})"/> does, but allocating nothing per run: the work
/// item the workers are handed is made once and queued again run after run. The calling thread takes indices
/// too, so a run never waits for a worker to start (a busy pool leaves all of it to the caller); a worker that
/// starts late joins the run under way or, finding none, goes back. One run at a time per runner.
/// </summary>
public sealed class ChunkRunner
{
    private sealed class Helper(ChunkRunner runner) : IThreadPoolWorkItem
    {
        public void Execute() => runner.Help();
    }

    private readonly Helper _helper;
    private readonly int _workers;
    private Action<int>? _body;
    private int _count, _next;
    // 1 while a run hands out indices; the workers inside one (or about to look); those queued and not started.
    private int _open, _inside, _queued;
    private Exception? _failure;
    private bool _running;

    /// <param name="workers">Workers asked for at most besides the calling thread; by default one fewer than the
    /// processors.</param>
    public ChunkRunner(int workers = -1)
    {
        _workers = workers < 0 ? Math.Max(0, Environment.ProcessorCount - 1) : workers;
        _helper = new Helper(this);
    }

    /// <summary>Calls <paramref name="body"/> for each index of 0 to <paramref name="count"/> - 1, once each, in no
    /// set order, and returns when all are done. The first exception a call throws comes out here, as it was thrown,
    /// once the calls under way have ended; the indices not begun by then are left out.</summary>
    public void Run(int count, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (count <= 0) return;
        if (_running) throw new InvalidOperationException("A chunk runner runs one body at a time.");
        _running = true;
        _body = body;
        _count = count;
        _next = -1;
        _failure = null;
        Volatile.Write(ref _open, 1);
        // Workers still queued from an earlier run join this one when they start.
        int wanted = Math.Min(_workers, count - 1);
        while (Volatile.Read(ref _queued) < wanted)
        {
            Interlocked.Increment(ref _queued);
            ThreadPool.UnsafeQueueUserWorkItem(_helper, preferLocal: false);
        }
        try
        {
            Work();
        }
        finally
        {
            // Closed with a full fence, so a worker either saw the run open and is counted inside, or sees it closed.
            Interlocked.Exchange(ref _open, 0);
            var spin = new SpinWait();
            while (Volatile.Read(ref _inside) != 0) spin.SpinOnce(sleep1Threshold: -1);
            _body = null;
            _running = false;
        }
        if (_failure is { } failure) ExceptionDispatchInfo.Throw(failure);
    }

    private void Help()
    {
        Interlocked.Decrement(ref _queued);
        Interlocked.Increment(ref _inside);
        try
        {
            if (Volatile.Read(ref _open) == 1) Work();
        }
        finally
        {
            Interlocked.Decrement(ref _inside);
        }
    }

    private void Work()
    {
        var body = _body!;
        int count = _count;
        while (true)
        {
            int i = Interlocked.Increment(ref _next);
            if (i >= count) return;
            try
            {
                body(i);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
                // No index is begun after a failure.
                Volatile.Write(ref _next, count);
                return;
            }
        }
    }
}
