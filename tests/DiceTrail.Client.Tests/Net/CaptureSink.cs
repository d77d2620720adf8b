/*
 * Collects log lines in a list guarded by a lock and hands them out as array copies, which the
 * level filters then search outside the lock.
 */
using DiceTrail.Engine.Logging;

namespace DiceTrail.Client.Tests.Net;

/// <summary>Keeps every log line; socket threads write to it too.</summary>
internal sealed class CaptureSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public (LogLevel Level, string Text)[] Lines
    {
        // Copied under the lock, because adding to a list while it is being enumerated makes the
        // enumeration throw.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public string[] Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();

    public string[] Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
}
