using DiceTrail.Engine.Logging;
using DiceTrail.Server.Logging;

namespace DiceTrail.App;

/// <summary>The embedded server's lines in the app's log, marked as the server's.</summary>
public sealed class EngineServerLog : IServerLog
{
    private readonly Log _log;

    public EngineServerLog(Log log)
    {
        _log = log;
    }

    public void Info(string message) => _log.Info("server: " + message);

    public void Warn(string message) => _log.Warning("server: " + message);

    public void Error(string message) => _log.Error("server: " + message);
}
