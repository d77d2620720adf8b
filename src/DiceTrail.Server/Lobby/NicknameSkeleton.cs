using System.Text;

namespace DiceTrail.Server.Lobby;

/// <summary>
/// The form by which nicknames are unique: without regard to case, and with the Cyrillic and Greek
/// letters that look like Latin ones taken as those ("аdmin" with a Cyrillic а is "admin"). Full-width
/// and other compatibility forms are folded by the nickname rule's NFKC already. Letters that look
/// alike only within Latin (l, I, 1) stay apart: names like "Al" and "AI" are both common.
/// </summary>
public static class NicknameSkeleton
{
    // Lower-case letters whose twin is a lower-case Latin letter but whose capital looks different.
    private static readonly Dictionary<char, char> s_lower = new()
    {
        ['ν'] = 'v', ['ι'] = 'i', ['υ'] = 'u', ['κ'] = 'k', ['ѕ'] = 's', ['і'] = 'i', ['ј'] = 'j', ['ԁ'] = 'd', ['һ'] = 'h',
        ['ԛ'] = 'q', ['ԝ'] = 'w', ['ӏ'] = 'l', ['ү'] = 'y',
    };

    // Capitals (what every name is compared as) that look like a Latin capital.
    private static readonly Dictionary<char, char> s_upper = new()
    {
        // Cyrillic
        ['А'] = 'A', ['В'] = 'B', ['Е'] = 'E', ['К'] = 'K', ['М'] = 'M', ['Н'] = 'H', ['О'] = 'O', ['Р'] = 'P', ['С'] = 'C',
        ['Т'] = 'T', ['У'] = 'Y', ['Х'] = 'X', ['Ѕ'] = 'S', ['І'] = 'I', ['Ј'] = 'J', ['Ү'] = 'Y', ['Һ'] = 'H', ['Ԛ'] = 'Q',
        ['Ԝ'] = 'W', ['Ӏ'] = 'I', ['Ԁ'] = 'D',
        // Greek
        ['Α'] = 'A', ['Β'] = 'B', ['Ε'] = 'E', ['Ζ'] = 'Z', ['Η'] = 'H', ['Ι'] = 'I', ['Κ'] = 'K', ['Μ'] = 'M', ['Ν'] = 'N',
        ['Ο'] = 'O', ['Ρ'] = 'P', ['Τ'] = 'T', ['Υ'] = 'Y', ['Χ'] = 'X',
    };

    /// <summary>The skeleton of a nickname the rule allowed.</summary>
    public static string Of(string nickname)
    {
        var lowerFolded = new StringBuilder(nickname.Length);
        foreach (char c in nickname)
        {
            lowerFolded.Append(s_lower.GetValueOrDefault(c, c));
        }
        string upper = lowerFolded.ToString().ToUpperInvariant();
        var skeleton = new StringBuilder(upper.Length);
        foreach (char c in upper)
        {
            skeleton.Append(s_upper.GetValueOrDefault(c, c));
        }
        return skeleton.ToString();
    }
}
