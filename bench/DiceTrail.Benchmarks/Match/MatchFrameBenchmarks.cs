using BenchmarkDotNet.Attributes;
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Benchmarks.Match;

/// <summary>
/// One frame of a three-player match driven by the match controller: idle (every routine polling,
/// nothing moving) beside the busiest frame a match has, where the big dice tumbles, the HUD dice
/// rolls and the destination markers pulse while a stack of two and two single pieces hop.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private BenchmarkHost _bench = null!;
    private HeadlessHost _host = null!;
    private GameRuleManager _match = null!;
    private Actor[] _hoppers = [];

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchmarkHost();
        _host = _bench.Host;
        var scene = _host.LoadScene(InGameSceneBuilder.InGameSceneName, new InGameSceneBuilder().Build);
        _host.Step();
        GameRuleManager.m_iMyUserID = 1;
        _match = scene.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        _match.ON_Recev_PacketParser(UserList());
        // The controller's polling routines, as a connected match runs them.
        _match.StartRoutine(GameRuleManager.DiceRoutine, _match.DiceRollProcess());
        _match.StartRoutine(GameRuleManager.MoveRoutine, _match.MoveActionTiming());
        _host.Step(30);
        var stack = _match.GetActor(3, 2)!;
        _match.GetActor(3, 1)!.SetActorToBoardPosition(1002);
        stack.SetActorToBoardPosition(1002);
        _hoppers = [_match.GetActor(3, 1)!, stack, _match.GetActor(2, 1)!, _match.GetActor(1, 3)!];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRuleManager.ResetGlobalStatic();
        _bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _host.Step();

    [Benchmark]
    public void BusiestFrame()
    {
        if (!_match.IsDiceActionIng)
        {
            _match.m_iCurrentPlayUserID = 2;
            _match.IsDiceActionIng = true;
            _match.DiceActionOther(2, 5);
        }
        for (int i = 0; i < _hoppers.Length; i++)
        {
            var piece = _hoppers[i];
            if (!piece.m_bMoving) piece.MoveToTarget_Net(3, Wrap(piece.m_currentBoardIdx + 3), null, i < 2 ? 2 : 1);
        }
        _host.Step();
    }

    // Keeps the walkers on the outer route whatever cell they reached.
    private static int Wrap(int cell) => cell >= 1021 ? 1001 : cell;

    private static Packet UserList() =>
        MessageFrames.ToPacket(new UserListNotice([.. Enumerable.Range(1, 3).Select(user => new RoomUser(user, "player" + user, user * 5, 500))]));
}
