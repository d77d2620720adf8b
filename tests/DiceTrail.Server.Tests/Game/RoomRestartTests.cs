using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Rules;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;
using DiceTrail.Server.Tests.Rules;

namespace DiceTrail.Server.Tests.Game;

/// <summary>
/// A game server stopped at each phase of a match and started again at its address on the same
/// database, on a clock only the test moves: the players re-enter with their room keys, find the
/// board as the server left it, and the match is played to its result, paid once and never refunded.
/// Run on each database by a subclass.
/// </summary>
public abstract class RoomRestartTests : IAsyncLifetime
{
    private const int Bet = 500;
    private readonly ManualClock _clock = new();
    private readonly TempDirectory _directory = new();
    private TestServer _server = null!;
    private readonly List<TestPlayer> _players = new();

    /// <summary>Point the servers at the test's database.</summary>
    protected abstract void UseDatabase(ServerSettings settings);

    /// <summary>Open the test's database directly (while no server runs).</summary>
    protected abstract IGameStore OpenStore();

    public enum Phase
    {
        Filling,
        WaitingForTheHostsStart,
        BeforeARoll,
        BetweenTheValuesOfARoll,
        LastMoveDue,
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (TestPlayer player in _players)
        {
            await player.DisposeAsync();
        }
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        _directory.Dispose();
    }

    private string ServerId => $"127.0.0.1:{_server.Game.Port}";

    private Room TheRoom => Assert.Single(_server.Server.Game.Rooms);

    /// <param name="dice">Dice for the matches it starts; null: the server's own, a new seed each.</param>
    private async Task StartAsync(IMatchDiceSource? dice, int gamePort = 0)
    {
        _server = await TestServer.StartAsync(s =>
        {
            s.BotWait = 5;
            s.StartDelay = 5;
            s.BotThink = 1;
            s.TurnTime = 20;
            s.Grace = 30;
            // The clock runs through a whole match in a second or two; heartbeats come by the wall clock.
            s.HeartbeatTimeout = 3600;
            s.GamePort = gamePort;
            UseDatabase(s);
        }, _clock, dice, _directory);
    }

    /// <summary>Stop the server as SIGTERM does, let <paramref name="meanwhile"/> look at the database, and
    /// start a new one at the same address, with the server's own dice for the matches it starts (the
    /// ones it plays on go on with their stored seeds).</summary>
    private async Task RestartAsync(Action<IGameStore, string>? meanwhile = null)
    {
        int port = _server.Game.Port;
        string serverId = ServerId;
        await _server.Server.StopAsync();
        await _server.DisposeAsync();
        if (meanwhile is not null)
        {
            using IGameStore store = OpenStore();
            meanwhile(store, serverId);
        }
        await StartAsync(null, port);
    }

    private async Task<TestPlayer> EnterAsync(string device, byte size)
    {
        TestPlayer player = await TestPlayer.LoginAsync(_server.Lobby, device);
        _players.Add(player);
        await player.SearchAndEnterAsync(size, bet: Bet);
        return player;
    }

    /// <summary>Let the server play every seat, moving the clock whenever the room waits for it, until
    /// the result is paid; the game-end notice each player gets.</summary>
    private async Task<(int Winner, int Bonus)> PlayToTheEndAsync()
    {
        foreach (TestPlayer player in _players)
        {
            await player.Game!.SendAsync(new AutoPlayRequest((byte)1));
        }
        Room room = TheRoom;
        while (room.Phase != RoomPhase.Over)
        {
            _clock.Advance(1);
            await Wait.UntilAsync(() => room.NextDeadline > _clock.UtcNow || room.Phase == RoomPhase.Over);
        }
        await Wait.UntilAsync(() => _server.Server.Game.MatchesFinished == 1);
        (int Winner, int Bonus) result = default;
        foreach (TestPlayer player in _players)
        {
            GameEndNotice end = await player.Game!.ExpectAsync<GameEndNotice>();
            result = (end.WinnerUserId, end.Bonus);
        }
        return result;
    }

    private void AssertPaidOnce(int winner, int pot)
    {
        IGameStore store = _server.Server.Store;
        foreach (TestPlayer player in _players)
        {
            long id = player.AccountIn(store);
            IReadOnlyList<LedgerEntry> ledger = store.Ledger(id);
            Account account = store.FindAccount(id)!;
            bool won = winner == player.UserId;
            Assert.Equal(account.Gold, ledger.Sum(e => e.Delta));
            Assert.Equal((1, 0, won ? 1 : 0), (ledger.Count(e => e.Kind == "bet"), ledger.Count(e => e.Kind == "refund"), ledger.Count(e => e.Kind == "win")));
            Assert.Equal(player.Gold - Bet + (won ? pot : 0), account.Gold);
            Assert.Equal((won ? 1 : 0, won ? 0 : 1), (account.Wins, account.Losses));
        }
        Assert.Empty(store.RoomsOf(ServerId));
    }

    [SkippableTheory]
    [InlineData(Phase.Filling)]
    [InlineData(Phase.WaitingForTheHostsStart)]
    [InlineData(Phase.BeforeARoll)]
    [InlineData(Phase.BetweenTheValuesOfARoll)]
    [InlineData(Phase.LastMoveDue)]
    public async Task A_match_stopped_at_any_phase_is_played_on_by_the_next_server_at_its_address(Phase phase)
    {
        // A six and a three to begin with, so that a roll with two values can be stopped between them.
        await StartAsync(new ScriptedDice(6, 3, 2));
        TestPlayer host = await EnterAsync("device-host", phase == Phase.Filling ? (byte)2 : (byte)1);
        if (phase != Phase.Filling)
        {
            _clock.Advance(5);
            await host.Game!.ExpectAsync<EnterNotice>();
        }
        if (phase is Phase.BeforeARoll or Phase.BetweenTheValuesOfARoll or Phase.LastMoveDue)
        {
            await host.Game!.SendAsync(new GameStartRequest());
            Assert.Equal(host.UserId, (await host.Game.ExpectAsync<NextPlayNotice>()).UserId);
        }
        if (phase == Phase.BetweenTheValuesOfARoll)
        {
            await host.Game!.SendAsync(new DiceValuesRequest());
            await host.Game.ExpectAsync<DiceValuesNotice>();
            await host.Game.SendAsync(new DiceMoveRequest((byte)1, (byte)6, 1006));
            await host.Game.ExpectAsync<DiceMoveNotice>();
        }
        IReadOnlyDictionary<int, int[]> before = TheRoom.Board();
        int current = TheRoom.CurrentUserId;
        (byte[] Seed, int Drawn)? dice = TheRoom.Dice is { } d ? (d.Seed, d.Drawn) : null;

        await RestartAsync(phase == Phase.LastMoveDue ? OneMoveFromTheEnd : null);
        ReentrySnapshot snapshot = await host.ReenterAsync(_server.Game);

        Assert.Equal(TheRoom.Board(), snapshot.Cells);
        int pot = Bet * Room.SeatsFor(phase == Phase.Filling ? (byte)2 : (byte)1);
        switch (phase)
        {
            case Phase.Filling:
                Assert.Equal((-1, (int)SnapshotState.Idle), (snapshot.Current, snapshot.State));
                Assert.Equal(before, snapshot.Cells);
                // The room still takes people: the next one who searches sits in it.
                TestPlayer second = await EnterAsync("device-second", 2);
                Assert.Equal(2, second.UserId);
                break;
            case Phase.WaitingForTheHostsStart:
                Assert.Equal((-1, (int)SnapshotState.Idle, 2), (snapshot.Current, snapshot.State, snapshot.Cells.Count));
                await host.Game!.SendAsync(new GameStartRequest());
                await host.Game.ExpectAsync<GameStartNotice>();
                break;
            case Phase.BeforeARoll:
                Assert.Equal((current, (int)SnapshotState.AwaitingRoll), (snapshot.Current, snapshot.State));
                Assert.Equal(before, snapshot.Cells);
                await host.Game!.SendAsync(new DiceValuesRequest());
                DiceValuesNotice values = await host.Game.ExpectAsync<DiceValuesNotice>();
                // The match's own stream goes on where it stood.
                Assert.Equal(Roll(new SeededDice(dice!.Value.Seed, dice.Value.Drawn)), values.Values.Select(v => (int)v));
                Assert.Equal(host.UserId, values.UserId);
                break;
            case Phase.BetweenTheValuesOfARoll:
                Assert.Equal((current, (int)SnapshotState.AwaitingMove), (snapshot.Current, snapshot.State));
                Assert.Equal(before, snapshot.Cells);
                DiceValuesNotice left = await host.Game!.ExpectAsync<DiceValuesNotice>();
                Assert.Equal((host.UserId, 1, 3), (left.UserId, left.Values.Count, (int)left.Values[0]));
                await host.Game.SendAsync(new DiceMoveRequest((byte)1, (byte)3, before[host.UserId][0] + 3));
                DiceMoveNotice move = await host.Game.ExpectAsync<DiceMoveNotice>();
                Assert.Equal((host.UserId, 1, 3, TheRoom.Board()[host.UserId][0]), (move.UserId, (int)move.Pieces, (int)move.Value, move.Target));
                break;
            case Phase.LastMoveDue:
                Assert.Equal((host.UserId, (int)SnapshotState.AwaitingMove), (snapshot.Current, snapshot.State));
                Assert.Equal(new[] { 1, 1, 1, 1022 }, snapshot.Cells[host.UserId]);
                DiceValuesNotice due = await host.Game!.ExpectAsync<DiceValuesNotice>();
                Assert.Equal((host.UserId, 1, 6), (due.UserId, due.Values.Count, (int)due.Values[0]));
                await host.Game.SendAsync(new DiceMoveRequest((byte)8, (byte)6, 1028));
                GameEndNotice end = await host.Game.ExpectAsync<GameEndNotice>();
                Assert.Equal((host.UserId, pot), (end.WinnerUserId, end.Bonus));
                await Wait.UntilAsync(() => _server.Server.Game.MatchesFinished == 1);
                AssertPaidOnce(host.UserId, pot);
                return;
        }
        (int winner, int bonus) = await PlayToTheEndAsync();

        Assert.Equal(pot, bonus);
        AssertPaidOnce(winner, pot);
    }

    [SkippableFact]
    public async Task A_match_won_as_the_server_stops_is_announced_before_the_connections_close_and_not_played_on()
    {
        await StartAsync(new ScriptedDice(3));
        TestPlayer host = await EnterAsync("device-last", 1);
        await host.Game!.SendAsync(new GameStartRequest());
        await host.Game.ExpectAsync<NextPlayNotice>();
        await RestartAsync(OneMoveFromTheEnd);
        await host.ReenterAsync(_server.Game);
        await host.Game!.ExpectAsync<DiceValuesNotice>();
        Room room = TheRoom;
        int port = _server.Game.Port;

        await host.Game.SendAsync(new DiceMoveRequest(8, 6, 1028));
        await Wait.UntilAsync(() => room.Phase == RoomPhase.Over);
        await _server.Server.StopAsync();

        Assert.Equal(host.UserId, (await host.Game.ExpectAsync<GameEndNotice>()).WinnerUserId);
        await _server.DisposeAsync();
        await StartAsync(null, port);
        Assert.Empty(_server.Server.Game.Rooms);
        AssertPaidOnce(host.UserId, 2 * Bet);
    }

    /// <summary>The values of one roll from these dice: one, and one more after each 6, three at most.</summary>
    private static List<int> Roll(IDiceSource dice)
    {
        var values = new List<int> { dice.Next() };
        while (values[^1] == 6 && values.Count < MatchRules.MaxValuesPerRoll)
        {
            values.Add(dice.Next());
        }
        return values;
    }

    /// <summary>Lay the stored match out one move from its end: the host has three pieces home and its
    /// last one six cells before the goal, and has rolled the six.</summary>
    private static void OneMoveFromTheEnd(IGameStore store, string serverId)
    {
        StoredRoom stored = Assert.Single(store.RoomsOf(serverId));
        RoomRecord room = RoomDocument.Read(stored.State);
        RulesState rules = room.Rules!;
        int host = Array.FindIndex(room.Seats, s => s is { IsBot: false });
        int[][] positions = rules.Positions.Select((p, i) => i == host ? new[] { 1, 1, 1, 1022 } : p).ToArray();
        room = room with { Rules = rules with { Positions = positions, Pending = new[] { 6 }, Turn = host, Phase = TurnPhase.Move } };
        store.SaveRoom(stored.Id, serverId, stored.Holder, RoomDocument.Write(room), 0);
    }
}
