using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Logging;

/// <summary>Writes each line to standard output (or a given writer) with its UTC time and level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _writer;
    private readonly IUtcClock _clock;
    private readonly object _gate = new();

    /// <param name="writer">Where lines go; standard output when null.</param>
    /// <param name="clock">Time stamps; the system clock when null.</param>
    public ConsoleLogSink(TextWriter? writer = null, IUtcClock? clock = null)
    {
        _writer = writer ?? Console.Out;
        _clock = clock ?? new SystemUtcClock();
    }

    public void Write(LogLevel level, string message)
    {
        var line = LogLineFormat.Format(_clock.UtcNow, level, message);
        lock (_gate)
        {
            _writer.WriteLine(line);
            _writer.Flush();
        }
    }
}
