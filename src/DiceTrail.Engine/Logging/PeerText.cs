using System.Globalization;
using System.Text;

namespace DiceTrail.Engine.Logging;

/// <summary>
/// Text that came from the other end of a connection (a nickname, a host name, a reward type), made
/// safe for a log line: quoted, control and formatting characters (line breaks, terminal escapes,
/// direction overrides) escaped, length capped, so that no peer can forge, colour or flood log lines.
/// </summary>
public static class PeerText
{
    /// <summary>The text in quotes, with at most <paramref name="max"/> characters of it.</summary>
    public static string Quote(string text, int max = 64)
    {
        var quoted = new StringBuilder("\"");
        AppendEscaped(quoted, text.Length > max ? text.AsSpan(0, max) : text);
        quoted.Append(text.Length > max ? "\"..." : "\"");
        return quoted.ToString();
    }

    /// <summary>The text with every control and formatting character written as \uXXXX (a backslash
    /// as \u005C when it could start such an escape), and nothing else changed.</summary>
    public static string Escape(string text)
    {
        if (!NeedsEscape(text)) return text;
        var escaped = new StringBuilder(text.Length + 16);
        AppendEscaped(escaped, text, quotes: false);
        return escaped.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        foreach (char c in text)
        {
            if (IsUnsafe(c)) return true;
        }
        return false;
    }

    private static void AppendEscaped(StringBuilder into, ReadOnlySpan<char> text, bool quotes = true)
    {
        foreach (char c in text)
        {
            if (IsUnsafe(c) || (quotes && c is '"' or '\\'))
            {
                into.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                into.Append(c);
            }
        }
    }

    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
