namespace DiceTrail.Engine.Logging;

/// <summary>Severity of one log line: the engine's information, warning and error logs.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
