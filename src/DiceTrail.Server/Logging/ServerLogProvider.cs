using Microsoft.Extensions.Logging;

namespace DiceTrail.Server.Logging;

/// <summary>
/// Lines the .NET host and its libraries log go to the server's own log, in its format (text or
/// JSON), so that one process writes one kind of line: warnings as warnings, errors and worse as
/// errors, the rest as info.
/// </summary>
public sealed class ServerLogProvider : ILoggerProvider
{
    private readonly IServerLog _log;

    /// <summary>Into <paramref name="log"/>.</summary>
    public ServerLogProvider(IServerLog log) => _log = log;

    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new Logger(_log, categoryName);

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private sealed class Logger(IServerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string message = $"{category}: {formatter(state, exception)}{(exception is null ? "" : $": {exception}")}";
            switch (logLevel)
            {
                case LogLevel.Warning:
                    log.Warn(message);
                    break;
                case LogLevel.Error or LogLevel.Critical:
                    log.Error(message);
                    break;
                default:
                    log.Info(message);
                    break;
            }
        }
    }
}
