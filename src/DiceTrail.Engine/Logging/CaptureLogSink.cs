namespace DiceTrail.Engine.Logging;

/// <summary>
/// Keeps every line in memory for tests. Warnings and errors a test does not announce with
/// <see cref="Expect"/> are "unexpected"; <see cref="AssertNoUnexpected"/> throws when there are
/// any, so a test can fail on a fault that was only logged.
/// </summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    private readonly List<(LogLevel Level, string Fragment)> _expected = new();
    private readonly object _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _lines.Add(new LogLine(level, message));
    }

    /// <summary>A snapshot of the lines written so far, in order.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Lines of that level (any level when null) whose message contains the fragment (ordinal).</summary>
    public IReadOnlyList<LogLine> Find(LogLevel? level, string fragment)
    {
        lock (_gate)
        {
            return _lines.Where(l => (level is null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal))
                .ToArray();
        }
    }

    /// <summary>True when a line of that level contains the fragment.</summary>
    public bool Contains(LogLevel level, string fragment) => Find(level, fragment).Count > 0;

    /// <summary>Number of lines of that level.</summary>
    public int Count(LogLevel level)
    {
        lock (_gate) return _lines.Count(l => l.Level == level);
    }

    /// <summary>Announces that warnings or errors of that level containing the fragment are part of the test.</summary>
    public CaptureLogSink Expect(LogLevel level, string fragment)
    {
        lock (_gate) _expected.Add((level, fragment));
        return this;
    }

    /// <summary>Warnings and errors that no <see cref="Expect"/> call announced.</summary>
    public IReadOnlyList<LogLine> Unexpected
    {
        get
        {
            lock (_gate)
            {
                return _lines.Where(l => l.Level != LogLevel.Info && !IsExpected(l)).ToArray();
            }
        }
    }

    /// <summary>Throws, listing them, when any unexpected warning or error was written.</summary>
    public void AssertNoUnexpected()
    {
        var unexpected = Unexpected;
        if (unexpected.Count == 0) return;
        throw new InvalidOperationException(
            "Unexpected log lines:" + Environment.NewLine + string.Join(Environment.NewLine, unexpected));
    }

    /// <summary>Forgets the lines captured so far (expectations stay).</summary>
    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    private bool IsExpected(LogLine line) =>
        _expected.Any(e => e.Level == line.Level && line.Message.Contains(e.Fragment, StringComparison.Ordinal));
}
