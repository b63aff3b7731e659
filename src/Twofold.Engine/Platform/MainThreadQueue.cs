using System.Collections.Concurrent;

namespace Twofold.Engine;

/// <summary>
/// Work posted from any thread runs on the main thread at the start of the next frame, in the order
/// it was posted. Used for notifications of services that call back on threads of their own.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Log _log;
    private readonly object _gate = new();
    private static readonly TimeSpan MaxWait = TimeSpan.FromHours(1);

    internal MainThreadQueue(Log log) => _log = log;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        lock (_gate) Monitor.PulseAll(_gate);
    }

    public int Pending => _queue.Count;

    /// <summary>
    /// Waits until work is posted or the time is up (a window resting on a still picture sleeps
    /// here); true when work is waiting.
    /// </summary>
    public bool Wait(TimeSpan timeout)
    {
        // A post wakes the waiter under the same lock as the look, so none slips between the two.
        lock (_gate)
        {
            if (_queue.IsEmpty && timeout > TimeSpan.Zero) Monitor.Wait(_gate, timeout < MaxWait ? timeout : MaxWait);
        }
        return !_queue.IsEmpty;
    }

    /// <summary>Runs what was posted before this call began; later posts wait for the next frame.</summary>
    internal void RunPending()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) { _log.Error($"Work posted to the main thread failed: {ex}"); }
        }
    }
}
