using DiceTrail.Client.Board;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Client.Match;

/// <summary>
/// The match scene's controller, on the scene object "GameRuleManager". The server decides every
/// outcome; the controller queues its notices and shows them in order. This part holds what the
/// board side works with: each user's piece list, the lookups over it, the re-arranging of one
/// user's pieces that share a cell, the count of pieces still in play, the capture effect and the
/// board-side scene references. The roster, the dispatcher, the dice and move phases and the end
/// of the game are the other parts of the class.
/// </summary>
public partial class GameRuleManager : Component
{
    /// <summary>The scene object that carries the controller (pieces look it up by this name).</summary>
    public const string ObjectName = "GameRuleManager";

    /// <summary>The piece number that asks for the automatic choice.</summary>
    public const int AutomaticChoice = 1000;

    private readonly TeamPieces _pieces = new();

    /// <summary>Each user's four piece objects (team id = user id), in the order team set-up adds them.</summary>
    public Dictionary<int, List<GameObject>> m_dicTeamListInfos => _pieces.ByUser;

    /// <summary>Display places of the HUD panels, by place 0, 1, 2.</summary>
    public Transform[] m_trHudPos = [];

    /// <summary>Display places of the piece sets, by place 0, 1, 2.</summary>
    public Transform[] m_trTeamCharPos = [];

    /// <summary>The piece set of HUD slot 0, 1, 2 (each with a <see cref="TeamSet"/>).</summary>
    public GameObject[] m_goTeams = [];

    /// <summary>The HUD panel of HUD slot 0, 1, 2.</summary>
    public PlayerHud[] m_scriptPlayerHud = [];

    public BoardManager? m_BoardMgr;

    public DiceAnimationFsmMgr? m_scriptDiceAnimMgr;

    public NumberPopup? m_scriptNumberPopup;

    /// <summary>The capture effect, moved onto the target cell and restarted by each capture.</summary>
    public GameObject? m_FXGetEffect;

    /// <summary>The local animation has brought the last piece of some user home.</summary>
    public bool m_bClientEndGame_Move;

    /// <summary>Appends a piece to its team's list, creating the list on first use.</summary>
    public void AddTeamList(int iTeamID, GameObject goObject) => _pieces.Add(iTeamID, goObject);

    /// <summary>Empties a team's piece list, if it has one.</summary>
    public void ResetTeam(int iTeamID) => _pieces.Clear(iTeamID);

    /// <summary>The piece of user <paramref name="iUserID"/> with number <paramref name="iIndex"/>, or null.</summary>
    public Actor? GetActor(int iUserID, int iIndex) => _pieces.Find(iUserID, iIndex);

    /// <summary>The pieces of a user standing on a cell other than the start.</summary>
    public List<Actor> GetSameBoardUser(int iUserID, int iBoardIdx) => _pieces.OnCell(iUserID, iBoardIdx);

    /// <summary>How many of a user's pieces have not finished; -1 when the user has no piece list.</summary>
    public int GetAliveBotCNT(int iUserID) => _pieces.Alive(iUserID);

    /// <summary>Shows a user's count of pieces in play on the user's HUD panel; a count of 0 ends play.</summary>
    public void SetRemianBot(int iUserID)
    {
        int alive = GetAliveBotCNT(iUserID);
        foreach (var hud in m_scriptPlayerHud)
        {
            if (hud is null || hud.m_iOwnerID != iUserID) continue;
            hud.SetRemainBot(alive);
            break;
        }
        if (alive == 0) m_bClientEndGame_Move = true;
    }

    /// <summary>When two or more of a user's pieces share a cell (not the start), each takes its stacking slot.</summary>
    public void CheckSameTeamBoardPosition(int iUserID, int iBoardIdx)
    {
        var together = GetSameBoardUser(iUserID, iBoardIdx);
        if (together.Count < 2) return;
        foreach (var actor in together) actor.UpdatePosition();
    }

    /// <summary>Plays the capture effect on a cell (on the start cell when the cell is unknown).</summary>
    public void PlayGetEffect(int iBoardIdx)
    {
        if (m_FXGetEffect is null) return;
        var board = m_BoardMgr ??= Scene?.Find(BoardManager.ObjectName)?.GetComponent<BoardManager>();
        var cell = board?.GetBoardUnit(iBoardIdx) ?? board?.GetBoardUnit(BoardIndex.Start);
        m_FXGetEffect.SetActive(false);
        if (cell is not null) m_FXGetEffect.SetParent(cell.GameObject);
        m_FXGetEffect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        m_FXGetEffect.SetActive(true);
    }
}
