namespace CastleDefense.Platform;

/// <summary>
/// Runs a loop body over the runs of a range on the calling thread and on helper threads at once, allocating
/// nothing once made. The helpers are a few threads of the process's own (<see cref="Helpers"/>), not the
/// thread pool's: the pool may start a new thread on the thread that hands it work, and that allocates there.
/// The calling thread takes runs too, so the loop ends even when no helper is free; a helper that comes after
/// the loop is over finds no run left and returns. The body must only write what belongs to its own run:
/// which thread takes which run changes from call to call.
/// </summary>
internal sealed class ParallelRange
{
    /// <summary>Taken by every helper that comes between loops: no run is left below it.</summary>
    private const int Closed = int.MaxValue / 2;

    private readonly Action<int, int> _body;
    private int _count, _runLength, _runs;
    private int _next = Closed;
    private int _done;
    private Exception? _failure;

    /// <param name="body">Called with the start and the end (exclusive) of each run.</param>
    public ParallelRange(Action<int, int> body) { _body = body; }

    /// <summary>Calls the body over [0, <paramref name="count"/>) in runs of <paramref name="runLength"/>, with up to
    /// <paramref name="helpers"/> helper threads beside this one, and returns once every run is done. An exception
    /// of the body comes out here.</summary>
    public void Run(int count, int runLength, int helpers)
    {
        if (count <= 0) return;
        int runs = (count + runLength - 1) / runLength;
        if (runs == 1 || helpers <= 0 || Helpers.Count == 0)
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
        Helpers.Call(this, Math.Min(helpers, runs - 1));
        Work();
        // The runs taken by helpers are under way: their ends come within a run's time.
        var wait = new SpinWait();
        while (Volatile.Read(ref _done) < runs) wait.SpinOnce(sleep1Threshold: -1);
        Volatile.Write(ref _next, Closed);
        if (_failure is { } failure)
        {
            _failure = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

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

    /// <summary>
    /// The helper threads, one fewer than the processor has cores, shared by every loop of the process (games
    /// run side by side in tests). They hold no game state: only a short queue of loops that asked for help,
    /// and they wait on a semaphore between them. Started by the first loop that asks.
    /// </summary>
    private static class Helpers
    {
        private static readonly object Gate = new();
        private static readonly ParallelRange?[] Queue = new ParallelRange?[256];
        private static int _head, _queued;
        private static SemaphoreSlim? _signal;
        private static volatile bool _started;

        public static int Count { get; } = Math.Clamp(Environment.ProcessorCount - 1, 0, 31);

        /// <summary>Asks up to <paramref name="helpers"/> helpers to join <paramref name="loop"/>; with the queue full, fewer come.</summary>
        public static void Call(ParallelRange loop, int helpers)
        {
            if (!_started) Start();
            int asked;
            lock (Gate)
            {
                asked = Math.Min(helpers, Queue.Length - _queued);
                for (int i = 0; i < asked; i++) Queue[(_head + _queued++) % Queue.Length] = loop;
            }
            if (asked > 0) _signal!.Release(asked);
        }

        private static void Start()
        {
            lock (Gate)
            {
                if (_started) return;
                _signal = new SemaphoreSlim(0);
                for (int i = 0; i < Count; i++) new Thread(Serve) { IsBackground = true, Name = "CastleDefense helper" }.Start();
                _started = true;
            }
        }

        /// <summary>How long a helper that found no loop keeps looking before it sleeps: a step asks for help
        /// several times in a row (reading a crowd, steering it, writing it back), and waking costs more.</summary>
        private static readonly long KeepLooking = System.Diagnostics.Stopwatch.Frequency / 5000;

        private static void Serve()
        {
            while (true)
            {
                if (!_signal!.Wait(0))
                {
                    long until = System.Diagnostics.Stopwatch.GetTimestamp() + KeepLooking;
                    var spin = new SpinWait();
                    bool found = false;
                    while (!found && System.Diagnostics.Stopwatch.GetTimestamp() < until)
                    {
                        spin.SpinOnce(sleep1Threshold: -1);
                        found = _signal.Wait(0);
                    }
                    if (!found) _signal.Wait();
                }
                ParallelRange? loop;
                lock (Gate)
                {
                    loop = Queue[_head];
                    Queue[_head] = null;
                    _head = (_head + 1) % Queue.Length;
                    _queued--;
                }
                loop?.Work();
            }
        }
    }
}
