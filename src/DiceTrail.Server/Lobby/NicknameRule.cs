using System.Globalization;
using System.Text;

namespace DiceTrail.Server.Lobby;

/// <summary>What a nickname may be: 1 to 12 characters after trimming, no control or invisible
/// format characters; it is kept in composed form, so one spelling has one form.</summary>
public static class NicknameRule
{
    /// <summary>Most characters (as a reader counts them) in a nickname.</summary>
    public const int MaxLength = 12;

    /// <summary>The server's spelling of a requested nickname, or null when it is not allowed.</summary>
    public static string? Normalize(string requested)
    {
        if (!IsWellFormed(requested))
        {
            return null;
        }
        string nickname = requested.Trim().Normalize(NormalizationForm.FormC);
        int length = new StringInfo(nickname).LengthInTextElements;
        if (length is < 1 or > MaxLength)
        {
            return null;
        }
        foreach (Rune rune in nickname.EnumerateRunes())
        {
            UnicodeCategory category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return null;
            }
            if (rune == Rune.ReplacementChar)
            {
                return null;
            }
        }
        return nickname;
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out _, out int used) != System.Buffers.OperationStatus.Done)
            {
                return false;
            }
            i += used - 1;
        }
        return true;
    }
}
