namespace DiceTrail.Server.Logging;

/// <summary>Log lines on standard output (info) and standard error (warnings, errors), with a UTC time stamp.</summary>
public sealed class ConsoleServerLog : IServerLog
{
    private readonly object _gate = new();

    /// <summary>Whether info lines are written; warnings and errors always are.</summary>
    public bool Verbose { get; init; } = true;

    /// <inheritdoc />
    public void Info(string message)
    {
        if (Verbose)
        {
            Write(Console.Out, "info", message);
        }
    }

    /// <inheritdoc />
    public void Warn(string message) => Write(Console.Error, "warn", message);

    /// <inheritdoc />
    public void Error(string message) => Write(Console.Error, "error", message);

    private void Write(TextWriter writer, string level, string message)
    {
        lock (_gate)
        {
            writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level} {message}");
        }
    }
}
