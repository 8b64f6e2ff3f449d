using System.Runtime.ExceptionServices;

namespace CastleDefense.Platform;

/// <summary>
/// One piece of work run on a thread pool worker while the starting thread goes on, and waited for, as
/// <c>Task.Run(work)</c> and its wait do, but made once and started again run after run without allocating (a task is
/// made anew for every start). One run at a time: <see cref="Wait"/> follows each <see cref="Start"/>.
/// </summary>
public sealed class PoolWork : IThreadPoolWorkItem
{
    private readonly Action _work;
    private readonly ManualResetEventSlim _done = new(false);
    private Exception? _failure;
    private bool _running;

    public PoolWork(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _work = work;
    }

    /// <summary>Whether a run was started and not waited for yet.</summary>
    public bool Running => _running;

    /// <summary>Hands the work to the thread pool.</summary>
    public void Start()
    {
        if (_running) throw new InvalidOperationException("The work is still running: wait for it first.");
        _running = true;
        _failure = null;
        _done.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Waits for the run started last and throws what it threw, as it was thrown.</summary>
    public void Wait()
    {
        if (!_running) return;
        _done.Wait();
        _running = false;
        if (_failure is { } failure)
        {
            _failure = null;
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        try { _work(); }
        catch (Exception e) { _failure = e; }
        finally { _done.Set(); }
    }
}
