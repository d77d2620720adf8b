using System.Collections;
using System.Numerics;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tweens;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Client.Board;

/// <summary>
/// One piece: its number within its owner's set, its owner, team colour and cell. It walks a
/// move hop by hop (a jump sound and an eased tween per hop), stands with the pieces that move
/// with it, colours the cell it ends on and reports the end of the move once.
/// </summary>
public sealed class Actor : Component
{
    /// <summary>Scale at home and alone on a cell.</summary>
    public const float SoloScale = 1.5f;

    /// <summary>Scale when several pieces share a cell.</summary>
    public const float StackScale = 0.8f;

    /// <summary>Scale of a piece at home enlarged for choice.</summary>
    public const float HomeHighlightScale = 2.5f;

    /// <summary>How much larger an enlarged piece looks than at rest (its scale doubles; its figure shows this much).</summary>
    public const float EnlargedLook = 1.3f;

    /// <summary>How much larger a piece on a shared cell looks than the shared-cell scale alone would make it.</summary>
    public const float SharedLook = 1.2f;

    public const double FirstHopSeconds = 0.5;
    public const double NextHopSeconds = 0.3;

    /// <summary>The shared placement guide and its stacking slots "1" (alone) and "2"-"5" (pieces 1-4 together).</summary>
    public const string GuideName = "PositionPtGuide";

    /// <summary>The child whose height shows the arc of a hop (the figure); the piece object itself follows the tween.</summary>
    public const string FigureName = "Figure";

    /// <summary>The figure's parts whose names begin so show the team colour.</summary>
    public const string TeamPartPrefix = "Team";

    /// <summary>Peak height of a hop's arc at scale 1, in world units.</summary>
    public const float HopHeight = 0.45f;

    private const string MoveRoutineName = "MoveToAction";

    public int m_iUID;

    /// <summary>Piece number 1-4 within its owner's set.</summary>
    public int m_Index;

    /// <summary>The owner's user id.</summary>
    public int m_iTeamIDX;

    /// <summary>Team colour given to cells the piece ends on.</summary>
    public int m_iTeamColor;

    /// <summary>The cell index the piece stands on: 1000 at home, 1 after a finishing move.</summary>
    public int m_currentBoardIdx = BoardIndex.Start;

    public BoardManager? m_BoardMgr;

    public GameRuleManager? m_GameRuleMgr;

    /// <summary>Called once when the current move has ended; never when the piece is sent home.</summary>
    public TurnEnd? m_TurnEndEvent;

    /// <summary>The piece has reached the goal.</summary>
    public bool m_bGameClear;

    public Transform? m_tsPointGuide;
    public Transform? m_tsSolo;
    public Transform? m_tsMulti1;
    public Transform? m_tsMulti2;
    public Transform? m_tsMulti3;
    public Transform? m_tsMulti4;

    /// <summary>The cells of the current move, in order.</summary>
    public readonly List<BoardUnit> m_LstPath = new();

    /// <summary>The server's position value for the end of the current move.</summary>
    public int m_iNextMyPosition = -1;

    /// <summary>How many pieces make the current move together.</summary>
    public int m_iWithMoveBotCNT = -1;

    /// <summary>Index in the path of the cell the current hop goes to.</summary>
    public int m_iPathIdx;

    /// <summary>True from the first hop until the last hop has ended.</summary>
    public bool m_bMoving;

    /// <summary>World position the current hop goes to.</summary>
    public Vector3 m_vDestPosition;

    /// <summary>The scale remembered when the piece was last enlarged or began a move.</summary>
    public Vector3 m_vecOriScale = Vector3.Zero;

    private bool _enlarged;
    private float? _figureScale;

    /// <summary>True between <see cref="ScaleUp"/> and <see cref="ScaleDown"/> (or the next placement).</summary>
    public bool IsEnlarged => _enlarged;

    private Tween? _hop;

    /// <summary>Gets the piece ready at home for an owner and team colour; called by team set-up.</summary>
    public void Init(int eTeamIndex, int iTeamColor)
    {
        m_currentBoardIdx = BoardIndex.Start;
        m_TurnEndEvent = null;
        var scene = Scene;
        m_BoardMgr ??= scene?.Find(BoardManager.ObjectName)?.GetComponent<BoardManager>();
        m_GameRuleMgr ??= scene?.Find(GameRuleManager.ObjectName)?.GetComponent<GameRuleManager>();
        m_tsPointGuide = scene?.Find(GuideName)?.Transform;
        m_tsSolo = scene?.Find(GuideName + "/1")?.Transform;
        m_tsMulti1 = scene?.Find(GuideName + "/2")?.Transform;
        m_tsMulti2 = scene?.Find(GuideName + "/3")?.Transform;
        m_tsMulti3 = scene?.Find(GuideName + "/4")?.Transform;
        m_tsMulti4 = scene?.Find(GuideName + "/5")?.Transform;
        m_iTeamIDX = eTeamIndex;
        m_iTeamColor = iTeamColor;
        ShowTeamColor();
    }

    /// <summary>The target index of a move of <paramref name="iJumpCNT"/> cells.</summary>
    public int GetMovePosition_Net(int iJumpCNT) => m_currentBoardIdx + iJumpCNT;

    /// <summary>
    /// Moves <paramref name="iJumpCNT"/> cells from the current index; <paramref name="iNextMyPositionIndex"/>
    /// is the server's position value for the end (1 finishes the piece), <paramref name="turnEndEvent"/> is
    /// called when the move has ended and <paramref name="pWithMoveBotCNT"/> pieces move together.
    /// </summary>
    public void MoveToTarget_Net(int iJumpCNT, int iNextMyPositionIndex, TurnEnd? turnEndEvent, int pWithMoveBotCNT)
    {
        m_iWithMoveBotCNT = pWithMoveBotCNT;
        m_iPathIdx = 0;
        m_TurnEndEvent = turnEndEvent;
        m_iNextMyPosition = iNextMyPositionIndex;
        m_LstPath.Clear();
        if (m_BoardMgr is null) return;
        m_LstPath.AddRange(m_BoardMgr.GetBoardPathObject_Net(m_currentBoardIdx, m_currentBoardIdx + iJumpCNT,
            iNextMyPositionIndex == BoardIndex.Finished));
        if (m_LstPath.Count > 0) StartRoutine(MoveRoutineName, MoveToAction());
    }

    /// <summary>The end of a hop: the next hop, or the end of the move. Called by the hop's tween.</summary>
    public void MoveEndAndCheck()
    {
        _hop = null;
        if (m_iPathIdx + 1 != m_LstPath.Count)
        {
            m_iPathIdx++;
            try
            {
                var previous = m_LstPath[m_iPathIdx - 1];
                PlaceGuide(previous.Transform.Position, m_LstPath[m_iPathIdx]);
                TakeSlot();
            }
            catch (Exception exception) when (exception is InvalidOperationException or IndexOutOfRangeException)
            {
                // The walk goes on without a slot: keep the last destination and face a fixed direction.
                Transform.LookAt(Transform.Position + Vector3.One);
            }
            Hop(NextHopSeconds);
            return;
        }

        m_currentBoardIdx = m_LstPath[^1].m_Index;
        if (m_currentBoardIdx == BoardIndex.Goal)
        {
            m_bGameClear = true;
            m_GameRuleMgr?.SetRemianBot(m_iTeamIDX);
        }
        m_bMoving = false;
        var callback = m_TurnEndEvent;
        if (callback is null) return;
        // The server's value wins over the walk's last cell (a shortcut's index, 1 for a finished piece).
        m_currentBoardIdx = m_iNextMyPosition;
        m_BoardMgr?.GetBoardUnit(m_currentBoardIdx)?.ChangeTeamColor(m_iTeamColor);
        // Cleared before the call, so that a move started from inside the callback keeps its own.
        m_TurnEndEvent = null;
        callback();
    }

    /// <summary>Sends the piece home at once: the move in progress stops and its callback is never called.</summary>
    public void ResetActor()
    {
        m_iPathIdx = 0;
        m_LstPath.Clear();
        m_currentBoardIdx = BoardIndex.Start;
        m_TurnEndEvent = null;
        Tweens.StopAll();
        StopRoutine(MoveRoutineName);
        m_bMoving = false;
        _hop = null;
        SetFigureLift(0f);

        var home = GameObject.Parent;
        var position = home?.FindChild(m_Index + "_Board")
            ?? throw new InvalidOperationException($"Piece {m_Index} of user {m_iTeamIDX} has no home position \"{m_Index}_Board\".");
        var facing = home.FindChild(m_Index + "pt")
            ?? throw new InvalidOperationException($"Piece {m_Index} of user {m_iTeamIDX} has no home facing \"{m_Index}pt\".");
        Transform.LocalPosition = position.Transform.LocalPosition;
        Transform.LocalRotation = facing.Transform.LocalRotation;
        SetScale(new Vector3(SoloScale));
    }

    /// <summary>Places the piece on a cell without animation (after a reconnection).</summary>
    public void SetActorToBoardPosition(int iBoardIndex)
    {
        if (iBoardIndex == BoardIndex.Start)
        {
            ResetActor();
            return;
        }
        m_currentBoardIdx = BoardIndex.IsExactStart(iBoardIndex) ? BoardIndex.Start : iBoardIndex;
        var unit = m_BoardMgr?.GetBoardUnit(m_currentBoardIdx);
        if (unit is null)
        {
            Helper.LogErrorShow("m_currentBoardIdx: " + iBoardIndex + "Error", false);
            return;
        }
        Transform.Position = unit.Transform.Position;
        Transform.Rotation = unit.Transform.Rotation;
        SetScale(new Vector3(SoloScale));
        var point = unit.GetPos();
        if (m_tsPointGuide is not null) m_tsPointGuide.Position = point.Position;
        if (m_currentBoardIdx != BoardIndex.Start) unit.ChangeTeamColor(m_iTeamColor);
        m_GameRuleMgr?.CheckSameTeamBoardPosition(m_iTeamIDX, m_currentBoardIdx);
    }

    /// <summary>Stands on this piece's stacking slot at the guide, at the shared-cell scale.</summary>
    public void UpdatePosition()
    {
        SetScale(new Vector3(StackScale));
        var slot = MultiSlot(m_Index);
        if (slot is null) return;
        Transform.Position = slot.Position;
        Transform.Rotation = slot.Rotation;
    }

    /// <summary>Enlarges the piece to show that it can be chosen.</summary>
    public void ScaleUp()
    {
        m_vecOriScale = Transform.LocalScale;
        SetScale(m_currentBoardIdx == BoardIndex.Start ? new Vector3(HomeHighlightScale) : Transform.LocalScale * 2f, enlarged: true);
    }

    /// <summary>Restores the piece's scale after <see cref="ScaleUp"/>; a piece on the board that has no
    /// remembered scale yet keeps its own.</summary>
    public void ScaleDown()
    {
        if (m_currentBoardIdx == BoardIndex.Start) SetScale(new Vector3(SoloScale));
        // Nothing remembered: restoring the zero scale would make the piece vanish.
        else if (m_vecOriScale != Vector3.Zero) SetScale(m_vecOriScale);
        else SetScale(Transform.LocalScale);
    }

    /// <summary>Marks the piece finished without moving it.</summary>
    public void SyncActorClearState() => m_bGameClear = true;

    protected override void OnUpdate()
    {
        // The tween moves the piece on the board plane; the figure rises and falls over it.
        if (_hop is { IsRunning: true } hop && hop.Duration > 0)
        {
            double t = Math.Clamp((Time.Time - hop.StartTime) / hop.Duration, 0, 1);
            SetFigureLift(HopHeight * MathF.Sin(MathF.PI * (float)t));
        }
        else
        {
            SetFigureLift(0f);
        }
    }

    private IEnumerator MoveToAction()
    {
        var board = m_BoardMgr!;
        var departure = board.GetBoardUnit(m_currentBoardIdx) ?? board.GetBoardUnit(BoardIndex.Start);
        if (departure is not null && departure.m_Index != BoardIndex.Start) departure.ResetTeamColor();
        PlaceGuide(departure?.Transform.Position ?? Transform.Position, m_LstPath[m_iPathIdx]);
        TakeSlot();
        m_vecOriScale = Transform.LocalScale;
        m_bMoving = true;
        yield return Wait.NextFrame;
        Hop(FirstHopSeconds);
    }

    private void Hop(double seconds)
    {
        m_BoardMgr?.PlayJumpSound();
        _hop = Tweens.MoveTo(GameObject, m_vDestPosition, seconds, MoveEndAndCheck, EaseType.InCubic);
    }

    /// <summary>Turns the guide along the heading from <paramref name="from"/> and puts it on the cell's next stand point.</summary>
    private void PlaceGuide(Vector3 from, BoardUnit cell)
    {
        var guide = m_tsPointGuide ?? throw new InvalidOperationException("No placement guide.");
        var point = cell.GetPos();
        guide.Position = point.Position;
        var heading = cell.Transform.Position - from;
        heading.Y = 0f;
        if (heading.LengthSquared() > 1e-8f) guide.LookAt(guide.Position + Vector3.Normalize(heading));
    }

    private void TakeSlot()
    {
        Transform? slot;
        if (m_iWithMoveBotCNT == 1)
        {
            slot = m_tsSolo ?? throw new InvalidOperationException("No solo slot.");
            SetScale(new Vector3(SoloScale));
        }
        else
        {
            SetScale(new Vector3(StackScale));
            slot = MultiSlot(m_Index);
        }
        if (slot is null) return;
        m_vDestPosition = slot.Position;
        Transform.Rotation = slot.Rotation;
    }

    /// <summary>
    /// Sets the piece's scale and sizes its figure for the eye. The piece's scale is what the game's
    /// rules name (twice when enlarged for choice, 0.8 on a shared cell); the figure inside shows an
    /// enlarged piece at <see cref="EnlargedLook"/> times its size instead of twice, so that choosable
    /// pieces stand out without covering their neighbours and the roll, and pieces on a shared cell
    /// at <see cref="SharedLook"/> times the shared scale, so that a stack still reads as pieces.
    /// </summary>
    private void SetScale(Vector3 scale, bool enlarged = false)
    {
        Transform.LocalScale = scale;
        _enlarged = enlarged;
        var figure = GameObject.FindChild(FigureName);
        if (figure is null || scale.Y <= 1e-6f) return;
        _figureScale ??= figure.Transform.LocalScale.Y;
        float rest = !enlarged ? scale.Y : m_currentBoardIdx == BoardIndex.Start ? SoloScale : m_vecOriScale.Y;
        if (rest <= 1e-6f) rest = scale.Y;
        float shown = rest * (rest < SoloScale - 0.01f ? SharedLook : 1f) * (enlarged ? EnlargedLook : 1f);
        figure.Transform.LocalScale = new Vector3(_figureScale.Value * shown / scale.Y);
    }

    private Transform? MultiSlot(int number) => number switch
    {
        1 => m_tsMulti1,
        2 => m_tsMulti2,
        3 => m_tsMulti3,
        4 => m_tsMulti4,
        _ => null,
    };

    private void SetFigureLift(float worldHeight)
    {
        var figure = GameObject.FindChild(FigureName);
        if (figure is null) return;
        float scale = Transform.LocalScale.Y;
        var local = figure.Transform.LocalPosition;
        float lift = scale > 1e-6f ? worldHeight / scale : 0f;
        if (local.Y != lift) figure.Transform.LocalPosition = local with { Y = lift };
    }

    private void ShowTeamColor()
    {
        if (Scene is not { IsLoaded: true }) return;
        var figure = GameObject.FindChild(FigureName);
        if (figure is null) return;
        var name = (Team_COLOR)m_iTeamColor switch
        {
            Team_COLOR.COLOR_RED => BoardUnit.RedMaterialName,
            Team_COLOR.COLOR_GREEN => BoardUnit.GreenMaterialName,
            Team_COLOR.COLOR_BLUE => BoardUnit.BlueMaterialName,
            _ => null,
        };
        if (name is null || Services.Resources.Load<Material>(name) is not { } material) return;
        foreach (var part in figure.Children)
        {
            if (part.Name.StartsWith(TeamPartPrefix, StringComparison.Ordinal) && part.GetComponent<MeshRenderer>() is { } renderer)
                renderer.Material = material;
        }
    }
}
