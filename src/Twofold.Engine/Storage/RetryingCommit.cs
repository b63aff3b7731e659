namespace Twofold.Engine;

/// <summary>
/// The rhythm of a store's commits when its file fails for a while (a lock held, a full disk): the
/// changes are kept, the next tries come later and later (up to 256 commits apart: about four
/// seconds at 60 frames a second), so a stuck file does not cost every commit its wait, and the
/// log says once that saving stopped and once that it goes on again. Damage is the store's to
/// handle (it moves the file aside); this keeps only the rhythm and the two log lines.
/// </summary>
internal sealed class RetryingCommit
{
    private const int LongestWait = 256;

    private readonly Log _log;
    private readonly Func<string, string> _failingLine;
    private readonly Func<string> _savingAgainLine;
    private bool _failing;
    private int _wait;
    private int _nextWait = 1;

    /// <param name="failingLine">The warning when saving stops, from the failure's message.</param>
    /// <param name="savingAgainLine">The line when saving goes on again.</param>
    public RetryingCommit(Log log, Func<string, string> failingLine, Func<string> savingAgainLine)
    {
        _log = log;
        _failingLine = failingLine;
        _savingAgainLine = savingAgainLine;
    }

    /// <summary>False while the wait after a failure lasts: this commit is passed over.</summary>
    public bool Due()
    {
        if (_wait <= 0) return true;
        _wait--;
        return false;
    }

    /// <summary>The next commit tries at once (a store closing has no later one).</summary>
    public void TryNow() => _wait = 0;

    /// <summary>A commit failed but for damage: the changes stay, and the next tries wait.</summary>
    public void Failed(string message)
    {
        _wait = _nextWait;
        _nextWait = Math.Min(_nextWait * 2, LongestWait);
        if (_failing) return;
        _failing = true;
        _log.Warning(_failingLine(message));
    }

    /// <summary>A commit went through.</summary>
    public void Succeeded()
    {
        _nextWait = 1;
        if (!_failing) return;
        _failing = false;
        _log.Info(_savingAgainLine());
    }
}
