using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Tests.Rules;

/// <summary>Builds a match with pieces placed from a short text: "1.2=1005 2.1=1" puts user 1's piece 2
/// on 1005 and user 2's piece 1 home finished; every other piece is at home.</summary>
public static class MatchLayout
{
    public static MatchRules Build(string layout, IDiceSource dice, int users = 2)
    {
        var rules = new MatchRules(Enumerable.Range(1, users).ToArray(), dice);
        foreach (string entry in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = entry.Split('.', '=');
            rules.Place(int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]));
        }
        return rules;
    }

    public static string Describe(MatchRules rules) => string.Join(" ",
        rules.UserIds.SelectMany(u => Enumerable.Range(1, MatchRules.PiecesPerUser)
            .Select(p => $"{u}.{p}={rules.PositionOf(u, p)}")))
        + $" turn={rules.CurrentUserId} phase={rules.Phase} pending={string.Join(',', rules.PendingValues)}";
}
