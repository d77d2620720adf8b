using System.Runtime.CompilerServices;
using DiceTrail.Client.Ads;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Client.Hosting;

/// <summary>
/// Everything one running client keeps beyond its scenes: the user values the lobby and the match
/// share, the lobby's common values, the log switch, the network manager and the ads controller.
/// Each engine host owns one, made on first use, so two hosts in one process are two players that
/// never see each other's values. The process-wide names the game is written against
/// (<c>GameRuleManager.m_iMyUserID</c>, <c>NetManager.instance</c>, <c>Helper.bLogShow</c> and
/// the others) forward to <see cref="Current"/>: the host whose frame, scene load, pause or quit
/// is running, or the one that last ran in the calling flow. Code that drives one of several
/// hosts of a flow from outside its frames (a test pressing a button by hand) makes it current
/// first (<see cref="EngineHost.MakeCurrent"/>), or reaches its values here through
/// <see cref="Of"/>. Main thread only, except the log switch and <see cref="Log"/>, which the
/// socket threads read.
/// </summary>
public sealed class ClientContext
{
    private static readonly ConditionalWeakTable<EngineHost, ClientContext> ByHost = new();

    // What the names reach in a flow that no host has touched (a unit of game code on its own):
    // one of the flow's own, so that even such code shares nothing with another flow.
    private static readonly AsyncLocal<ClientContext?> FlowUnhosted = new();

    private readonly object _netGate = new();
    private NetManager? _net;
    private volatile bool _logShow;

    private ClientContext(EngineHost? host)
    {
        Host = host;
    }

    /// <summary>The context of a host, made on first use.</summary>
    public static ClientContext Of(EngineHost host) => ByHost.GetValue(host, made => new ClientContext(made));

    /// <summary>The context of <see cref="EngineHost.Current"/>; in a flow that no host has touched, the flow's own, which belongs to no host.</summary>
    public static ClientContext Current => EngineHost.Current is { } host ? Of(host) : FlowUnhosted.Value ??= new ClientContext(null);

    /// <summary>The host that owns the context; null for the one reached before any host exists.</summary>
    public EngineHost? Host { get; }

    /// <summary>The user values the lobby writes and the match reads.</summary>
    public SharedUserValues Shared { get; } = new();

    /// <summary>The lobby's values that outlive its scene: the login flag, the tickets, the login token.</summary>
    public LobbyCommonValues Lobby { get; } = new();

    /// <summary>The logging switch of <see cref="Helper"/>: off, diagnostic lines are dropped unless forced.</summary>
    public bool LogShow
    {
        get => _logShow;
        set => _logShow = value;
    }

    /// <summary>The host's log; none for the context of no host.</summary>
    public Log? Log => Host?.Log;

    /// <summary>The host's data directory, where diagnostic files go; none for the context of no host.</summary>
    public string? DataDirectory => Host?.Services.DataDirectory;

    /// <summary>How long one connect may block the main thread, name resolution included (a build setting).</summary>
    public TimeSpan ConnectTimeout { get; set; } = tcpclient.DefaultConnectTimeout;

    /// <summary>The ads controller, while one is live.</summary>
    public AdtestApp? Ads { get; set; }

    /// <summary>The code of the private room this client is on the way to or sits in; null for a room matchmaking found.</summary>
    public string? PrivateRoomCode { get; set; }

    /// <summary>Direction of the last swipe the lobby recognised.</summary>
    public SwipeManager.Swipe SwipeDirection { get; set; }

    /// <summary>
    /// The network manager, made on first use on an object "NetManager" in the host's active
    /// scene, kept across scene loads, and made anew after it has been destroyed.
    /// </summary>
    public NetManager Net
    {
        get
        {
            lock (_netGate)
            {
                if (_net is { IsClosed: false } live) return live;
                var host = Host ?? throw new InvalidOperationException("The network manager needs a host; none has been made.");
                var scene = host.ActiveScene ?? throw new InvalidOperationException("The network manager is first used before any scene is loaded.");
                return _net = NetManager.CreateIn(scene, host.Log, this);
            }
        }
    }

    /// <summary>The network manager if one is live; never makes one.</summary>
    public NetManager? NetIfMade
    {
        get
        {
            lock (_netGate)
            {
                return _net is { IsClosed: false } live ? live : null;
            }
        }
    }

    /// <summary>
    /// Puts the per-match values back before the lobby is loaded again and forgets the lobby's
    /// saved login token. The match server's address, the room key and the chosen match size stay,
    /// so a later search or re-entry can still use them.
    /// </summary>
    public void ResetAfterMatch()
    {
        Shared.ResetPerMatch();
        Lobby.m_strLoginToken = "";
    }
}
