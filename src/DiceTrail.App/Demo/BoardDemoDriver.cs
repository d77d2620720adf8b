using System.Collections;
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol.Board;

namespace DiceTrail.App.Demo;

/// <summary>
/// Plays a scripted stretch of play on the match scene without a server, through the board's own
/// operations: team set-up, destination markers, the dice animation, hops, stacks, captures and
/// finishing. It stands in for the match controller's flow and the server's answers (targets
/// from the shared board graph; a piece landing on another user's pieces captures them).
/// </summary>
public sealed class BoardDemoDriver : Component
{
    /// <summary>The demo's three players: user id, character per round, nickname.</summary>
    public static readonly (int User, int[] Characters, string Name)[] Players =
    [
        (1, [3, 8, 19], "빨강 여우"),
        (2, [11, 5, 14], "Green Bean"),
        (3, [17, 1, 21], "파랑새"),
    ];

    /// <summary>Seconds the player appears to think before a piece is chosen.</summary>
    public const double ChoiceSeconds = 0.9;

    /// <summary>
    /// Read by the running routine, so it is set before the component starts, as the scene builder
    /// does when it creates the driver.
    /// </summary>
    public BoardDemoScript Script { get; set; } = BoardDemoScript.Full;

    /// <summary>Rounds set up so far; every round repeats the team set-up with other characters.</summary>
    public int Rounds { get; private set; }

    /// <summary>Steps played to the end so far.</summary>
    public int StepsPlayed { get; private set; }

    private GameRuleManager _controller = null!;
    private BoardManager _board = null!;

    protected override void OnStart()
    {
        _controller = Scene!.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        _board = Scene.Find(BoardManager.ObjectName)!.GetComponent<BoardManager>()!;
        StartRoutine("Play", Play());
    }

    private IEnumerator Play()
    {
        do
        {
            SetUp(Rounds++);
            yield return Wait.Seconds(Script.LeadSeconds);
            foreach (var step in Script.Steps)
            {
                yield return StartRoutine(PlayStep(step));
                StepsPlayed++;
            }
            if (Script.Popup is { } popup) Scene!.Find(popup)?.SetActive(true);
            yield return Wait.Seconds(3.0);
        }
        while (Script.Loops);
    }

    private void SetUp(int round)
    {
        for (int slot = 0; slot < Players.Length; slot++)
        {
            var (user, characters, name) = Players[slot];
            _controller.m_goTeams[slot].SetActive(true);
            _controller.m_goTeams[slot].GetComponent<TeamSet>()!.SetTeamInit(user, characters[round % characters.Length], user);
            var hud = _controller.m_scriptPlayerHud[slot];
            hud.SetTeam(user - 1);
            hud.SetUser(user, name);
            // The demo is watched from the seat of the first player, the one at the bottom.
            hud.SetMine(slot == 0);
            hud.SetRemainBot(TeamSet.PieceCount);
            hud.HideMark();
            hud.HideDice();
            hud.GameObject.SetActive(true);
        }
        _board.RestBoardUnitColor();
        foreach (var (user, piece, cell) in Script.Placement) _controller.GetActor(user, piece)?.SetActorToBoardPosition(cell);
    }

    private IEnumerator PlayStep(BoardDemoStep step)
    {
        var mover = _controller.GetActor(step.User, step.Piece)!;
        var roller = HudOf(step.User);
        foreach (var hud in _controller.m_scriptPlayerHud)
        {
            if (hud != roller) hud.StopMyturn();
        }
        roller?.SetMark();
        // Read before the move, because the destination and the choice of pieces that move along
        // depend on where the mover stood.
        int from = mover.m_currentBoardIdx;
        // Leaves out finished pieces. The list is fixed here, so the pieces scaled up below are
        // the ones scaled down again.
        var pieces = Pieces(step.User).Where(a => !a.m_bGameClear).ToList();

        if (step.ShowRoll)
        {
            foreach (var piece in pieces)
            {
                // A destination without a board cell puts the marker on the start cell instead.
                var cell = _board.GetBoardUnit(piece.GetMovePosition_Net(step.Dice)) ?? _board.GetBoardUnit(BoardIndex.Start);
                cell?.ShowNextEffect(piece.m_Index);
            }
            roller?.ShowDice(step.Dice);
            bool shown = false;
            _controller.m_scriptDiceAnimMgr!.RollDice(step.User, step.Dice, _ => shown = true);
            // The dice animation reports its end through the callback, which sets the flag this
            // wait polls.
            yield return Wait.Until(() => shown);
            foreach (var piece in pieces) piece.ScaleUp();
            yield return Wait.Seconds(ChoiceSeconds);
            foreach (var piece in pieces) piece.ScaleDown();
        }
        _board.HideNextPositionEffect();
        _board.DisableBoardClick();
        roller?.HideDice();

        int target = BoardGraph.Destination(from, step.Dice);
        var movers = new List<Actor> { mover };
        // Pieces on the start index do not count as a stack, so a mover leaves it alone. Elsewhere
        // the query also returns the mover, which is filtered out so that it does not move twice.
        if (from != BoardIndex.Start) movers.AddRange(_controller.GetSameBoardUser(step.User, from).Where(a => a != mover));
        // Looked up before anything moves, but the pieces are reset only after the movers arrive,
        // so they stay on the cell until then.
        var captured = CapturedBy(step.User, target);
        int arrived = 0;
        foreach (var actor in movers) actor.MoveToTarget_Net(step.Dice, target, () => arrived++, movers.Count);
        // Each mover's callback adds one, so a stack of two holds the turn until the count reaches
        // 2.
        yield return Wait.Until(() => arrived == movers.Count);

        _controller.CheckSameTeamBoardPosition(step.User, target);
        if (captured.Count > 0)
        {
            foreach (var actor in captured) actor.ResetActor();
            _controller.PlayGetEffect(target);
            _controller.m_scriptNumberPopup!.ShowOneMore();
            yield return Wait.Seconds(1.2);
            _controller.m_scriptNumberPopup.HideOneMore();
        }
        yield return Wait.Seconds(0.6);
    }

    private List<Actor> CapturedBy(int user, int target)
    {
        var captured = new List<Actor>();
        // No capture happens on finishing or on the exact start cell, so the list stays empty
        // there.
        if (target == BoardIndex.Finished || BoardIndex.IsExactStart(target)) return captured;
        foreach (var (owner, _) in _controller.m_dicTeamListInfos)
        {
            if (owner != user) captured.AddRange(_controller.GetSameBoardUser(owner, target));
        }
        return captured;
    }

    /// <summary>
    /// An unknown user gives an empty sequence, and list entries without an Actor component are
    /// dropped.
    /// </summary>
    private IEnumerable<Actor> Pieces(int user) =>
        _controller.m_dicTeamListInfos.TryGetValue(user, out var list)
            ? list.Select(p => p.GetComponent<Actor>()).OfType<Actor>()
            : [];

    /// <summary>
    /// Null when no HUD has this owner; PlayStep then goes on without the mark and dice display.
    /// </summary>
    private PlayerHud? HudOf(int user) => _controller.m_scriptPlayerHud.FirstOrDefault(h => h.m_iOwnerID == user);
}
