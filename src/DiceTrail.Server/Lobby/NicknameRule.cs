using System.Globalization;
using System.Text;

namespace DiceTrail.Server.Lobby;

/// <summary>What a nickname may be: 1 to 12 characters after trimming, kept in NFKC form (so
/// full-width and other compatibility spellings are one name); every character visible, at least one
/// of them a letter or digit, no mark without a letter before it and at most a few marks on one letter.</summary>
public static class NicknameRule
{
    /// <summary>Most characters (as a reader counts them) in a nickname.</summary>
    public const int MaxLength = 12;

    /// <summary>Most combining marks on one letter: enough for every script's vowel and tone signs.</summary>
    public const int MaxMarksPerLetter = 3;

    // Letters and symbols that draw nothing: Hangul fillers, the blank Braille pattern, the combining
    // grapheme joiner, Khmer inherent vowels and Mongolian free variation selectors.
    private static readonly HashSet<int> s_invisible = new()
    {
        0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800, 0x034F, 0x17B4, 0x17B5, 0x180B, 0x180C, 0x180D, 0x180F,
    };

    /// <summary>The server's spelling of a requested nickname, or null when it is not allowed.</summary>
    public static string? Normalize(string requested)
    {
        if (!IsWellFormed(requested))
        {
            return null;
        }
        string nickname = requested.Normalize(NormalizationForm.FormKC).Trim();
        int length = new StringInfo(nickname).LengthInTextElements;
        if (length is < 1 or > MaxLength)
        {
            return null;
        }
        bool visibleLetter = false;
        int marks = -1;
        foreach (Rune rune in nickname.EnumerateRunes())
        {
            UnicodeCategory category = Rune.GetUnicodeCategory(rune);
            if (IsRefused(rune, category))
            {
                return null;
            }
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                // A mark needs a letter before it, and a letter carries only so many.
                if (marks < 0 || ++marks > MaxMarksPerLetter)
                {
                    return null;
                }
                continue;
            }
            marks = category == UnicodeCategory.SpaceSeparator ? -1 : 0;
            visibleLetter |= Rune.IsLetterOrDigit(rune);
        }
        return visibleLetter ? nickname : null;
    }

    private static bool IsRefused(Rune rune, UnicodeCategory category) =>
        category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        || (category == UnicodeCategory.SpaceSeparator && rune.Value != ' ')
        || rune == Rune.ReplacementChar
        || s_invisible.Contains(rune.Value);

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
