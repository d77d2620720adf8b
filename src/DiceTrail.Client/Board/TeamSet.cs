using DiceTrail.Client.Match;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Board;

/// <summary>
/// One HUD slot's piece set: makes a user's four pieces from the user's character template,
/// puts them on the four home tiles, registers them with the match controller and colours the
/// home tiles in the team colour.
/// </summary>
public sealed class TeamSet : Component
{
    /// <summary>Pieces per user.</summary>
    public const int PieceCount = 4;

    /// <summary>The owner's user id; -1 while the set is unused, then fixed for the set's life.</summary>
    public int m_iTeamID = -1;

    public int m_iCharID = -1;

    /// <summary>Home facing objects: piece i + 1 faces as element i does ("1pt" ... "4pt").</summary>
    public GameObject[] m_goPositions = [];

    /// <summary>Home tiles: piece i + 1 is created at element i ("1_Board" ... "4_Board"), each with a "BoardUnit" child.</summary>
    public GameObject[] m_goBoardPositions = [];

    /// <summary>Piece templates by character: element c - 1 for character index c.</summary>
    public ActorTemplate[] m_goCharacterPrefabs = [];

    public GameRuleManager? m_scriptGameMgr;

    public Team_COLOR m_eTeamColor;

    protected override void OnStart() => UpdateTeamColor();

    /// <summary>
    /// Creates the user's four pieces from character <paramref name="piCharID"/> with team colour
    /// <paramref name="piTeamColor"/>. A set already in use keeps its owner and replaces its pieces.
    /// </summary>
    public void SetTeamInit(int piTeamID, int piCharID, int piTeamColor)
    {
        m_eTeamColor = (Team_COLOR)piTeamColor;
        if (m_iTeamID == -1)
        {
            m_iTeamID = piTeamID;
        }
        else
        {
            var old = new List<Actor>();
            GameObject.GetComponentsInChildren(old);
            foreach (var actor in old) actor.GameObject.Destroy();
            m_scriptGameMgr?.ResetTeam(m_iTeamID);
        }

        if (piCharID < 1 || piCharID > m_goCharacterPrefabs.Length)
        {
            // The character index comes from the server; one without a figure still gets pieces.
            Log.Warning($"TeamSet: user {piTeamID} has character {piCharID}, which has no figure; showing character 1.");
            piCharID = 1;
        }
        var template = m_goCharacterPrefabs[piCharID - 1];
        for (int i = 0; i < PieceCount; i++)
        {
            var piece = template.Create();
            piece.SetParent(m_goPositions[i].Parent);
            piece.Transform.Position = m_goBoardPositions[i].Transform.Position;
            piece.Transform.Rotation = m_goPositions[i].Transform.Rotation;
            var actor = piece.GetComponent<Actor>()!;
            actor.Init(m_iTeamID, (int)m_eTeamColor);
            actor.m_Index = i + 1;
            m_scriptGameMgr?.AddTeamList(m_iTeamID, piece);
        }
        UpdateTeamColor();
    }

    /// <summary>Each home tile takes the set's team colour (a value that is no team colour changes nothing).</summary>
    public void UpdateTeamColor()
    {
        foreach (var tile in m_goBoardPositions)
        {
            tile.FindChild("BoardUnit")?.GetComponent<BoardUnit>()?.ChangeTeamColor((int)m_eTeamColor);
        }
    }
}
