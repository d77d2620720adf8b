using DiceTrail.Client.Board;
using DiceTrail.Client.Hosting;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.Tests.Lobby;
using DiceTrail.Client.Tests.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.MatchHarness;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Match;

/// <summary>
/// The match scene on a headless host, connected to an in-test server on loopback that sends what
/// a test hands it and records the requests. The local user is user 1 and the host; the room is
/// user 1 ("me", character 3) and user 2 ("rival", character 5), announced by a user list.
/// </summary>
internal sealed class ScriptedMatchRig : IDisposable
{
    public const int Me = 1;
    public const int Rival = 2;

    private readonly HeadlessClient _client;

    /// <summary>The sounds the match asked for.</summary>
    public RecordingSoundPlayer Sounds { get; } = new();

    /// <param name="realLobby">Leaving the match loads the real lobby scene, which logs in at the same in-test server.</param>
    public ScriptedMatchRig(int host = Me, bool realLobby = false)
    {
        _client = new HeadlessClient("dicetrail-scripted-", sound: Sounds);
        Host.Scenes.Register(new InGameSceneBuilder());
        if (realLobby) Host.Scenes.Register(new TitleSceneBuilder(new LobbySettings { Host = "127.0.0.1", Port = Server.Port }));
        else Host.Scenes.Register(GameRuleManager.LobbySceneName, _ => { });
        Host.BuildScene(_ => { });
        Assert.True(Context.Net.Connect("127.0.0.1", Server.Port));
        Assert.True(Host.RunUntil(() => Server.Connections == 1, LobbyRig.MaxFrames), "the in-test server accepted");
        Host.LoadScene(InGameSceneBuilder.InGameSceneName,
            new MatchEntry(Me, -1, "", 0, GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, "Unknown", -1, host));
        Match = Host.ActiveScene!.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        // The scripted server sends no heartbeat requests, and its matches outlast the heartbeat
        // watch's limit on the simulated clock; the watch has tests of its own.
        Match.StopRoutine(GameRuleManager.HeartbeatRoutine);
        Send(MatchPackets.UserList((Me, "me", 3), (Rival, "rival", 5)));
        RunUntil(() => Match.m_dicTeamListInfos.Count == 2 && Match.m_dicTeamListInfos[Rival].Count == 4, "the user list");
    }

    public LobbyServer Server { get; } = new() { Answer = _ => [] };

    public HeadlessHost Host => _client.Host;

    public CaptureLogSink Sink => _client.Sink;

    /// <summary>The client's own values: the shared user values, its network manager.</summary>
    public ClientContext Context => _client.Context;

    public GameRuleManager Match { get; }

    public string DataDirectory => _client.DataDirectory;

    public double Now => Host.Time.Time;

    public bool InLobby => Host.ActiveScene?.Name == GameRuleManager.LobbySceneName;

    public void Send(params Packet[] packets) => Server.Send(packets);

    /// <summary>Runs frames until the condition holds (at most 30 simulated seconds) or fails the test.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 30) =>
        Assert.True(Host.RunUntilSeconds(condition, seconds), $"timed out waiting for {what}");

    public Actor Piece(int user, int number) => Match.GetActor(user, number)!;

    /// <summary>Puts a piece on a cell without animation; 1 marks it finished.</summary>
    public void Place(int user, int number, int cell)
    {
        var piece = Piece(user, number);
        if (cell == BoardIndex.Finished)
        {
            piece.m_currentBoardIdx = BoardIndex.Finished;
            piece.m_bGameClear = true;
            return;
        }
        piece.SetActorToBoardPosition(cell);
    }

    /// <summary>The requests of a kind the server has received, oldest first.</summary>
    public List<Packet> Requests(TCP_ID id) => Server.Received.Where(p => p.Getid() == (ushort)id).ToList();

    /// <summary>Plays the local user's turn up to the piece choice: next-play, the dice button, the values.</summary>
    public void RollAs(params byte[] values)
    {
        Send(MatchPackets.NextPlay(Me));
        RunUntil(() => Match.m_goMyturnBTN!.ActiveSelf, "the dice button");
        Match.BTN_ActionDice();
        RunUntil(() => Requests(TCP_ID.DG_DICE_VALUES_REQ).Count > 0, "the dice request");
        Send(MatchPackets.DiceValues(Me, values));
        RunUntil(() => Match.GetComponent<ActorSelector>()!.IsChoosing, "the piece choice");
    }

    /// <summary>The fields of the last move request: pieces, value, target.</summary>
    public (byte Pieces, byte Value, int Target) LastMoveRequest()
    {
        var (pieces, value, target) = Requests(TCP_ID.DG_DICE_MOVE_REQ)[^1].Read<DiceMoveRequest>();
        return (pieces, value, target);
    }

    public void Dispose()
    {
        Host.Quit();
        Server.Dispose();
        _client.Dispose();
        Sink.AssertNoUnexpected();
    }
}
