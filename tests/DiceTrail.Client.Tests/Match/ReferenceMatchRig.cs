using System.Diagnostics;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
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

    /// <summary>The smallest bet the lobby offers.</summary>
    public const int Bet = 500;

    private static readonly TimeSpan NetBound = TimeSpan.FromSeconds(5);
    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-refmatch-").FullName;

    /// <param name="feed">Makes the feed of the match scene from the host and the rig's data directory; none: the plain network.</param>
    public ReferenceMatchRig(IMatchDiceSource? dice = null, Func<HeadlessHost, string, MatchFeed>? feed = null)
    {
        GameRuleManager.ResetGlobalStatic();
        Server = EmbeddedServer.StartAsync(new ServerSettings
        {
            LobbyPort = 0,
            GamePort = 0,
            Data = Path.Combine(_dir, "server"),
            HeartbeatInterval = 0.01,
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
        var services = EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = _dir,
            LogToConsole = false,
            LogToFile = false,
            ExtraSinks = [Sink],
            UtcClock = new ManualUtcClock(),
            StartProcess = _ => { },
        });
        Host = new HeadlessHost(services);
        NetManager.Attach(Host);
        Helper.Attach(Host.Log, _dir);
        Feed = feed?.Invoke(Host, _dir);
        Host.Scenes.Register(new InGameSceneBuilder(Feed));
        Host.Scenes.Register(GameRuleManager.LobbySceneName, _ => { });
        Host.BuildScene(_ => { });
    }

    public EmbeddedServer Server { get; }

    /// <summary>What feeds the match scene, when the rig was given one.</summary>
    public MatchFeed? Feed { get; }

    public HeadlessHost Host { get; }

    public CaptureLogSink Sink { get; } = new();

    public long AccountId { get; private set; }

    public string DataDirectory => _dir;

    public GameRuleManager? Match => Host.ActiveScene?.Find(GameRuleManager.ObjectName)?.GetComponent<GameRuleManager>();

    public bool InLobby => Host.ActiveScene?.Name == GameRuleManager.LobbySceneName;

    /// <summary>Logs a new account in, finds a 1vs1 match, enters the room and loads the match scene.</summary>
    public GameRuleManager EnterMatch(string device = "refmatch-device")
    {
        var net = NetManager.instance;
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
        GameRuleManager.m_iMyUserID = entered.UserId;
        GameRuleManager.m_strMyNickName = entered.Nickname;
        GameRuleManager.m_siSelectCharacterIndex = entered.Character;
        GameRuleManager.m_iHostUserID = entered.HostUserId;
        GameRuleManager.m_iAuthKey = entered.RoomKey;
        GameRuleManager.m_strIP = host;
        GameRuleManager.m_iPort = port;

        Host.LoadScene(InGameSceneBuilder.InGameSceneName);
        return Match!;
    }

    /// <summary>Runs frames until the condition holds, for at most that many simulated seconds, no faster than <see cref="MaxSpeed"/>.</summary>
    public bool RunPaced(Func<bool> condition, double maxSimulatedSeconds)
    {
        var clock = Stopwatch.StartNew();
        double start = Host.Time.Time;
        while (!condition())
        {
            if (Host.HasQuit || Host.Time.Time - start > maxSimulatedSeconds) return false;
            Host.Step();
            while ((Host.Time.Time - start) / MaxSpeed > clock.Elapsed.TotalSeconds) Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Quit();
        Server.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Takes queued packets until one with the identifier arrives (a connect notice comes first).
    private static Packet Expect(TCP_ID id)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < NetBound)
        {
            if (NetManager.instance.GetRecvPacket() is { } packet)
            {
                if (packet.Getid() == (ushort)id) return packet;
                continue;
            }
            Thread.Sleep(1);
        }
        throw new TimeoutException($"no {id} within {NetBound.TotalSeconds} s");
    }
}
