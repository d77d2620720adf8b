using System.Text;

namespace DiceTrail.Server.Logging;

/// <summary>Client text made safe for a log line: quoted, control characters escaped, length capped,
/// so that no client can forge or flood log lines.</summary>
public static class LogText
{
    /// <summary>The text in quotes, with at most <paramref name="max"/> characters of it.</summary>
    public static string Quote(string text, int max = 64)
    {
        var quoted = new StringBuilder("\"");
        foreach (char c in text.Length > max ? text[..max] : text)
        {
            if (char.IsControl(c) || c is '"' or '\\' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            {
                quoted.Append($"\\u{(int)c:X4}");
            }
            else
            {
                quoted.Append(c);
            }
        }
        quoted.Append(text.Length > max ? "\"..." : "\"");
        return quoted.ToString();
    }

    /// <summary>How log lines name an account: a short digest of its id, the same in every line. The id
    /// itself is never written, and neither is the entry key a login was given.</summary>
    public static string Account(long accountId)
    {
        Span<byte> id = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(id, accountId);
        return "account #" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(id)[..4]);
    }
}
