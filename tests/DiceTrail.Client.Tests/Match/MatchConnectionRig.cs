using DiceTrail.Client.Board;
using DiceTrail.Client.Hosting;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.Tests.Lobby;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.MatchHarness;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Match;

/// <summary>
/// The match scene on a headless host, its network manager connected to an in-test game server
/// on loopback (the shared values name it as the match server), with user 1 (the local user,
/// room key <see cref="RoomKey"/>) in slot 0 and user 2 in slot 1, handed to the match as its
/// entry. The client's values are its own. The lobby scene is a stand-in that only shows it was loaded.
/// </summary>
internal sealed class MatchConnectionRig : IDisposable
{
    public const int Me = 1;
    public const int Other = 2;
    public const int RoomKey = 424242;

    /// <summary>Bound on frames for anything that waits on sockets (simulated 20 s).</summary>
    public const int MaxFrames = 900;

    // The shipped assets, for the texts of the match overlay.
    private readonly HeadlessClient _client = new("dicetrail-reentry-", assets: true);

    /// <param name="connectedAtLoad">False: the connection is dropped just before the match scene loads, as when the lobby's watch loses it then.</param>
    /// <param name="heartbeats">True: the server keeps every connection alive with heartbeat requests.</param>
    public MatchConnectionRig(bool connectedAtLoad = true, bool heartbeats = false)
    {
        Server = new LobbyServer { Answer = _ => [], SendsHeartbeats = heartbeats };
        Host.Scenes.Register(new InGameSceneBuilder());
        Host.Scenes.Register(GameRuleManager.LobbySceneName, _ => { });
        Host.BuildScene(_ => { });

        var entry = new MatchEntry(Me, RoomKey, "127.0.0.1", (ushort)Server.Port, GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, "Unknown", -1, -1);
        Assert.True(Context.Net.Connect(entry.ServerHost, entry.ServerPort), "the game server accepts");
        if (!connectedAtLoad) Context.Net.disconnect();
        Host.LoadScene(InGameSceneBuilder.InGameSceneName, entry);
        Match = Host.ActiveScene!.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        Board = Match.m_BoardMgr!;
        Match.SetTeamInfo([Me, Other], ["me", "other"], [3, 7], [500, 500]);
        Host.Step();
    }

    public LobbyServer Server { get; }

    public HeadlessHost Host => _client.Host;

    public CaptureLogSink Sink => _client.Sink;

    /// <summary>The client's own values: the shared user values, its network manager.</summary>
    public ClientContext Context => _client.Context;

    public GameRuleManager Match { get; }

    public BoardManager Board { get; }

    public bool InLobby => Host.ActiveScene?.Name == GameRuleManager.LobbySceneName;

    public bool PromptShown => Match.PopupRetryConnect!.ActiveSelf;

    public double Now => Host.Time.Time;

    public Actor Piece(int user, int number) => Match.GetActor(user, number)!;

    /// <summary>Runs frames until the condition holds or fails the test.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = MaxFrames) =>
        Assert.True(Host.RunUntil(condition, maxFrames), $"timed out waiting for {what}");

    /// <summary>Puts a packet behind everything received so far, as the transport would.</summary>
    public void Receive(Packet packet) => Context.Net._InsertRecvPacket(packet);

    /// <summary>A received re-entry answer: the result and, for 1, the snapshot.</summary>
    public static Packet ReenterAck(int result, int current = Me, byte state = 0, params (int User, (byte Bits, int Cell)[] Pieces)[] users) =>
        MessageFrames.ToPacket((ReenterResult)result != ReenterResult.Accepted
            ? ReenterAnswer.Refused((ReenterResult)result)
            : ReenterAnswer.Snapshot(current, (SnapshotState)state,
                [.. users.Select(u => new SnapshotUser(u.User, [.. u.Pieces.Select(p => new SnapshotPiece(p.Bits, p.Cell))]))]));

    /// <summary>Four pieces of a user, piece i on cells[i - 1].</summary>
    public static (int, (byte, int)[]) Pieces(int user, params int[] cells) =>
        (user, cells.Select((cell, i) => (PieceBits.Of(i + 1), cell)).ToArray());

    public static Packet Notice(TCP_ID id, Action<Packet> payload)
    {
        var p = new Packet();
        p.setid(id);
        payload(p);
        return p;
    }

    public void Dispose()
    {
        Host.Quit();
        Server.Dispose();
        _client.Dispose();
        Sink.AssertNoUnexpected();
    }
}
