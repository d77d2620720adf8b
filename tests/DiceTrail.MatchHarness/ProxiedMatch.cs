using System.Diagnostics;
using System.Net;
using DiceTrail.Client.Autoplay;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Server.Game;
using DiceTrail.Server.Hosting;

namespace DiceTrail.MatchHarness;

/// <summary>
/// One player's client on a headless host against the reference server in-process, its game
/// connection running through a <see cref="FaultProxy.FaultProxy"/>: the lobby scene logs in and
/// searches, the match is played by <see cref="MatchPilot"/>, and every frame is watched: a
/// connection lost and won back is a re-entry (timed from the prompt to the rebuilt board), and
/// each time the dice button is offered the board shown is compared with the server's. The
/// simulated clock runs at most <see cref="MaxSpeed"/> times faster than the wall clock, and the
/// server's heartbeats come often enough that the client never takes the speed for a silence.
/// Everything runs on the caller's thread except the server's and the proxy's own.
/// </summary>
public sealed class ProxiedMatch : IDisposable
{
    /// <summary>Simulated seconds per real second, at most.</summary>
    public const double MaxSpeed = 40;

    // How far (wall seconds) the client's clock may fall behind its pace before the lost time is let go.
    private const double MaxLagSeconds = 0.05;

    /// <summary>The smallest bet the lobby offers, the one this player always makes.</summary>
    public const int Bet = 500;

    private readonly string _dir;
    private readonly bool _ownsDirectory;
    private readonly ServerSettings _settings;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly int _gamePort;
    private GameServerProcess? _game;
    private double _pacedFrom;
    private double _wallFrom;
    private double? _lostAt;
    private long _lostAtWallTicks;

    /// <param name="graceSeconds">How long the server keeps a lost player's seat (wall clock).</param>
    /// <param name="seed">Seeds the pilot's choices, so a run can be played again.</param>
    /// <param name="directory">Where the server's and the client's data go; a new temporary directory when null.</param>
    /// <param name="record">Record each match into the client's replays (see <see cref="Feed"/>).</param>
    /// <param name="gameServerProcess">Run the game server as a child process, which <see cref="KillGameServer"/>
    /// can kill; the lobby stays in this process. The server's board is then the one it stored.</param>
    public ProxiedMatch(double graceSeconds = 60, int seed = 1, string? directory = null, bool record = false, bool gameServerProcess = false)
    {
        _pilotChoices = new Random(seed);
        _ownsDirectory = directory is null;
        _dir = directory ?? Directory.CreateTempSubdirectory("dicetrail-proxied-").FullName;
        Proxy = new FaultProxy.FaultProxy(new IPEndPoint(IPAddress.Loopback, 1));
        _settings = new ServerSettings
        {
            LobbyPort = 0,
            GamePort = 0,
            PublicPort = Proxy.Port,
            Data = Path.Combine(_dir, "server"),
            HeartbeatInterval = 0.03,
            HeartbeatTimeout = 1,
            BotWait = 0.3,
            StartDelay = 0.1,
            // The server waits for the client's animations as they run here, sped up like the
            // client's clock, so both stay in step as they would at normal speed.
            BotThink = 0.8 / MaxSpeed,
            AnimationScale = 1 / MaxSpeed,
            TurnTime = 60,
            Grace = graceSeconds,
            // Heartbeat answers alone come 33 times a second; the game's requests come on top.
            RateLimit = 1000,
            RateBurst = 1000,
            Verbose = true,
        };
        if (gameServerProcess)
        {
            _settings.Role = "lobby";
            _settings.GameServers = [GameServerName];
            _gamePort = FreePort();
        }
        Server = StartServer();
        Client = new HeadlessClient(dataDirectory: Path.Combine(_dir, "client"), assets: true);
        _serverPacing = new ServerPacing(Client.Context, _settings.HeartbeatInterval,
            () => Proxy.Latest is { IsClosed: false } link && (link.IsStalled || link.IsCut(FaultProxy.FlowDirection.ToClient)));
        Feed = record ? new MatchFeed(new ReplayLibrary(Path.Combine(_dir, "client")), () => DateTimeOffset.UtcNow, Host.Log) : null;
        Host.Scenes.Register(new TitleSceneBuilder(new LobbySettings { Host = "127.0.0.1", Port = Server.LobbyEndPoint!.Port }, Feed));
        Host.Scenes.Register(new InGameSceneBuilder(Feed));
        Host.LoadScene(TitleSceneBuilder.LobbySceneName);
    }

    public EmbeddedServer Server { get; private set; }

    /// <summary>The feed that records the matches, when the run was made to record.</summary>
    public MatchFeed? Feed { get; }

    public FaultProxy.FaultProxy Proxy { get; }

    /// <summary>The player's client: its host, its log, its own values.</summary>
    public HeadlessClient Client { get; }

    public HeadlessHost Host => Client.Host;

    public CaptureLogSink ClientLog => Client.Sink;

    public ServerLogCapture ServerLog { get; } = new();

    /// <summary>The match controller while the match scene runs.</summary>
    public GameRuleManager? Match => Host.ActiveScene?.Name == InGameSceneBuilder.InGameSceneName
        ? Host.ActiveScene.Find(GameRuleManager.ObjectName)?.GetComponent<GameRuleManager>()
        : null;

    /// <summary>The lobby controller while the lobby scene runs.</summary>
    public TitleScene? Lobby => Host.ActiveScene?.Name == TitleSceneBuilder.LobbySceneName
        ? Host.ActiveScene.Find("UI Root/Manager")?.GetComponent<TitleScene>()
        : null;

    /// <summary>True while the lobby rests logged in, ready to search.</summary>
    public bool LobbyReady => Lobby?.m_StateMachine_Title?.ActiveStateName == "StartWait";

    /// <summary>The player's account id at the server (found by the client's device id: the login answer
    /// gives the client an entry key, never the id).</summary>
    public long AccountId { get; private set; } = -1;

    /// <summary>The match's room at the server, found by the room key.</summary>
    public Room? ServerRoom => Server.GameServer?.Rooms.FirstOrDefault(r => r.Keys.Contains(Client.Context.Shared.m_iAuthKey));

    /// <summary>Re-entries completed: the prompt came and went and the board was rebuilt from a snapshot.</summary>
    public int Reentries { get; private set; }

    /// <summary>Simulated seconds from the prompt showing to the board rebuilt, per re-entry.</summary>
    public List<double> ReentrySeconds { get; } = new();

    /// <summary>Wall-clock milliseconds of the same spans.</summary>
    public List<double> ReentryWallMilliseconds { get; } = new();

    /// <summary>Times the board shown and the server's were compared, and what differed.</summary>
    public int BoardChecks { get; private set; }

    public List<string> Mismatches { get; } = new();

    /// <summary>Matches played to their result and back in the lobby.</summary>
    public int MatchesFinished { get; private set; }

    /// <summary>Matches left for the lobby without a result (a refused re-entry).</summary>
    public int MatchesAbandoned { get; private set; }

    /// <summary>Why the match could not go on (an error popup), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Called every frame the match scene runs, before the pilot (the fault injector's hook).</summary>
    public Action<GameRuleManager>? EachMatchFrame { get; set; }

    private readonly Random _pilotChoices;
    private readonly ServerPacing _serverPacing;
    private MatchPilot _pilot = null!;
    private bool _inMatch;
    private bool _resultShown;
    private bool _frozen;
    private bool _checkedThisOffer;

    /// <summary>Waits for the lobby's login, then bets and searches; returns once the match scene runs.</summary>
    public bool StartMatch(double maxSimulatedSeconds = 60)
    {
        if (!RunPaced(() => LobbyReady, maxSimulatedSeconds)) return false;
        AccountId = Server.Store.FindDevice(Host.Services.Device.DeviceUniqueIdentifier)!.Id;
        Lobby!.BTN_InGameStartReal(new Engine.Scenes.GameObject(TitleScene.Bets[0].Name));
        return RunPaced(() => Match is not null, maxSimulatedSeconds);
    }

    /// <summary>
    /// Runs frames (the pilot playing, the watch looking) until the condition holds, the host
    /// quits or that many simulated seconds pass, no faster than <see cref="MaxSpeed"/>.
    /// </summary>
    public bool RunPaced(Func<bool> condition, double maxSimulatedSeconds)
    {
        double start = Host.Time.Time;
        _pacedFrom = start;
        _wallFrom = _wall.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (Host.HasQuit || Host.Time.Time - start > maxSimulatedSeconds || Failure is not null) return false;
            _serverPacing.WaitForServer();
            Host.Step();
            Watch();
            // Wall time this thread lost (a busy machine) is not made up in a burst of frames:
            // the server saw that time pass without the client, and a burst would show the
            // client's watches whole seconds of a silent server.
            double behind = _wall.Elapsed.TotalSeconds - _wallFrom - (Host.Time.Time - _pacedFrom) / MaxSpeed;
            if (behind > MaxLagSeconds) _wallFrom += behind - MaxLagSeconds;
            while ((Host.Time.Time - _pacedFrom) / MaxSpeed > _wall.Elapsed.TotalSeconds - _wallFrom) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Plays the running match until it is left (to its result, or refused) and the lobby has logged in after it.</summary>
    public bool PlayToLobby(double maxSimulatedSeconds = 1500)
    {
        int before = MatchesFinished + MatchesAbandoned;
        return RunPaced(() => MatchesFinished + MatchesAbandoned > before && LobbyReady, maxSimulatedSeconds);
    }

    /// <summary>What the client and the server are doing, for the message of a run that did not get where it should.</summary>
    public string Describe()
    {
        var lines = new List<string> { $"scene {Host.ActiveScene?.Name}, at {Host.Time.Time:0.0} s, {Reentries} re-entries, {BoardChecks} board checks, clock held {_serverPacing.Held.TotalSeconds:0.00} s for the server" };
        if (Match is { } match)
        {
            lines.Add($"prompt {match.PopupRetryConnect?.ActiveSelf}, gate {match.DiceMoveState}, dice queue {match.m_DiceQueue.Count}, move queue {match.m_queueMoveQueue.Count}, "
                + $"moving {Client.Context.Shared.m_MovingIng}, move action {match.m_bMoveAction}, dice action {match.IsDiceActionIng}, current {match.m_iCurrentPlayUserID}, "
                + $"button {match.m_goMyturnBTN?.ActiveSelf}, game end {match.m_bGameEnd}/{match.m_bClientEndGame_Move}, connected {Client.Context.NetIfMade?.isconnect() == true}");
            lines.Add("routines: " + string.Join(", ", new[] { GameRuleManager.ObserverRoutine, GameRuleManager.DiceRoutine, GameRuleManager.MoveRoutine, GameRuleManager.HeartbeatRoutine }
                .Where(match.IsRoutineRunning)));
            lines.Add("client board: " + string.Join("; ", ShownBoard.Positions(match).Select(p => $"{p.Key}: {string.Join(" ", p.Value)}")));
        }
        if (ServerRoom is { } room)
        {
            lines.Add($"server room {room.Phase}, current {room.CurrentUserId}: " + string.Join("; ", room.Board().Select(p => $"{p.Key}: {string.Join(" ", p.Value)}")));
        }
        lines.AddRange(ServerLog.Lines.TakeLast(12));
        lines.AddRange(ClientLog.Lines.TakeLast(8).Select(l => l.ToString()));
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Stops the server and starts it again on the same database and the same proxy; the proxy's
    /// links to the old one end with it. Stopped for good (<paramref name="inPlace"/> false), its
    /// unfinished matches give their bets back and the new one takes another game port; stopped as
    /// SIGTERM does (<paramref name="inPlace"/>), it stores its rooms and the new one, at the same
    /// address, plays them on.
    /// </summary>
    public void RestartServer(bool inPlace = false)
    {
        // Until the new server is up the proxy leads nowhere: the old game port, once free, may be
        // handed to any other server of the process, and a re-entry must not reach that one.
        Proxy.Retarget(new IPEndPoint(IPAddress.Loopback, 1));
        if (inPlace)
        {
            _settings.GamePort = Server.GameEndPoint!.Port;
            Server.StopAsync().GetAwaiter().GetResult();
        }
        else
        {
            _settings.GamePort = 0;
            Server.Dispose();
        }
        foreach (var link in Proxy.Links) link.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server = StartServer();
    }

    /// <summary>Kill the game server process as kill -9 does and start another at its address on the same
    /// database; the proxy's links to the old one end with it.</summary>
    public void KillGameServer()
    {
        _game!.Kill();
        foreach (var link in Proxy.Links) link.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _game = GameServerProcess.Start(_settings, _gamePort, ServerLog);
    }

    public void Dispose()
    {
        Host.Quit();
        _game?.Dispose();
        Server.Dispose();
        Proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (!_ownsDirectory) return;
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private EmbeddedServer StartServer()
    {
        _settings.LobbyPort = Server?.LobbyEndPoint?.Port ?? 0;
        var server = EmbeddedServer.StartAsync(_settings, ServerLog).GetAwaiter().GetResult();
        if (_gamePort != 0)
        {
            _game = GameServerProcess.Start(_settings, _gamePort, ServerLog);
            Proxy.Retarget(new IPEndPoint(IPAddress.Loopback, _gamePort));
        }
        else
        {
            Proxy.Retarget(server.GameEndPoint!);
        }
        return server;
    }

    // The game server is named as clients reach it: through the proxy.
    private string GameServerName => $"127.0.0.1:{Proxy.Port}";

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The server's board of the match: its room's, or, with the game server in a process of its
    /// own, what it stored last (a moment behind what it sent, so a difference is looked at again).</summary>
    private IReadOnlyDictionary<int, int[]>? ServerBoard(GameRuleManager match, out List<string> differences)
    {
        differences = new List<string>();
        if (_game is null)
        {
            if (ServerRoom is not { } room) return null;
            differences = ShownBoard.Differences(match, room.Board());
            return room.Board();
        }
        IReadOnlyDictionary<int, int[]>? stored = null;
        for (int look = 0; look < 20; look++)
        {
            stored = StoredBoard.Of(Server.Store, GameServerName, Client.Context.Shared.m_iAuthKey);
            if (stored is null) return null;
            differences = ShownBoard.Differences(match, stored);
            if (differences.Count == 0) break;
            Thread.Sleep(10);
        }
        return stored;
    }

    private void Watch()
    {
        var match = Match;
        if (match is null)
        {
            if (_inMatch && LobbyReady) LeftMatch();
            return;
        }
        if (!_inMatch) _pilot = new MatchPilot(_pilotChoices);
        _inMatch = true;
        _resultShown |= match.Scene?.Find(GameRuleManager.WinnerPopupPath)?.ActiveSelf == true
            || match.Scene?.Find(GameRuleManager.LosePopupPath)?.ActiveSelf == true;
        var prompt = match.PopupRetryConnect;
        bool frozen = prompt is { ActiveSelf: true } || !match.IsRoutineRunning(GameRuleManager.DiceRoutine);
        if (frozen && !_frozen && prompt is { ActiveSelf: true })
        {
            _frozen = true;
            _lostAt = Host.Time.Time;
            _lostAtWallTicks = Stopwatch.GetTimestamp();
        }
        else if (_frozen && !frozen)
        {
            _frozen = false;
            Reentries++;
            ReentrySeconds.Add(Host.Time.Time - _lostAt!.Value);
            ReentryWallMilliseconds.Add(Stopwatch.GetElapsedTime(_lostAtWallTicks).TotalMilliseconds);
        }
        if (!_frozen) CheckBoardWhenOffered(match);
        EachMatchFrame?.Invoke(match);
        Failure ??= _pilot.Step(match, Host.Time.Time, Host.Log);
    }

    // The dice button is offered only once every notice has been shown and the server waits for
    // this player's roll: then nothing moves on either side and the two boards must agree.
    private void CheckBoardWhenOffered(GameRuleManager match)
    {
        bool offered = match.m_goMyturnBTN is { ActiveSelf: true };
        if (!offered)
        {
            _checkedThisOffer = false;
            return;
        }
        if (_checkedThisOffer || ServerBoard(match, out var differences) is null) return;
        _checkedThisOffer = true;
        BoardChecks++;
        foreach (var difference in differences)
        {
            Mismatches.Add($"check {BoardChecks} (after {Reentries} re-entries, at {Host.Time.Time:0.0} s): {difference}");
        }
    }

    private void LeftMatch()
    {
        _inMatch = false;
        _frozen = false;
        if (_resultShown) MatchesFinished++;
        else MatchesAbandoned++;
        _resultShown = false;
    }
}
