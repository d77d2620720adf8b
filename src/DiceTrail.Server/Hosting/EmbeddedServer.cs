using System.Globalization;
using System.Net;
using DiceTrail.Server.Game;
using DiceTrail.Server.Lobby;
using DiceTrail.Server.Logging;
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

    /// <summary>Open the database and start listening. Throws <see cref="System.Net.Sockets.SocketException"/>
    /// when a port cannot be used; nothing is left running then.</summary>
    public static Task<EmbeddedServer> StartAsync(ServerSettings settings, IServerLog? log = null,
        IServerClock? clock = null, IDiceSource? dice = null)
    {
        log ??= new ConsoleServerLog { Verbose = settings.Verbose };
        clock ??= new SystemClock();
        dice ??= new RandomDice();
        string dataDirectory = string.IsNullOrWhiteSpace(settings.Data) ? DataDirectory.Default() : settings.Data;
        var store = new SqliteGameStore(Path.Combine(dataDirectory, DatabaseFile));
        var worker = new StoreWorker(store, log);
        PacketServer? gameListener = null, lobbyListener = null;
        try
        {
            var limits = new ConnectionLimits
            {
                HeartbeatInterval = TimeSpan.FromSeconds(settings.HeartbeatInterval),
                HeartbeatTimeout = TimeSpan.FromSeconds(settings.HeartbeatTimeout),
                MessagesPerSecond = settings.RateLimit,
                MessageBurst = settings.RateBurst,
            };
            IPAddress address = IPAddress.Parse(settings.Host);
            var gameServers = new List<GameServerAddress>();
            GameServer? game = null;
            if (settings.RunsGame)
            {
                var router = new DeferredHandler();
                gameListener = new PacketServer("game", new IPEndPoint(address, settings.GamePort), router, limits, clock, log);
                var own = Address(settings.AdvertisedHost, gameListener.LocalEndPoint.Port);
                game = new GameServer(own.Id, store, worker, RoomTiming.From(settings), clock, dice, log);
                router.Target = game;
                gameServers.Add(own);
            }
            foreach (string endpoint in settings.GameServers)
            {
                int colon = endpoint.LastIndexOf(':');
                gameServers.Add(Address(endpoint[..colon], int.Parse(endpoint[(colon + 1)..], CultureInfo.InvariantCulture)));
            }
            LobbyServer? lobby = null;
            if (settings.RunsLobby)
            {
                lobby = new LobbyServer(store, worker, settings, gameServers, clock, log);
                lobbyListener = new PacketServer("lobby", new IPEndPoint(address, settings.LobbyPort), lobby, limits, clock, log);
            }
            gameListener?.Start();
            lobbyListener?.Start();
            return Task.FromResult(new EmbeddedServer(store, worker, lobby, game, lobbyListener, gameListener, TimeSpan.FromSeconds(settings.Tick), log));
        }
        catch
        {
            lobbyListener?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            gameListener?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            worker.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>Close every connection, give back the bets of unfinished matches and close the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _stop.Cancel();
        await _ticking.ConfigureAwait(false);
        if (_lobbyListener is not null)
        {
            await _lobbyListener.DisposeAsync().ConfigureAwait(false);
        }
        if (_gameListener is not null)
        {
            await _gameListener.DisposeAsync().ConfigureAwait(false);
        }
        _worker.Dispose();
        GameServer?.RefundUnfinished();
        _store.Dispose();
        _stop.Dispose();
    }

    /// <inheritdoc />
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    // A game server is known by the address clients reach it at; its reservations carry that name.
    private static GameServerAddress Address(string host, int port) => new($"{host}:{port}", host, (ushort)port);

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

    /// <summary>Lets the game listener bind (and so learn its port) before the game server that needs the port exists.</summary>
    private sealed class DeferredHandler : IPacketHandler
    {
        public IPacketHandler? Target { get; set; }

        public void OnConnected(PacketConnection connection) => Target!.OnConnected(connection);

        public void OnPacket(PacketConnection connection, PayloadReader message) => Target!.OnPacket(connection, message);

        public void OnClosed(PacketConnection connection) => Target!.OnClosed(connection);
    }
}
