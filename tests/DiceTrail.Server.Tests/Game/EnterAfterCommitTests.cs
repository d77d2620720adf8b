/*
 * Runs a game server over a store whose batches fail at commit, and checks that the client gets no
 * seat and no enter answer. The account and reservation are written through the real store first;
 * FailingCommits then sits between that store and the server, passing calls on and breaking
 * batches.
 */
using System.Net;
using System.Reflection;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Net;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Net;
using DiceTrail.Server.Tests.Rules;

namespace DiceTrail.Server.Tests.Game;

/// <summary>A player is seated, and told so, only once the claim of the seat is stored.</summary>
public sealed class EnterAfterCommitTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task An_enter_whose_claim_cannot_be_committed_closes_the_connection_without_an_answer_and_keeps_the_seat_reserved()
    {
        var clock = new ManualClock();
        long now = clock.UtcNow.ToUnixTimeMilliseconds();
        using var real = new SqliteGameStore(_dir.File("game.db"));
        long id = real.LoginOrCreate("device-full-disk", 1_000, 1, 7, now).Id;
        long key = DiceTrail.Server.Lobby.EntryKey.New();
        string hash = DiceTrail.Server.Lobby.EntryKey.Hash(key);
        real.IssueEntryKey(id, hash);
        real.Reserve(id, hash, 100, 1, 1, "g", "127.0.0.1", now, now + 30_000, out _);
        IGameStore store = FailingCommits.Over(real);
        var log = new CaptureLog();
        // Leaving this block stops the client, the listener and the worker before the real store
        // is asked again.
        using (var worker = new StoreWorker(store, log))
        {
            var game = new GameServer("g", store, worker, new RoomTiming { BotWait = TimeSpan.FromSeconds(30) }, clock, new ScriptedDice(3), log);
            await using var listener = new PacketServer("game", new IPEndPoint(IPAddress.Loopback, 0), game, new ConnectionLimits(), clock, log);
            listener.Start();
            await using RawClient client = await RawClient.ConnectAsync(listener.LocalEndPoint);

            await client.SendAsync(new EnterRequest(key));

            // Once the connection is closed nothing more can arrive, so the missing answer below
            // is final.
            await client.WaitClosedAsync();
            Assert.DoesNotContain(TCP_ID.NG_ENTER_ACK, client.Unread());
            Assert.Empty(game.Rooms);
        }
        // A claim succeeds if the reservation is still there; now + 1 lies well inside its 30,000
        // ms.
        Assert.NotNull(real.Claim(hash, "g", "another try", "127.0.0.1", now + 1));
    }

    /// <summary>A store on a real one whose every commit fails (a full disk, say): what a batch wrote is rolled back.</summary>
    public class FailingCommits : DispatchProxy
    {
        private IGameStore _real = null!;

        /// <summary>
        /// DispatchProxy creates the instance, without arguments, so the real store has to be set
        /// right after.
        /// </summary>
        public static IGameStore Over(IGameStore real)
        {
            IGameStore store = Create<IGameStore, FailingCommits>();
            ((FailingCommits)(object)store)._real = real;
            return store;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod!.Name == nameof(IGameStore.Batch))
            {
                var work = (Action)args![0]!;
                _real.Batch(() =>
                {
                    work();
                    // Thrown inside the real batch after its work, so the writes have happened and
                    // the real store has to undo them.
                    throw new IOException("disk full");
                });
                return null;
            }
            try
            {
                return targetMethod.Invoke(_real, args);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the store throws; unwrapping gives the caller the
                // exception type it would see from the real store.
                throw e.InnerException!;
            }
        }
    }
}
