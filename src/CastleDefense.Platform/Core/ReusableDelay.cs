using System.Collections;

namespace CastleDefense.Platform;

/// <summary>
/// A timed routine that waits, then runs one action, for a behaviour that starts the same wait over and
/// over (a hand that punches again after every impact). A routine that ran to its end is handed out again;
/// one still waiting, or dropped with a deactivated object, is left alone and a new one is made, so every
/// routine started still runs once.
/// </summary>
public sealed class ReusableDelay
{
    private readonly Action _action;
    private Run? _last;

    public ReusableDelay(Action action) { _action = action; }

    /// <summary>A routine to start: it waits <paramref name="seconds"/> of game time, then runs the action.</summary>
    public IEnumerator After(float seconds)
    {
        if (_last is not { Finished: true }) _last = new Run(_action);
        return _last.Restart(seconds);
    }

    private sealed class Run(Action action) : IEnumerator
    {
        private int _step = 2;
        private Wait? _wait;

        public bool Finished => _step == 2;

        public object? Current { get; private set; }

        public Run Restart(float seconds)
        {
            _wait = Wait.For(seconds);
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = _wait;
                    return true;
                case 1:
                    _step = 2;
                    Current = null;
                    action();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
