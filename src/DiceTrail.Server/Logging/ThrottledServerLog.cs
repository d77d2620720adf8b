using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Logging;

/// <summary>
/// Passes at most so many info and warning lines a second to the log behind it and counts the rest,
/// so that no number of clients can fill the disk with lines; errors always pass. The count of lines
/// not written goes out with the first line of the next second. Safe from any thread: every call takes
/// the lock.
/// </summary>
public sealed class ThrottledServerLog : IServerLog
{
    private readonly object _gate = new();
    private readonly IServerLog _inner;
    private readonly IServerClock _clock;
    private readonly int _perSecond;
    private DateTimeOffset _secondStart;
    private int _infos;
    private int _warnings;
    private long _infosDropped;
    private long _warningsDropped;

    /// <summary>At most <paramref name="perSecond"/> info lines and as many warnings a second to <paramref name="inner"/>.</summary>
    public ThrottledServerLog(IServerLog inner, IServerClock clock, int perSecond)
    {
        _inner = inner;
        _clock = clock;
        _perSecond = perSecond;
        _secondStart = clock.UtcNow;
    }

    /// <inheritdoc />
    public void Info(string message)
    {
        lock (_gate)
        {
            NextSecondIfDue();
            if (++_infos > _perSecond)
            {
                _infosDropped++;
                return;
            }
            _inner.Info(message);
        }
    }

    /// <inheritdoc />
    public void Warn(string message)
    {
        lock (_gate)
        {
            NextSecondIfDue();
            if (++_warnings > _perSecond)
            {
                _warningsDropped++;
                return;
            }
            _inner.Warn(message);
        }
    }

    /// <inheritdoc />
    public void Error(string message) => _inner.Error(message);

    private void NextSecondIfDue()
    {
        DateTimeOffset now = _clock.UtcNow;
        if (now - _secondStart < TimeSpan.FromSeconds(1))
        {
            return;
        }
        if (_warningsDropped > 0 || _infosDropped > 0)
        {
            _inner.Warn($"log: {_warningsDropped} warning and {_infosDropped} info line(s) not written since {_secondStart:HH:mm:ss}, more than {_perSecond} a second");
        }
        _secondStart = now;
        _infos = 0;
        _warnings = 0;
        _infosDropped = 0;
        _warningsDropped = 0;
    }
}
