using System.Numerics;

namespace DiceTrail.Protocol.Board;

/// <summary>
/// One physical cell of the board: its indices, its links to the following cells and where it is drawn.
/// </summary>
/// <param name="Index">Primary cell index (m_Index).</param>
/// <param name="Index2">Second index where two route numberings share the cell (m_Index2), else -1.</param>
/// <param name="IsCenter">The cell where the two diagonals cross (m_isCenter).</param>
/// <param name="Next0">Primary index of the cell that continues the route a piece is on (next[0]), or -1.</param>
/// <param name="Next1">Primary index of the branch cell (next[1]): a shortcut, or the goal from the start; else -1.</param>
/// <param name="Position">Position on the board plane in cell units, origin at the centre, x to the right, y up
/// (the start cell is at the bottom-right corner).</param>
public sealed record BoardCell(int Index, int Index2, bool IsCenter, int Next0, int Next1, Vector2 Position)
{
    /// <summary>
    /// Position in a 3D scene with y up, the board lying in the x-z plane and its bottom side
    /// towards +z (the side nearest a camera that looks along -z).
    /// </summary>
    public Vector3 Position3D => new(Position.X, 0f, -Position.Y);

    /// <summary>Whether a route branches off here (the corners with a shortcut and the centre).</summary>
    public bool HasBranch => Next1 != BoardIndex.None && Index != BoardIndex.Start;
}
