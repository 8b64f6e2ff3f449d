using System.Runtime.ExceptionServices;

namespace CastleDefense.Desktop;

/// <summary>
/// The thread the game steps on while the window's thread draws what needs nothing of the step: one piece of work
/// at a time, handed over with <see cref="Begin"/> and waited for with <see cref="End"/>, which throws what the
/// work threw. It is one long-lived thread rather than a pool's, so the step finds its data in the same core's
/// caches frame after frame.
/// </summary>
internal sealed class StepThread : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0), _done = new(0);
    private Action? _work;
    private ExceptionDispatchInfo? _failure;
    private bool _busy, _stopping;

    public StepThread()
    {
        // As deep a stack as the window's thread has: the step runs the same code there when it is not beside the drawing.
        _thread = new Thread(Loop, 8 * 1024 * 1024) { IsBackground = true, Name = "game step" };
        _thread.Start();
    }

    /// <summary>Starts <paramref name="work"/> on the step's thread; <see cref="End"/> must follow before the next.</summary>
    public void Begin(Action work)
    {
        if (_busy) throw new InvalidOperationException("The step's thread is still at its last work.");
        _busy = true;
        _work = work;
        _go.Release();
    }

    /// <summary>Waits for the work begun last and throws what it threw, as it was thrown.</summary>
    public void End()
    {
        if (!_busy) return;
        _done.Wait();
        _busy = false;
        _work = null;
        var failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping) return;
            try { _work!(); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            _done.Release();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        // A failure of unfinished work is dropped here: the window's thread is already leaving with one of its own.
        if (_busy) _done.Wait();
        _busy = false;
        _stopping = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
