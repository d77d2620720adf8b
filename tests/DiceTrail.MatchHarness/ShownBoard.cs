using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Protocol.Board;

namespace DiceTrail.MatchHarness;

/// <summary>
/// The board a match client shows, in the server's terms, and how it differs from the server's:
/// each piece's position (1 for a finished piece, else its cell index) and each cell's colour,
/// which must be the colour of the team whose pieces stand on it, or none. The start cell and the
/// goal are not compared by colour (the start never takes one; the goal gathers finished pieces).
/// </summary>
public static class ShownBoard
{
    /// <summary>Every user's pieces 1 to 4 as the server would report them.</summary>
    public static Dictionary<int, int[]> Positions(GameRuleManager match) =>
        match.m_dicTeamListInfos.ToDictionary(
            team => team.Key,
            team => Enumerable.Range(1, 4).Select(n => match.GetActor(team.Key, n) is { } piece ? Position(piece) : BoardIndex.None).ToArray());

    /// <summary>One line per difference between the client's board and the server's; none when they agree.</summary>
    public static List<string> Differences(GameRuleManager match, IReadOnlyDictionary<int, int[]> server)
    {
        var differences = new List<string>();
        var shown = Positions(match);
        foreach (var (user, cells) in server)
        {
            if (!shown.TryGetValue(user, out var mine))
            {
                differences.Add($"user {user}: the client shows no pieces");
                continue;
            }
            for (int i = 0; i < cells.Length; i++)
            {
                if (mine[i] != cells[i]) differences.Add($"user {user} piece {i + 1}: client {mine[i]}, server {cells[i]}");
            }
        }
        if (match.m_BoardMgr is { } board) differences.AddRange(ColourDifferences(board, server));
        return differences;
    }

    private static int Position(Actor piece) => piece.m_bGameClear ? BoardIndex.Finished : piece.m_currentBoardIdx;

    private static IEnumerable<string> ColourDifferences(BoardManager board, IReadOnlyDictionary<int, int[]> server)
    {
        var expected = new Dictionary<BoardUnit, int>();
        foreach (var (user, cells) in server)
        {
            foreach (int cell in cells)
            {
                if (board.GetBoardUnit(cell) is { } unit && unit.m_Index != BoardIndex.Start) expected[unit] = user;
            }
        }
        foreach (var unit in board.m_dicBoardStruct.Values.Distinct())
        {
            if (unit.m_Index is BoardIndex.Start or BoardIndex.Goal) continue;
            string want = expected.TryGetValue(unit, out int team) ? MaterialOf(team) : BoardUnit.NormalMaterialName;
            string got = unit.TileMaterial?.Name ?? "none";
            if (got != want) yield return $"cell {unit.m_Index}: client {got}, server {want}";
        }
    }

    private static string MaterialOf(int team) => (Team_COLOR)team switch
    {
        Team_COLOR.COLOR_RED => BoardUnit.RedMaterialName,
        Team_COLOR.COLOR_GREEN => BoardUnit.GreenMaterialName,
        Team_COLOR.COLOR_BLUE => BoardUnit.BlueMaterialName,
        _ => BoardUnit.NormalMaterialName,
    };
}
