namespace Twofold.Engine;

/// <summary>
/// The thread that writes one store's file, so the main thread never waits for the disk: it takes
/// a turn each time it is woken (a frame handed changes over) and, with nothing handed, every idle
/// period (to follow another copy's writes). Ending it runs one last turn and waits for it: what was
/// handed over is committed before the game exits.
/// </summary>
internal sealed class WriterThread : IDisposable
{
    private readonly object _gate = new();
    private readonly Action _turn;
    private readonly TimeSpan _idle;
    private readonly Log _log;
    private readonly string _name;
    private readonly Thread _thread;
    private bool _woken;
    private bool _ending;

    public WriterThread(string name, Action turn, TimeSpan idle, Log log)
    {
        _name = name;
        _turn = turn;
        _idle = idle;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Asks for a turn soon; never waits.</summary>
    public void Wake()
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
                if (!_woken && !_ending) Monitor.Wait(_gate, _idle);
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
