using System.Collections.Concurrent;
using DiceTrail.Server.Logging;

namespace DiceTrail.Server.Tests;

/// <summary>Keeps every log line; a test reads warnings to see that a request was refused and why.</summary>
public sealed class CaptureLog : IServerLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("warn ", StringComparison.Ordinal));

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("error ", StringComparison.Ordinal));

    public void Info(string message) => _lines.Enqueue("info " + message);

    public void Warn(string message) => _lines.Enqueue("warn " + message);

    public void Error(string message) => _lines.Enqueue("error " + message);
}
