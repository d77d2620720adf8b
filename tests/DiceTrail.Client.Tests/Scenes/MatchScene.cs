using System.Numerics;
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;

namespace DiceTrail.Client.Tests.Scenes;

/// <summary>
/// The real match scene on a headless host with a simulated clock, a sound player that records
/// what it plays and a log capture; one frame has run, so every start hook has.
/// </summary>
internal sealed class MatchScene : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("dicetrail-match-").FullName;

    public MatchScene(double frameStep = HeadlessHost.DefaultFrameStep)
    {
        var services = EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = _data,
            // The shipped assets, for the texts of the match overlay.
            AssetsDirectory = AssetLocator.Find(),
            LogToConsole = false,
            LogToFile = false,
            ExtraSinks = [Log],
            UtcClock = new ManualUtcClock(),
            StartProcess = _ => { },
            Sound = Sounds,
        });
        Host = new HeadlessHost(services, frameStep);
        Scene = Host.LoadScene(InGameSceneBuilder.InGameSceneName, new InGameSceneBuilder().Build);
        Host.Step();
        Board = Scene.Find(BoardManager.ObjectName)!.GetComponent<BoardManager>()!;
        Controller = Scene.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        Selector = Controller.GetComponent<ActorSelector>()!;
    }

    public CaptureLogSink Log { get; } = new();

    public RecordingSoundPlayer Sounds { get; } = new();

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public BoardManager Board { get; }

    public GameRuleManager Controller { get; }

    public ActorSelector Selector { get; }

    public double Now => Host.Time.Time;

    public BoardUnit Cell(int index) => Board.GetBoardUnit(index) ?? throw new InvalidOperationException($"no cell {index}");

    public TeamSet Team(int slot) => Controller.m_goTeams[slot].GetComponent<TeamSet>()!;

    /// <summary>Shows slot <paramref name="slot"/>'s set and panel and sets up user <paramref name="user"/> there, as the match controller does.</summary>
    public IReadOnlyList<Actor> AddUser(int slot, int user, int character)
    {
        Controller.m_goTeams[slot].SetActive(true);
        Team(slot).SetTeamInit(user, character, user);
        var hud = Controller.m_scriptPlayerHud[slot];
        hud.SetTeam(user - 1);
        hud.SetUser(user, "user" + user);
        hud.SetRemainBot(TeamSet.PieceCount);
        hud.GameObject.SetActive(true);
        Host.Step();
        return Pieces(user);
    }

    public IReadOnlyList<Actor> Pieces(int user) =>
        Controller.m_dicTeamListInfos[user].Select(p => p.GetComponent<Actor>()!).ToList();

    /// <summary>Where the scene's camera shows a world point, for a click through a real ray cast.</summary>
    public Vector2 ScreenPointOf(Vector3 world) => Scene.Camera!.WorldToScreenPoint(world, out _);

    public void Dispose() => Directory.Delete(_data, recursive: true);
}
