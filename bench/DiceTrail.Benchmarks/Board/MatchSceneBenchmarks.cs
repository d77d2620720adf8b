/*
 * Times the match scene after one setup that all its benchmarks share. Setup loads the scene,
 * steps once, switches the teams on, caches the board, one piece and a screen point, and runs 30
 * more frames before anything is timed. The benchmarks then work from those cached fields.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Benchmarks.Board;

/// <summary>
/// The real match scene, headless: one frame with three teams set up, markers pulsing and a
/// piece hopping; the selector's ray cast of a tap against every tile; and the index walk of a
/// move. Steady state after set-up.
/// </summary>
[MemoryDiagnoser]
public class MatchSceneBenchmarks
{
    private BenchmarkHost _bench = null!;
    private HeadlessHost _host = null!;
    private Scene _scene = null!;
    private BoardManager _board = null!;
    private Actor _walker = null!;
    private Vector2 _tap;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchmarkHost();
        _host = _bench.Host;
        _scene = _host.LoadScene(InGameSceneBuilder.InGameSceneName, new InGameSceneBuilder().Build);
        _host.Step();
        var controller = _scene.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        for (int slot = 0; slot < InGameSceneBuilder.SlotCount; slot++)
        {
            controller.m_goTeams[slot].SetActive(true);
            // Slots count from 0 and teams from 1, so slot 2 gives SetTeamInit(3, 15, 3).
            controller.m_goTeams[slot].GetComponent<TeamSet>()!.SetTeamInit(slot + 1, slot * 7 + 1, slot + 1);
            controller.m_scriptPlayerHud[slot].GameObject.SetActive(true);
        }
        _board = _scene.Find(BoardManager.ObjectName)!.GetComponent<BoardManager>()!;
        foreach (var index in new[] { 1003, 1006, 2005, 1000 }) _board.GetBoardUnit(index)!.ShowNextEffect(1);
        _walker = controller.GetActor(1, 1)!;
        // Projected once from tile 1006, so the tap matches that tile only while the camera stays
        // put.
        _tap = _scene.Camera!.WorldToScreenPoint(_board.GetBoardUnit(1006)!.Transform.Position, out _);
        _host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
    }

    [Benchmark]
    public void OneFrameWithAHop()
    {
        // A new hop starts only after the last has ended, so most of the cost is the frame itself;
        // restarting on every call would measure the move request instead.
        if (!_walker.m_bMoving) _walker.MoveToTarget_Net(1, _walker.m_currentBoardIdx + 1, null, 1);
        _host.Step();
    }

    [Benchmark]
    public bool TapRayCast() => _scene.RaycastFromScreen(_tap, 1 << Layers.Board, out _);

    [Benchmark]
    public int IndexWalk() => _board.GetBoardPathObject_Net(1020, 1026, true).Count;
}
