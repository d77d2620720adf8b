using DiceTrail.Client.Match;

namespace DiceTrail.Client.Tests.Replay;

/// <summary>What a match scene shows at one moment: every piece's cell, the winner, and each HUD panel's owner and count of pieces in play.</summary>
internal sealed record ShownMatch(string Pieces, int Winner, string Huds)
{
    public static ShownMatch Of(GameRuleManager match)
    {
        var pieces = match.m_dicTeamListInfos
            .OrderBy(p => p.Key)
            .SelectMany(p => p.Value.Select(o => o.GetComponent<DiceTrail.Client.Board.Actor>()!)
                .OrderBy(a => a.m_Index)
                .Select(a => $"{p.Key}.{a.m_Index}@{a.m_currentBoardIdx}{(a.m_bGameClear ? "+" : "")}"));
        var huds = match.m_scriptPlayerHud
            .Where(h => h.GameObject.ActiveSelf)
            .Select(h => $"{h.m_iOwnerID}:{Array.FindIndex(h.m_goRemainNum, n => n.ActiveSelf) + 1}");
        return new ShownMatch(string.Join(" ", pieces), match.m_iWinUserID, string.Join(" ", huds));
    }
}
