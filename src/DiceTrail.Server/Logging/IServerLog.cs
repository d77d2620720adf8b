namespace DiceTrail.Server.Logging;

/// <summary>Where the servers write what they do; never secrets, never whole payloads.</summary>
public interface IServerLog
{
    /// <summary>Normal operation worth a line.</summary>
    void Info(string message);

    /// <summary>Something refused or odd that the server handled (bad input, a cheating request).</summary>
    void Warn(string message);

    /// <summary>A fault of the server itself.</summary>
    void Error(string message);
}
