/*
 * Stores each message in one queue behind a level prefix such as "warn ", which the filtered views
 * match to pick out their lines.
 */
using System.Collections.Concurrent;
using DiceTrail.Server.Logging;

namespace DiceTrail.MatchHarness;

/// <summary>Keeps the reference server's lines (from its threads), so a run can look for refusals.</summary>
public sealed class ServerLogCapture : IServerLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Copies the queue on each read, so callers can enumerate it while server threads keep adding
    /// lines.
    /// </summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("warn ", StringComparison.Ordinal));

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("error ", StringComparison.Ordinal));

    public void Info(string message) => _lines.Enqueue("info " + message);

    public void Warn(string message) => _lines.Enqueue("warn " + message);

    public void Error(string message) => _lines.Enqueue("error " + message);
}
