using System.Collections.Concurrent;
using DiceTrail.Server.Logging;

namespace DiceTrail.Server.Storage;

/// <summary>
/// Runs database work in arrival order on a thread of its own, so that no network thread ever
/// waits for the database: a burst of logins then queues here instead of starving the thread pool
/// that every connection's messages need.
/// </summary>
public sealed class StoreWorker : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly IServerLog _log;
    private readonly Thread _thread;

    /// <summary>Start the worker thread.</summary>
    public StoreWorker(IServerLog log)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "store worker" };
        _thread.Start();
    }

    /// <summary>Queue work; it runs after everything queued before it. Dropped once stopping.</summary>
    public void Post(Action work)
    {
        if (!_work.IsAddingCompleted)
        {
            try
            {
                _work.Add(work);
            }
            catch (InvalidOperationException)
            {
                // Stopping: the connection that asked is being closed anyway.
            }
        }
    }

    /// <summary>Finish the queued work and stop.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
    }

    private void Run()
    {
        foreach (Action work in _work.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                _log.Error($"store work failed: {e}");
            }
        }
    }
}
