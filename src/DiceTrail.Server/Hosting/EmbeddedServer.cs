using System.Globalization;
using System.Net;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Lobby;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Monitoring;
using DiceTrail.Server.Net;
using DiceTrail.Server.Rules;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Hosting;

/// <summary>
/// The servers of this process over one database: by default a lobby and one game server, which is
/// what the app starts on loopback when no server is configured; a deployment can also run a lobby
/// or a game server alone (more game servers sharing the database).
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable, IDisposable
{
    /// <summary>File name of the database in the data directory.</summary>
    public const string DatabaseFile = "dicetrail.db";

    /// <summary>How long a stop that keeps the rooms waits for the database work under way before it
    /// closes the connections.</summary>
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(2);

    /// <summary>Info lines, and as many warnings, written a second at most; the rest are counted.</summary>
    public const int LogLinesPerSecond = 100;

    private readonly IGameStore _store;
    private readonly StoreWorker _worker;
    private readonly PacketServer? _lobbyListener;
    private readonly PacketServer? _gameListener;
    private readonly LobbyServer? _lobby;
    private readonly IServerLog _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _ticking;
    private int _disposed;

    private EmbeddedServer(IGameStore store, StoreWorker worker, LobbyServer? lobby, GameServer? game, PacketServer? lobbyListener,
        PacketServer? gameListener, TimeSpan tick, IServerLog log)
    {
        _store = store;
        _worker = worker;
        _lobby = lobby;
        GameServer = game;
        _lobbyListener = lobbyListener;
        _gameListener = gameListener;
        _log = log;
        _ticking = TickLoopAsync(tick);
    }

    /// <summary>Where the lobby listens (null when this process runs no lobby).</summary>
    public IPEndPoint? LobbyEndPoint => _lobbyListener?.LocalEndPoint;

    /// <summary>Where the game server listens (null when this process runs none).</summary>
    public IPEndPoint? GameEndPoint => _gameListener?.LocalEndPoint;

    /// <summary>The game server of this process (rooms, finished matches), or null.</summary>
    public GameServer? GameServer { get; }

    /// <summary>The game server of this process; throws when it runs none.</summary>
    public GameServer Game => GameServer ?? throw new InvalidOperationException("this process runs no game server");

    /// <summary>The database the servers use.</summary>
    public IGameStore Store => _store;

    /// <summary>Open connections on every port.</summary>
    public int ConnectionCount => (_lobbyListener?.ConnectionCount ?? 0) + (_gameListener?.ConnectionCount ?? 0);

    /// <summary>Take the ports, open the database and start listening. Throws
    /// <see cref="System.Net.Sockets.SocketException"/> when a port cannot be used, before the database
    /// is touched; nothing is left running then. What the servers do is counted in <paramref name="metrics"/>.</summary>
    public static Task<EmbeddedServer> StartAsync(ServerSettings settings, IServerLog? log = null,
        IServerClock? clock = null, IMatchDiceSource? dice = null, ServerMetrics? metrics = null)
    {
        metrics ??= ServerMetrics.None;
        clock ??= new SystemClock();
        log ??= new ThrottledServerLog(new ConsoleServerLog { Verbose = settings.Verbose }, clock, LogLinesPerSecond);
        dice ??= SeededDiceSource.Instance;
        ConnectionBudget budget = Budget(settings, log);
        var limits = new ConnectionLimits
        {
            HeartbeatInterval = TimeSpan.FromSeconds(settings.HeartbeatInterval),
            HeartbeatTimeout = TimeSpan.FromSeconds(settings.HeartbeatTimeout),
            MessagesPerSecond = settings.RateLimit,
            MessageBurst = settings.RateBurst,
            MaxConnections = settings.MaxConnections,
            MaxConnectionsPerAddress = settings.MaxConnectionsPerAddress,
            MaxWaitingConnections = settings.MaxWaitingConnections,
            LoginTime = TimeSpan.FromSeconds(settings.LoginTime),
            MessageTime = TimeSpan.FromSeconds(settings.MessageTime),
        };
        IPAddress address = IPAddress.Parse(settings.Host);
        var gameRouter = new DeferredHandler();
        var lobbyRouter = new DeferredHandler();
        PacketServer? gameListener = null, lobbyListener = null;
        IGameStore? store = null;
        StoreWorker? worker = null;
        try
        {
            if (settings.RunsGame)
            {
                gameListener = new PacketServer("game", new IPEndPoint(address, settings.GamePort), gameRouter, limits, clock, log, budget, metrics);
            }
            if (settings.RunsLobby)
            {
                lobbyListener = new PacketServer("lobby", new IPEndPoint(address, settings.LobbyPort), lobbyRouter, limits, clock, log, budget, metrics);
            }
            store = StoreChoice.Open(settings);
            log.Info($"database: {StoreChoice.Describe(settings)}");
            worker = new StoreWorker(store, log, StoreChoice.Lanes(settings), metrics);
            var gameServers = new List<GameServerAddress>();
            GameServer? game = null;
            if (gameListener is not null)
            {
                // Named as clients reach it, which is also how another lobby's --game-servers names it (a
                // port forward's public port); a free port is named by the port it took. The name stays
                // the same over a restart at that address, so the server started there plays on its rooms.
                int namedPort = settings.PublicPort != 0 ? settings.PublicPort
                    : settings.GamePort != 0 ? settings.GamePort : gameListener.LocalEndPoint.Port;
                var own = new GameServerAddress($"{settings.AdvertisedHost}:{namedPort}", settings.AdvertisedHost,
                    (ushort)(settings.PublicPort != 0 ? settings.PublicPort : gameListener.LocalEndPoint.Port));
                game = new GameServer(own.Id, store, worker, RoomTiming.From(settings), clock, dice, log, metrics);
                gameRouter.Target = game;
                gameServers.Add(own);
            }
            foreach (string endpoint in settings.GameServers)
            {
                int colon = endpoint.LastIndexOf(':');
                gameServers.Add(new GameServerAddress(endpoint, endpoint[..colon],
                    ushort.Parse(endpoint[(colon + 1)..], CultureInfo.InvariantCulture)));
            }
            LobbyServer? lobby = null;
            if (lobbyListener is not null)
            {
                lobby = new LobbyServer(store, worker, settings, gameServers, clock, log, metrics);
                lobbyRouter.Target = lobby;
            }
            if (gameListener is not null)
            {
                metrics.WatchConnections("game", () => gameListener.ConnectionCount);
            }
            if (lobbyListener is not null)
            {
                metrics.WatchConnections("lobby", () => lobbyListener.ConnectionCount);
            }
            gameListener?.Start();
            lobbyListener?.Start();
            return Task.FromResult(new EmbeddedServer(store, worker, lobby, game, lobbyListener, gameListener, TimeSpan.FromSeconds(settings.Tick), log));
        }
        catch
        {
            lobbyListener?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            gameListener?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            worker?.Dispose();
            store?.Dispose();
            throw;
        }
    }

    // Every listener of the process draws on one budget under its descriptor limit.
    private static ConnectionBudget Budget(ServerSettings settings, IServerLog log)
    {
        int listeners = (settings.RunsLobby ? 1 : 0) + (settings.RunsGame ? 1 : 0);
        DescriptorLimit.Check(listeners, DescriptorLimit.Current());
        ConnectionBudget budget = DescriptorLimit.Process;
        if ((long)settings.MaxConnections * listeners > budget.Capacity)
        {
            log.Info($"the descriptor limit of {DescriptorLimit.Current()} allows {budget.Capacity} connections in this process, "
                + $"on all its servers together; raise it (ulimit -n) for more");
        }
        return budget;
    }

    /// <summary>
    /// Stop to be started again (SIGTERM, Ctrl+C, an upgrade): stop accepting and close every
    /// connection, finish the database work under way, store every unfinished room and close the
    /// database. No bet is given back: the game server started next at this address, on this
    /// database, plays the rooms on, and its players re-enter as after any lost connection. Later
    /// calls, and <see cref="DisposeAsync"/> after it, do nothing.
    /// </summary>
    public Task StopAsync() => StopAsync(keepRooms: true);

    /// <summary>Close every connection, give back the bets of unfinished matches and close the database.</summary>
    public async ValueTask DisposeAsync() => await StopAsync(keepRooms: false).ConfigureAwait(false);

    private async Task StopAsync(bool keepRooms)
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        // No deadline is acted on and no request taken in once the rooms are being stored: the stored
        // state is the last one anybody was shown.
        _stop.Cancel();
        await _ticking.ConfigureAwait(false);
        if (keepRooms && GameServer is not null)
        {
            // A result being paid is announced before the connections close: its room is not stored,
            // so its players could not re-enter it on the next server. Bounded, to stop within seconds.
            GameServer.StopTakingRequests();
            try
            {
                await _worker.DrainAsync().WaitAsync(DrainTime).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                _log.Warn($"stopping: the database work under way took more than {DrainTime.TotalSeconds:0} s; it is finished with the connections closed");
            }
        }
        if (_lobbyListener is not null)
        {
            await _lobbyListener.DisposeAsync().ConfigureAwait(false);
        }
        if (_gameListener is not null)
        {
            await _gameListener.DisposeAsync().ConfigureAwait(false);
        }
        _worker.Dispose();
        try
        {
            if (keepRooms)
            {
                GameServer?.Suspend();
            }
            else
            {
                GameServer?.RefundUnfinished();
            }
        }
        catch (Exception e)
        {
            // The database is gone (a server stopped during an outage): the stop goes on, and the
            // seats come back through the lease, from the first game server that sees it run out.
            _log.Error($"the bets of unfinished matches could not be given back now, they will be once this server's lease runs out: {e.Message}");
        }
        _store.Dispose();
        _stop.Dispose();
    }

    /// <inheritdoc />
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task TickLoopAsync(TimeSpan tick)
    {
        await Task.Yield();
        using var timer = new PeriodicTimer(tick);
        DateTime nextSweep = DateTime.UtcNow;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                try
                {
                    GameServer?.Tick();
                    if (_lobby is not null && DateTime.UtcNow >= nextSweep)
                    {
                        nextSweep = DateTime.UtcNow.AddSeconds(1);
                        _lobby.RefundExpiredSeats();
                    }
                }
                catch (Exception e)
                {
                    _log.Error($"server tick: {e}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Lets a listener take its port before the server behind it exists (which needs the
    /// database, opened only once every port is held, and the port itself).</summary>
    private sealed class DeferredHandler : IPacketHandler
    {
        public IPacketHandler? Target { get; set; }

        public void OnConnected(PacketConnection connection) => Target!.OnConnected(connection);

        public void OnPacket(PacketConnection connection, MessageReader message) => Target!.OnPacket(connection, message);

        public void OnClosed(PacketConnection connection) => Target!.OnClosed(connection);
    }
}
