using System.Globalization;

namespace DiceTrail.Client.UI;

/// <summary>
/// A language the app ships a table for: its code (the resource "LocalizationString/Locale_" +
/// code), the culture its numbers are written in, and its name as its own speakers write it,
/// which the language choice shows whatever language is current.
/// </summary>
public sealed record SupportedLanguage(string Code, string CultureName, string NativeName)
{
    /// <summary>The shipped languages, in the order the choice lists them.</summary>
    public static IReadOnlyList<SupportedLanguage> All { get; } =
    [
        new("EN", "en-US", "English"),
        new("KO", "ko-KR", "한국어"),
    ];

    /// <summary>The culture of a language code; the invariant culture for a code the app does not know.</summary>
    public static CultureInfo CultureOf(string code)
    {
        var known = All.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.Ordinal));
        if (known is null) return CultureInfo.InvariantCulture;
        try
        {
            return CultureInfo.GetCultureInfo(known.CultureName);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}
