namespace Twofold.Engine;

/// <summary>
/// The thread that writes one store's file, so the main thread never waits for the disk: it takes
/// a turn each time it is woken (a frame handed changes over) and, with nothing handed, every idle
/// period (to follow another copy's writes). Ending it runs one last turn and waits for it: what was
/// handed over is committed before the game exits.
/// </summary>
internal sealed class WriterThread : IDisposable
{
    // While frames run, the writer looks for another copy's writes every few frames even with
    // nothing handed over; a game resting on a still screen runs no frames, and it looks seldom.
    private static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan IdleLook = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly Action _turn;
    private readonly Log _log;
    private readonly string _name;
    private readonly Thread _thread;
    private bool _woken;
    private bool _ending;
    // The main thread's own: when it last asked for a turn.
    private long _lastWake;

    public WriterThread(string name, Action turn, Log log)
    {
        _name = name;
        _turn = turn;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Asks for a turn soon; never waits.</summary>
    public void Wake()
    {
        _lastWake = System.Diagnostics.Stopwatch.GetTimestamp();
        WakeThread();
    }

    /// <summary>For a frame with nothing to hand over: asks for a turn only when none was asked for lately.</summary>
    public void WakeNowAndThen()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_lastWake, now) < LookEvery) return;
        _lastWake = now;
        WakeThread();
    }

    private void WakeThread()
    {
        lock (_gate)
        {
            _woken = true;
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            bool ending;
            lock (_gate)
            {
                if (!_woken && !_ending) Monitor.Wait(_gate, IdleLook);
                _woken = false;
                ending = _ending;
            }
            try
            {
                _turn();
            }
            catch (Exception ex)
            {
                // The store keeps what it could not write and tries again on the next turn.
                _log.Error($"{_name} failed: {ex}");
            }
            if (ending) return;
        }
    }

    /// <summary>Runs a last turn for what was handed over and waits for it to end.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_ending) return;
            _ending = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
    }
}
