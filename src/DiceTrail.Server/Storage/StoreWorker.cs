using System.Collections.Concurrent;
using DiceTrail.Protocol;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Net;

namespace DiceTrail.Server.Storage;

/// <summary>
/// Runs database work in arrival order on a thread of its own, so that no network thread ever
/// waits for the database. Work that queued up meanwhile is written in one commit (each piece still
/// all or nothing on its own), and the answers it produced go out only once that commit holds: a
/// client is never told of a change the database does not have.
/// </summary>
public sealed class StoreWorker : IDisposable
{
    private const int MaxBatch = 64;

    private readonly BlockingCollection<(Action Work, IMessageChannel? Asker)> _work = new();
    private readonly List<(Action Done, Action? Failed)> _afterCommit = new();
    private readonly IGameStore _store;
    private readonly IServerLog _log;
    private readonly Thread _thread;
    private bool _answering;

    /// <summary>Start the worker thread for a store.</summary>
    public StoreWorker(IGameStore store, IServerLog log)
    {
        _store = store;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "store worker" };
        _thread.Start();
    }

    /// <summary>Queue work; it runs after everything queued before it. Dropped once stopping.</summary>
    public void Post(Action work) => Post(null, work);

    /// <summary>Queue the work of a client's request. Should it throw, the client is disconnected, so that
    /// every request ends in its answer or in a closed connection, never in silence.</summary>
    public void Post(IMessageChannel? asker, Action work)
    {
        try
        {
            _work.Add((work, asker));
        }
        catch (InvalidOperationException)
        {
            // Stopping: the connection that asked is being closed anyway.
        }
    }

    /// <summary>From queued work: run <paramref name="done"/> once what the work wrote is committed,
    /// or <paramref name="failed"/> if the commit fails. Called from what runs after a commit, it runs
    /// <paramref name="done"/> at once: there is nothing left to commit.</summary>
    public void AfterCommit(Action done, Action? failed = null)
    {
        if (Thread.CurrentThread == _thread && !_answering)
        {
            _afterCommit.Add((done, failed));
        }
        else
        {
            done();
        }
    }

    /// <summary>From queued work: answer a client once the work is committed; if it is not, the
    /// client is disconnected rather than told something untrue.</summary>
    public void Reply(IMessageChannel channel, ServerMessage message) =>
        AfterCommit(() => channel.Send(message), () => channel.Close("the server could not store its request"));

    /// <summary>Finish the queued work and stop.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
    }

    private void Run()
    {
        var batch = new List<(Action Work, IMessageChannel? Asker)>();
        foreach ((Action, IMessageChannel?) first in _work.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _work.TryTake(out (Action, IMessageChannel?) more))
            {
                batch.Add(more);
            }
            bool committed = false;
            try
            {
                _store.Batch(() =>
                {
                    foreach ((Action work, IMessageChannel? asker) in batch)
                    {
                        try
                        {
                            work();
                        }
                        catch (Exception e)
                        {
                            _log.Error($"store work failed{(asker is null ? "" : "; its client is disconnected")}: {e}");
                            asker?.Close("the server could not handle its request");
                        }
                    }
                });
                committed = true;
            }
            catch (Exception e)
            {
                _log.Error($"store: a commit of {batch.Count} request(s) failed: {e.Message}");
            }
            (Action Done, Action? Failed)[] answers = _afterCommit.ToArray();
            _afterCommit.Clear();
            _answering = true;
            foreach ((Action done, Action? failed) in answers)
            {
                try
                {
                    (committed ? done : failed)?.Invoke();
                }
                catch (Exception e)
                {
                    _log.Error($"store: answering after a commit failed: {e}");
                }
            }
            _answering = false;
            batch.Clear();
        }
    }
}
