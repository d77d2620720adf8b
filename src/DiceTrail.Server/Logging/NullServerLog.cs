namespace DiceTrail.Server.Logging;

/// <summary>A log that drops every line (load runs).</summary>
public sealed class NullServerLog : IServerLog
{
    /// <summary>The one instance.</summary>
    public static readonly NullServerLog Instance = new();

    /// <inheritdoc />
    public void Info(string message)
    {
    }

    /// <inheritdoc />
    public void Warn(string message)
    {
    }

    /// <inheritdoc />
    public void Error(string message)
    {
    }
}
