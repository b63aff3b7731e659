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

    internal MainThreadQueue(Log log) => _log = log;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    public int Pending => _queue.Count;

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
