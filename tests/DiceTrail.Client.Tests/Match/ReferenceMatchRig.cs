using System.Diagnostics;
using DiceTrail.Client.Hosting;
using DiceTrail.Client.Match;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.MatchHarness;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Rules;

namespace DiceTrail.Client.Tests.Match;

/// <summary>
/// The match scene on a headless host against the reference server in-process on loopback. The
/// rig does the lobby's part over the network manager (login, search, move to the game server,
/// enter, the shared values) and leaves the rest of the room's messages queued for the match.
/// The simulated clock runs at most <see cref="MaxSpeed"/> times faster than the wall clock, and
/// the server's heartbeats come often enough that the client never takes the speed for a silence.
/// </summary>
internal sealed class ReferenceMatchRig : IDisposable
{
    /// <summary>Simulated seconds per real second, at most.</summary>
    public const double MaxSpeed = 40;

    // How far (wall seconds) the client's clock may fall behind its pace before the lost time is let go.
    private const double MaxLagSeconds = 0.05;

    /// <summary>The smallest bet the lobby offers.</summary>
    public const int Bet = 500;

    private const double HeartbeatSeconds = 0.01;

    private static readonly TimeSpan NetBound = TimeSpan.FromSeconds(5);
    private readonly HeadlessClient _client = new("dicetrail-refmatch-");
    private readonly ServerPacing _serverPacing;

    /// <param name="feed">Makes the feed of the match scene from the host and the rig's data directory; none: the plain network.</param>
    public ReferenceMatchRig(IMatchDiceSource? dice = null, Func<HeadlessHost, string, MatchFeed>? feed = null)
    {
        Server = EmbeddedServer.StartAsync(new ServerSettings
        {
            LobbyPort = 0,
            GamePort = 0,
            Data = Path.Combine(DataDirectory, "server"),
            HeartbeatInterval = HeartbeatSeconds,
            // The heartbeat answers alone come faster than a person's client sends anything.
            RateLimit = 1000,
            RateBurst = 2000,
            BotWait = 0.5,
            StartDelay = 0.2,
            BotThink = 0,
            AnimationScale = 0,
            TurnTime = 60,
            Verbose = false,
        }, NullServerLog.Instance, dice: dice).GetAwaiter().GetResult();
        _serverPacing = new ServerPacing(Context, HeartbeatSeconds);
        Feed = feed?.Invoke(Host, DataDirectory);
        Host.Scenes.Register(new InGameSceneBuilder(Feed));
        Host.Scenes.Register(GameRuleManager.LobbySceneName, _ => { });
        Host.BuildScene(_ => { });
    }

    public EmbeddedServer Server { get; }

    /// <summary>What feeds the match scene, when the rig was given one.</summary>
    public MatchFeed? Feed { get; }

    public HeadlessHost Host => _client.Host;

    public CaptureLogSink Sink => _client.Sink;

    /// <summary>The client's own values: the shared user values, its network manager.</summary>
    public ClientContext Context => _client.Context;

    public long AccountId { get; private set; }

    public string DataDirectory => _client.DataDirectory;

    public GameRuleManager? Match => Host.ActiveScene?.Find(GameRuleManager.ObjectName)?.GetComponent<GameRuleManager>();

    public bool InLobby => Host.ActiveScene?.Name == GameRuleManager.LobbySceneName;

    /// <summary>Logs a new account in, finds a 1vs1 match, enters the room and loads the match scene.</summary>
    public GameRuleManager EnterMatch(string device = "refmatch-device")
    {
        var net = Context.Net;
        Assert.True(net.Connect("127.0.0.1", Server.LobbyEndPoint!.Port), "the lobby accepts");
        net.Send(new LoginRequest(1, device));
        var answer = Expect(TCP_ID.DG_LOGIN_ACK).Read<LoginAnswer>();
        Assert.Equal(LoginResult.Accepted, answer.Result);
        // The login answer's int64 is this login's entry key, sent back to enter; the account is found by its device.
        AccountId = Server.Store.FindDevice(device)!.Id;

        net.Send(new SearchGameRequest(1, 1, Bet));
        var (searched, _, host, port) = Expect(TCP_ID.NG_SEARCHGAME_ACK).Read<SearchGameAnswer>();
        Assert.Equal(SearchResult.Found, searched);

        net.disconnect();
        Assert.True(net.Connect(host, port), "the game server accepts");
        net.Send(new EnterRequest(answer.EntryKey));
        var entered = Expect(TCP_ID.NG_ENTER_ACK).Read<EnterAnswer>();

        Host.LoadScene(InGameSceneBuilder.InGameSceneName,
            new MatchEntry(entered.UserId, entered.RoomKey, host, port, GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, entered.Nickname, entered.Character, entered.HostUserId));
        return Match!;
    }

    /// <summary>Runs frames until the condition holds, for at most that many simulated seconds, no faster than <see cref="MaxSpeed"/>.</summary>
    public bool RunPaced(Func<bool> condition, double maxSimulatedSeconds)
    {
        var clock = Stopwatch.StartNew();
        double wallFrom = 0;
        double start = Host.Time.Time;
        while (!condition())
        {
            if (Host.HasQuit || Host.Time.Time - start > maxSimulatedSeconds) return false;
            _serverPacing.WaitForServer();
            Host.Step();
            // Wall time this thread lost (a busy machine) is not made up in a burst of frames,
            // which would show the client's watches whole seconds of a silent server.
            double behind = clock.Elapsed.TotalSeconds - wallFrom - (Host.Time.Time - start) / MaxSpeed;
            if (behind > MaxLagSeconds) wallFrom += behind - MaxLagSeconds;
            while ((Host.Time.Time - start) / MaxSpeed > clock.Elapsed.TotalSeconds - wallFrom) Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Quit();
        Server.Dispose();
        _client.Dispose();
    }

    // Takes queued packets until one with the identifier arrives (a connect notice comes first).
    private Packet Expect(TCP_ID id)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < NetBound)
        {
            if (Context.Net.GetRecvPacket() is { } packet)
            {
                if (packet.Getid() == (ushort)id) return packet;
                continue;
            }
            Thread.Sleep(1);
        }
        throw new TimeoutException($"no {id} within {NetBound.TotalSeconds} s");
    }
}
