namespace DiceTrail.Engine.Logging;

/// <summary>A destination for log lines (console, file, test capture). Must not throw.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
