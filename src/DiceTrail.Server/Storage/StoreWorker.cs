using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Monitoring;
using DiceTrail.Server.Net;

namespace DiceTrail.Server.Storage;

/// <summary>
/// Runs database work on threads of its own, so that no network thread ever waits for the database.
/// Work that queued up meanwhile is written in one commit (each piece still all or nothing on its
/// own), and the answers it produced go out only once that commit holds: a client is never told of a
/// change the database does not have. There is one lane by default; a store that takes several
/// transactions at once can be given more, and every piece of work of one client then goes to the same
/// lane, so a client's requests still run in the order it sent them. (Work of different clients needs
/// no order among itself: whatever one client's request depends on was answered, and so committed,
/// before that client could ask.) Work that belongs to one thing but no client (a room's result) goes
/// to that thing's lane; other work of no client, to the first lane.
/// </summary>
public sealed class StoreWorker : IDisposable
{
    private const int MaxBatch = 64;

    [ThreadStatic]
    private static Lane? t_lane;

    private readonly Lane[] _lanes;

    /// <summary>Start the worker threads for a store: <paramref name="lanes"/> of them, more than one
    /// only for a store whose calls may run on several threads at once. Commits, and requests answered
    /// after them, are timed in <paramref name="metrics"/>.</summary>
    public StoreWorker(IGameStore store, IServerLog log, int lanes = 1, ServerMetrics? metrics = null)
    {
        ServerMetrics timing = metrics ?? ServerMetrics.None;
        _lanes = Enumerable.Range(0, Math.Max(1, lanes)).Select(i => new Lane(this, store, log, timing, i)).ToArray();
    }

    /// <summary>Queue work; it runs after everything queued before it. Dropped once stopping.</summary>
    public void Post(Action work) => Post(null, work);

    /// <summary>Queue the work of a client's request, after the client's earlier requests. Should it throw,
    /// the client is disconnected, so that every request ends in its answer or in a closed connection,
    /// never in silence.</summary>
    public void Post(IMessageChannel? asker, Action work) => _lanes[LaneOf(asker)].Post(work, asker, NoRequest);

    /// <summary>As <see cref="Post(IMessageChannel?, Action)"/>, for the request with message id
    /// <paramref name="requestId"/>: the time from now until the answers of its commit have gone out
    /// is reported as that request's answer time.</summary>
    public void Post(IMessageChannel asker, ushort requestId, Action work) => _lanes[LaneOf(asker)].Post(work, asker, requestId);

    /// <summary>Queue work that belongs to <paramref name="owner"/> (a room, say) and to no client, after
    /// the owner's earlier work.</summary>
    public void PostFor(object owner, Action work) => _lanes[LaneOf(owner)].Post(work, null, NoRequest);

    // Work that answers no request of a client: it is not timed as an answer.
    private const int NoRequest = -1;

    /// <summary>From queued work: run <paramref name="done"/> once what the work wrote is committed,
    /// or <paramref name="failed"/> if the commit fails. Called from what runs after a commit, it runs
    /// <paramref name="done"/> at once: there is nothing left to commit.</summary>
    public void AfterCommit(Action done, Action? failed = null)
    {
        if (t_lane is { } lane && lane.Owner == this && !lane.Answering)
        {
            lane.AfterCommit.Add((done, failed));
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

    /// <summary>Completes once the work queued on every lane before the call is committed and what waited
    /// for those commits has run (answers sent, results announced).</summary>
    public Task DrainAsync()
    {
        var lanes = new List<Task>();
        foreach (Lane lane in _lanes)
        {
            var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lane.Post(() => AfterCommit(drained.SetResult, drained.SetResult), null, NoRequest);
            lanes.Add(drained.Task);
        }
        return Task.WhenAll(lanes);
    }

    /// <summary>Finish the queued work and stop.</summary>
    public void Dispose()
    {
        foreach (Lane lane in _lanes)
        {
            lane.Stop();
        }
    }

    /// <summary>The lane the work of a client (or another owner) goes to: always the same one for it.</summary>
    internal int LaneOf(object? owner) =>
        owner is null ? 0 : (int)((uint)RuntimeHelpers.GetHashCode(owner) % (uint)_lanes.Length);

    /// <summary>Queued work: who asked for it, and for a timed request its id and when it was queued.</summary>
    private readonly record struct Item(Action Work, IMessageChannel? Asker, int RequestId, long Posted);

    /// <summary>One thread with its queue, committing what queued up in one batch.</summary>
    private sealed class Lane
    {
        private readonly BlockingCollection<Item> _work = new();
        private readonly IGameStore _store;
        private readonly IServerLog _log;
        private readonly ServerMetrics _metrics;
        private readonly Thread _thread;

        public Lane(StoreWorker owner, IGameStore store, IServerLog log, ServerMetrics metrics, int index)
        {
            Owner = owner;
            _store = store;
            _log = log;
            _metrics = metrics;
            _thread = new Thread(Run) { IsBackground = true, Name = $"store worker {index}" };
            _thread.Start();
        }

        public StoreWorker Owner { get; }

        public List<(Action Done, Action? Failed)> AfterCommit { get; } = new();

        /// <summary>Whether the lane is running what waited for its last commit.</summary>
        public bool Answering { get; private set; }

        public void Post(Action work, IMessageChannel? asker, int requestId)
        {
            try
            {
                _work.Add(new Item(work, asker, requestId, requestId == NoRequest || !_metrics.Enabled ? 0 : Stopwatch.GetTimestamp()));
            }
            catch (InvalidOperationException)
            {
                // Stopping: the connection that asked is being closed anyway.
            }
        }

        public void Stop()
        {
            _work.CompleteAdding();
            _thread.Join();
            _work.Dispose();
        }

        private void Run()
        {
            t_lane = this;
            var batch = new List<Item>();
            foreach (Item first in _work.GetConsumingEnumerable())
            {
                batch.Add(first);
                while (batch.Count < MaxBatch && _work.TryTake(out Item more))
                {
                    batch.Add(more);
                }
                bool committed = false;
                long commitStarted = Stopwatch.GetTimestamp();
                try
                {
                    _store.Batch(() =>
                    {
                        foreach ((Action work, IMessageChannel? asker, _, _) in batch)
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
                    _metrics.Committed(commitStarted);
                }
                catch (Exception e)
                {
                    _log.Error($"store: a commit of {batch.Count} request(s) failed: {e.Message}");
                }
                (Action Done, Action? Failed)[] answers = AfterCommit.ToArray();
                AfterCommit.Clear();
                Answering = true;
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
                Answering = false;
                foreach (Item item in batch)
                {
                    if (item.Posted != 0)
                    {
                        _metrics.Answered((ushort)item.RequestId, item.Posted);
                    }
                }
                batch.Clear();
            }
        }
    }
}
