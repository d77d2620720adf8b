using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Logging;

/// <summary>
/// A warning that can come many times a second (a refused connection, a failed accept): written the
/// first time, then at most once an interval with how many were not written. Safe from any thread:
/// every call takes the lock.
/// </summary>
public sealed class RepeatedWarning
{
    private readonly object _gate = new();
    private readonly IServerLog _log;
    private readonly IServerClock _clock;
    private readonly TimeSpan _interval;
    private DateTimeOffset? _writtenAt;
    private long _skipped;

    /// <summary>Writes to <paramref name="log"/> at most once per <paramref name="interval"/>.</summary>
    public RepeatedWarning(IServerLog log, IServerClock clock, TimeSpan interval)
    {
        _log = log;
        _clock = clock;
        _interval = interval;
    }

    /// <summary>Write the warning, or count it when one was written less than an interval ago.</summary>
    public void Warn(string message)
    {
        lock (_gate)
        {
            DateTimeOffset now = _clock.UtcNow;
            if (_writtenAt is { } at && now - at < _interval)
            {
                _skipped++;
                return;
            }
            string more = _skipped > 0 ? $" ({_skipped} more like it not written since the last)" : "";
            _log.Warn(message + more);
            _writtenAt = now;
            _skipped = 0;
        }
    }
}
