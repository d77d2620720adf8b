namespace DiceTrail.Engine.Logging;

/// <summary>
/// The engine's log: fans each line out to every sink. One instance per host, handed to whoever
/// logs; a sink that throws is dropped from that line rather than taking the caller down.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public Log(params ILogSink[] sinks)
    {
        _sinks.AddRange(sinks);
    }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Socket threads log too, so sinks are written under one lock to keep lines whole.
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(level, message);
                }
                catch
                {
                    // A broken sink (closed file, full disk) must not break the frame that logged.
                }
            }
        }
    }
}
