using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Logging;

/// <summary>
/// Keeps a log readable while something fails over and over (a server that cannot be reached is
/// tried twice a second): a line is written the first time, its repeats within
/// <see cref="Window"/> are only counted, and the count is written as one line once the window is
/// over: with the line again if it is still repeating ("... (also 59 times in the 30 s before)"), or
/// when the next line comes if it has stopped ("... (then 12 more times within 30 s)"). Lines that differ in any character are different lines.
/// Called under the log's lock (see <see cref="Log"/>), so it needs none of its own.
/// </summary>
public sealed class RepeatSummarySink : ILogSink
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(30);

    /// <summary>A repeating line counts as stopped once it has not come for this long after its window.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    private readonly ILogSink _inner;
    private readonly IUtcClock _clock;
    private readonly Dictionary<(LogLevel Level, string Message), Seen> _seen = new();
    private readonly List<(LogLevel Level, string Message)> _expired = new();

    public RepeatSummarySink(ILogSink inner, IUtcClock clock)
    {
        _inner = inner;
        _clock = clock;
    }

    public void Write(LogLevel level, string message)
    {
        var now = _clock.UtcNow;
        WriteExpiredSummaries(now, except: (level, message));
        if (_seen.TryGetValue((level, message), out var seen) && now - seen.Since < Window)
        {
            seen.Repeats++;
            seen.Last = now;
            return;
        }
        if (seen is { Repeats: > 0 })
        {
            _inner.Write(level, $"{message} (also {seen.Repeats} times in the {Seconds(now - seen.Since)} s before)");
        }
        else
        {
            _inner.Write(level, message);
        }
        _seen[(level, message)] = new Seen { Since = now, Last = now };
    }

    /// <summary>Writes the counts of lines whose window is over and that have stopped coming.</summary>
    private void WriteExpiredSummaries(DateTime now, (LogLevel, string) except)
    {
        foreach (var (key, seen) in _seen)
        {
            if (now - seen.Since >= Window && now - seen.Last >= Quiet && !key.Equals(except)) _expired.Add(key);
        }
        foreach (var key in _expired)
        {
            var seen = _seen[key];
            _seen.Remove(key);
            if (seen.Repeats > 0) _inner.Write(key.Level, $"{key.Message} (then {seen.Repeats} more times within {Seconds(Window)} s)");
        }
        _expired.Clear();
    }

    private static string Seconds(TimeSpan span) => Math.Round(span.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private sealed class Seen
    {
        public DateTime Since;
        public DateTime Last;
        public int Repeats;
    }
}
