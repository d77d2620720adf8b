using DiceTrail.Client.Match;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The match sizes and bets the lobby offers, by the names of their buttons. The server seats two
/// players for size 1 and three for any larger size, so the lobby offers the mode buttons "1" and
/// "2" and labels each size as it is played.
/// </summary>
public static class MatchSizes
{
    // Each size with its button name, the key of the button's text and of the label that says how it is played.
    private static readonly (string Name, GameRuleManager.PLAYVSTYPE Type, string ButtonKey, string Key)[] Modes =
    [
        ("1", GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, "lobby.mode.twoPlayers", "lobby.mode.oneRival"),
        ("2", GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, "lobby.mode.threePlayers", "lobby.mode.twoRivals"),
        ("3", GameRuleManager.PLAYVSTYPE.THREEVSTHREE_TYPE, "lobby.mode.threePlayers", "lobby.mode.twoRivals"),
        ("4", GameRuleManager.PLAYVSTYPE.FOURVSFOUR_TYPE, "lobby.mode.threePlayers", "lobby.mode.twoRivals"),
    ];

    /// <summary>The names of the mode buttons the lobby offers: one per way the server plays.</summary>
    public static readonly IReadOnlyList<string> OfferedModes = ["1", "2"];

    /// <summary>The bets by bet button name.</summary>
    public static readonly IReadOnlyList<(string Name, int Gold)> Bets =
    [
        ("01", 500),
        ("02", 5000),
        ("03", 10000),
        ("04", 50000),
        ("05", 100000),
    ];

    /// <summary>The key of the label that says how a match size is played.</summary>
    public static string LabelKey(GameRuleManager.PLAYVSTYPE type) => Array.Find(Modes, m => m.Type == type).Key ?? Modes[0].Key;

    /// <summary>The key of a mode button's text, by its name "1" to "4".</summary>
    public static string ButtonKey(string buttonName) => Array.Find(Modes, m => m.Name == buttonName).ButtonKey ?? Modes[0].ButtonKey;

    /// <summary>The size a mode button chooses, by its name "1" to "4"; none for any other name.</summary>
    public static GameRuleManager.PLAYVSTYPE? ByButton(string buttonName)
    {
        foreach (var (name, type, _, _) in Modes)
        {
            if (string.Equals(buttonName, name, StringComparison.Ordinal)) return type;
        }
        return null;
    }

    /// <summary>True when a kept value names a match size.</summary>
    public static bool IsSize(int value) => Array.Exists(Modes, m => (int)m.Type == value);

    /// <summary>The offered button that plays a size: "1" for two players, "2" for three.</summary>
    public static string ButtonPlaying(GameRuleManager.PLAYVSTYPE type) =>
        LabelKey(type) == LabelKey(GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE) ? "1" : "2";
}
