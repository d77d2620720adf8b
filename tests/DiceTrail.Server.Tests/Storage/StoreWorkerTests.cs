/*
 * Tests how StoreWorker ties replies to database commits and spreads work over lanes. A test posts
 * actions to the worker, which runs them through the store's Batch on its own time, so the test
 * waits on a TaskCompletionSource or polls with Wait.UntilAsync before asserting on a
 * CaptureChannel or CaptureLog. Three tests use a SQLite database in a temporary directory; the
 * other two use DispatchProxy stores that either just run the batch or run it and then throw.
 */
using System.Reflection;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Net;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Game;

namespace DiceTrail.Server.Tests.Storage;

public sealed class StoreWorkerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own directory
    /// and game.db never carries accounts from one test to another.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private static ServerMessage Answer() => ServerMessage.Of(new JoinAnswer(JoinResult.Accepted));

    [Fact]
    public async Task Answers_go_out_in_order_once_the_work_is_committed()
    {
        using var store = new SqliteGameStore(_dir.File("game.db"));
        var channel = new CaptureChannel();
        var done = new TaskCompletionSource();
        using (var worker = new StoreWorker(store, new CaptureLog()))
        {
            for (int i = 0; i < 100; i++)
            {
                string device = $"device-{i}";
                worker.Post(() =>
                {
                    store.LoginOrCreate(device, 10, 1, 7, 0);
                    worker.Reply(channel, Answer());
                });
            }
            // Posted last, so its callback fires only after the batch holding it has committed;
            // waiting on done therefore keeps the worker from being disposed before the logins
            // have run.
            worker.Post(() => worker.AfterCommit(done.SetResult));
            await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        Assert.Equal(100, channel.Of<JoinAnswer>().Count);
        Assert.Equal(10, store.FindAccount(store.LoginOrCreate("device-99", 10, 1, 7, 0).Id)!.Gold);
    }

    [Fact]
    public async Task A_failed_commit_closes_the_connections_it_would_have_answered_instead()
    {
        // The generated proxy implements IGameStore and sends each call to FailingCommit.Invoke,
        // so no database is needed to make a commit fail.
        IGameStore store = DispatchProxy.Create<IGameStore, FailingCommit>();
        var channel = new CaptureChannel();
        var log = new CaptureLog();
        using (var worker = new StoreWorker(store, log))
        {
            worker.Post(() => worker.Reply(channel, Answer()));
            await Wait.UntilAsync(() => channel.Closed);
        }
        // The posted action did run and did call Reply before the batch threw, so an empty list
        // shows that the answer was held back and not sent early.
        Assert.Empty(channel.Ids);
        Assert.Contains(log.Errors, l => l.Contains("commit of 1 request(s) failed"));
    }

    [Fact]
    public async Task Work_that_throws_closes_the_connection_that_asked_and_the_others_are_still_answered()
    {
        using var store = new SqliteGameStore(_dir.File("game.db"));
        var failing = new CaptureChannel();
        var other = new CaptureChannel();
        var log = new CaptureLog();
        using (var worker = new StoreWorker(store, log))
        {
            worker.Post(failing, () => throw new InvalidOperationException("attempt to write a readonly database"));
            worker.Post(other, () => worker.Reply(other, Answer()));
            // Both outcomes are awaited together because the test relies on no order between
            // closing one channel and answering the other.
            await Wait.UntilAsync(() => failing.Closed && other.Ids.Count == 1);
        }
        Assert.Empty(failing.Ids);
        Assert.Contains(log.Errors, l => l.Contains("its client is disconnected") && l.Contains("readonly database"));
    }

    [Fact]
    public async Task An_answer_given_from_what_runs_after_a_commit_goes_out_at_once_and_the_worker_goes_on()
    {
        using var store = new SqliteGameStore(_dir.File("game.db"));
        var channel = new CaptureChannel();
        using (var worker = new StoreWorker(store, new CaptureLog()))
        {
            // Reply is called here from inside the callback, when the batch has already committed;
            // the second post then shows that the worker still takes work.
            worker.Post(() => worker.AfterCommit(() => worker.Reply(channel, Answer())));
            worker.Post(() => worker.Reply(channel, Answer()));
            await Wait.UntilAsync(() => channel.Ids.Count == 2);
        }
        Assert.Equal(2, channel.Of<JoinAnswer>().Count);
    }

    [Fact]
    public async Task With_several_lanes_a_client_waiting_on_the_database_holds_up_only_its_own_later_requests_not_others_nor_a_rooms()
    {
        IGameStore store = DispatchProxy.Create<IGameStore, PlainBatches>();
        // Declared before the worker so that it is disposed after it: the blocked action may still
        // be waiting on this event while the worker shuts down.
        using var release = new ManualResetEventSlim();
        var slow = new CaptureChannel();
        using var worker = new StoreWorker(store, new CaptureLog(), lanes: 4);
        // The lane depends on the key object, so candidates are tried until one differs: if slow
        // is on lane 2, a channel also on 2 is skipped. First throws if all 100 share slow's lane.
        CaptureChannel other = Enumerable.Range(0, 100).Select(_ => new CaptureChannel())
            .First(c => worker.LaneOf(c) != worker.LaneOf(slow));
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();

        worker.Post(slow, () =>
        {
            // The time limit keeps a failed assertion from leaving this lane blocked forever.
            release.Wait(TimeSpan.FromSeconds(10));
            order.Enqueue("slow 1");
        });
        worker.Post(slow, () => order.Enqueue("slow 2"));
        worker.Post(other, () => worker.Reply(other, Answer()));
        // Only slow's lane is ruled out; the room may share a lane with other.
        object room = Enumerable.Range(0, 100).Select(_ => new object()).First(r => worker.LaneOf(r) != worker.LaneOf(slow));
        var settled = new TaskCompletionSource();
        worker.PostFor(room, settled.SetResult);
        await Wait.UntilAsync(() => other.Ids.Count == 1);
        await settled.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // Still empty although other and the room are done: slow 1 is blocked, and slow 2 has not
        // overtaken it.
        Assert.Empty(order);
        release.Set();
        await Wait.UntilAsync(() => order.Count == 2);
        Assert.Equal(new[] { "slow 1", "slow 2" }, order);
    }

    /// <summary>A store whose batches only run their work.</summary>
    public class PlainBatches : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == nameof(IGameStore.Batch))
            {
                ((Action)args![0]!)();
            }
            return null;
        }
    }

    /// <summary>A store whose every commit fails (a full disk, say).</summary>
    public class FailingCommit : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            // The work runs before the throw, so replies are already waiting when the commit
            // fails.
            if (targetMethod?.Name == nameof(IGameStore.Batch))
            {
                ((Action)args![0]!)();
                throw new IOException("disk full");
            }
            return null;
        }
    }
}
