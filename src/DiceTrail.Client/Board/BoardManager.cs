using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Client.Board;

/// <summary>
/// The board, on the scene object "board": registers every cell under each of its indices when
/// the scene starts, hands cells out by index, computes the cells a move passes over, colours and
/// uncolours cells, switches the tiles' touch targets and plays the jump sound of a hop.
/// </summary>
public sealed class BoardManager : Component
{
    /// <summary>The scene object that carries the board.</summary>
    public const string ObjectName = "board";

    /// <summary>Every registered cell by index; a cell with two indices is found under both.</summary>
    public readonly Dictionary<int, BoardUnit> m_dicBoardStruct = new();

    /// <summary>The sound of one hop (a sound name for the engine's sound player).</summary>
    public string jumpaudioClip = "jump";

    protected override void OnStart() => Register();

    /// <summary>The cell registered under an index, or null.</summary>
    public BoardUnit? GetBoardUnit(int idx) => m_dicBoardStruct.GetValueOrDefault(idx);

    /// <summary>
    /// The index walk: the cells a piece passes over moving from <paramref name="from"/> up to the
    /// index <paramref name="To"/>, excluding the cell it stands on. An index without a cell ends
    /// the walk on the start cell; a finishing move (<paramref name="isEnd"/>) ends on the goal; a
    /// piece holding the start reached exactly goes to the goal in one hop.
    /// </summary>
    public List<BoardUnit> GetBoardPathObject_Net(int from, int To, bool isEnd)
    {
        var path = new List<BoardUnit>();
        if (BoardIndex.IsExactStart(from))
        {
            AddIfPresent(path, BoardIndex.Goal);
            return path;
        }
        for (int k = from + 1; k <= To; k++)
        {
            if (!m_dicBoardStruct.TryGetValue(k, out var unit))
            {
                AddIfPresent(path, BoardIndex.Start);
                break;
            }
            path.Add(unit);
        }
        if (isEnd) AddIfPresent(path, BoardIndex.Goal);
        return path;
    }

    /// <summary>
    /// The link walk of <paramref name="Plus"/> steps over the cells' links: a walk from the start
    /// begins with the start cell and never branches; otherwise the first step takes the branch when
    /// <paramref name="isFastWay"/>, the centre turns onto its branch for a piece that came along
    /// route 3, and reaching the start with steps left, or ending on it, appends the goal once.
    /// </summary>
    public List<BoardUnit> GetBoardPathObject(int from, int Plus, bool isFastWay)
    {
        var u = GetBoardUnit(from) ?? throw new ArgumentException($"No cell is registered under {from}.", nameof(from));
        bool fromStart = from == BoardIndex.Start;
        var path = new List<BoardUnit>();
        if (fromStart) path.Add(u);
        for (int i = 0; i < Plus; i++)
        {
            bool fast = isFastWay;
            if (u.m_isCenter && path.Count > 1) fast = path[^2].m_Index > 3000;
            GameObject link;
            if (fromStart)
            {
                link = u.m_NextUnit[0];
            }
            else if (u.m_Index == BoardIndex.Start)
            {
                path.Add(UnitOf(u.m_NextUnit[1]));
                return path;
            }
            else
            {
                bool branch = (i == 0 && isFastWay) || (fast && u.m_isCenter);
                // A cell without a branch has only the way on: asking for the branch there is no reason to fail.
                link = branch && u.m_NextUnit.Length > 1 ? u.m_NextUnit[1] : u.m_NextUnit[0];
            }
            u = UnitOf(link);
            path.Add(u);
        }
        if (!fromStart && u.m_Index == BoardIndex.Start) path.Add(UnitOf(u.m_NextUnit[1]));
        return path;
    }

    /// <summary>Every cell but the start takes its normal material again; then every marker is hidden.</summary>
    public void RestBoardUnitColor()
    {
        foreach (var (index, unit) in m_dicBoardStruct)
        {
            if (index != BoardIndex.Start) unit.ResetTeamColor();
        }
        HideNextPositionEffect();
    }

    /// <summary>Hides every destination marker.</summary>
    public void HideNextPositionEffect()
    {
        foreach (var unit in m_dicBoardStruct.Values) unit.HideNextEffect();
    }

    /// <summary>Touches on tiles are ignored.</summary>
    public void DisableBoardClick() => SetBoardClick(false);

    /// <summary>Touches on tiles reach the piece selector.</summary>
    public void EnableBoarrdClick() => SetBoardClick(true);

    /// <summary>Plays the hop sound once.</summary>
    public void PlayJumpSound() => Services.Sound.PlayOneShot(jumpaudioClip, 1f);

    private void Register()
    {
        var units = new List<BoardUnit>();
        GameObject.GetComponentsInChildren(units);
        foreach (var unit in units)
        {
            if (!unit.GameObject.ActiveInHierarchy) continue;
            if (!TryAdd(unit.m_Index, unit)) return;
            if (unit.m_Index2 != BoardIndex.None && !TryAdd(unit.m_Index2, unit)) return;
        }
    }

    private bool TryAdd(int index, BoardUnit unit)
    {
        if (m_dicBoardStruct.TryGetValue(index, out var holder))
        {
            // Board data is wrong: stop here rather than guess which cell the index means.
            Log.Error($"Board data error: cell index {index} of '{unit.GameObject.Parent?.Name}' is already registered "
                + $"to '{holder.GameObject.Parent?.Name}'; registration stopped at that cell.");
            return false;
        }
        m_dicBoardStruct.Add(index, unit);
        return true;
    }

    private void SetBoardClick(bool enabled)
    {
        foreach (var unit in m_dicBoardStruct.Values)
        {
            var collider = unit.GameObject.Parent?.GetComponent<BoxCollider>();
            if (collider is not null) collider.Enabled = enabled;
        }
    }

    private void AddIfPresent(List<BoardUnit> path, int index)
    {
        if (m_dicBoardStruct.TryGetValue(index, out var unit)) path.Add(unit);
    }

    private static BoardUnit UnitOf(GameObject cell) =>
        cell.GetComponent<BoardUnit>() ?? throw new InvalidOperationException($"'{cell.Name}' carries no cell record.");
}
