using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Board;

/// <summary>
/// One board cell, on the child "BoardUnit" of its tile: its indices, links to the following
/// cells, stand points, the tile's team colour and the possible-destination marker.
/// </summary>
public sealed class BoardUnit : Component
{
    /// <summary>Number of stand points the rotation cycles through.</summary>
    public const int StandPointCount = 8;

    public const string RedMaterialName = "map/material/red";
    public const string GreenMaterialName = "map/material/green";
    public const string BlueMaterialName = "map/material/blue";
    public const string NormalMaterialName = "map/material/normal";

    /// <summary>The cell where the diagonals cross.</summary>
    public bool m_isCenter;

    /// <summary>Primary cell index.</summary>
    public int m_Index;

    /// <summary>Second index where two route numberings share the cell; -1 when there is none.</summary>
    public int m_Index2 = -1;

    /// <summary>Links to the preceding cells (board data; no operation reads them).</summary>
    public GameObject[] m_PrevUnit = [];

    /// <summary>Links to the following cells: element 0 continues the route, element 1 is the branch (the goal from the start).</summary>
    public GameObject[] m_NextUnit = [];

    /// <summary>The stand points (position and facing); at least eight.</summary>
    public Transform[] m_Pos = [];

    /// <summary>The possible-destination marker, or null for a cell without one.</summary>
    public GameObject? m_goFXNextPosition;

    private int m_iPosIndex;
    private MeshRenderer? m_parentMeshRender;
    private Material? m_RedMt;
    private Material? m_GreenMt;
    private Material? m_BlueMt;
    private Material? m_NormalMt;
    private int m_iNextBoardOwnedCharID = -1;
    private bool _materialsLoaded;

    /// <summary>The material the tile shows now, or null when the tile has no renderer.</summary>
    public Material? TileMaterial => m_parentMeshRender?.Material;

    protected override void OnStart()
    {
        m_goFXNextPosition?.SetActive(false);
        m_parentMeshRender = FindTileRenderer();
        LoadMaterials();
        m_iNextBoardOwnedCharID = -1;
    }

    /// <summary>The next stand point: successive calls give stand points 0, 1, ..., 7, 0, ... for the whole match.</summary>
    public Transform GetPos()
    {
        if (m_iPosIndex == StandPointCount) m_iPosIndex = 0;
        var point = m_Pos[m_iPosIndex];
        m_iPosIndex++;
        return point;
    }

    /// <summary>Colours the tile for a team (1 red, 2 green, 3 blue); any other value changes nothing.</summary>
    public void ChangeTeamColor(int iColorIdx)
    {
        m_parentMeshRender ??= FindTileRenderer();
        if (!_materialsLoaded) LoadMaterials();
        var material = (Team_COLOR)iColorIdx switch
        {
            Team_COLOR.COLOR_RED => m_RedMt,
            Team_COLOR.COLOR_GREEN => m_GreenMt,
            Team_COLOR.COLOR_BLUE => m_BlueMt,
            _ => null,
        };
        if (material is null || m_parentMeshRender is null) return;
        m_parentMeshRender.Material = material;
    }

    /// <summary>The tile takes its normal material again.</summary>
    public void ResetTeamColor()
    {
        m_parentMeshRender ??= FindTileRenderer();
        if (!_materialsLoaded) LoadMaterials();
        if (m_parentMeshRender is not null && m_NormalMt is not null) m_parentMeshRender.Material = m_NormalMt;
    }

    /// <summary>Marks the cell as the destination of the given piece number and shows the marker.</summary>
    public void ShowNextEffect(int pOwnedUserID)
    {
        m_iNextBoardOwnedCharID = pOwnedUserID;
        m_goFXNextPosition?.SetActive(true);
    }

    /// <summary>Clears the destination and hides the marker.</summary>
    public void HideNextEffect()
    {
        m_iNextBoardOwnedCharID = -1;
        m_goFXNextPosition?.SetActive(false);
    }

    /// <summary>The piece number for which this cell is the destination of the rolled dice, or -1.</summary>
    public int GetNextBoardOwnedID() => m_iNextBoardOwnedCharID;

    // A team set colours its home tiles in its own start hook, which may run before this cell's.
    private void LoadMaterials()
    {
        if (Scene is not { IsLoaded: true }) return;
        _materialsLoaded = true;
        var resources = Services.Resources;
        m_RedMt = resources.Load<Material>(RedMaterialName);
        m_GreenMt = resources.Load<Material>(GreenMaterialName);
        m_BlueMt = resources.Load<Material>(BlueMaterialName);
        m_NormalMt = resources.Load<Material>(NormalMaterialName);
    }

    private MeshRenderer? FindTileRenderer() => GameObject.Parent?.GetComponent<MeshRenderer>();
}
