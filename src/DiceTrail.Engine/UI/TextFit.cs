using System.Globalization;

namespace DiceTrail.Engine.UI;

/// <summary>
/// Shortens a one-line text to a width: the longest start of it that still fits with an ellipsis
/// after it, cut only between whole characters (never inside a syllable, an accented letter or an
/// emoji), with spaces before the ellipsis dropped. Used for labels that show texts the game does
/// not control (nicknames), whose length no layout can foresee.
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <param name="text">The text to show.</param>
    /// <param name="width">The room it has.</param>
    /// <param name="measure">The width a text would take when drawn.</param>
    /// <returns>The text itself when it fits; otherwise its fitting start and an ellipsis (only the ellipsis when nothing fits).</returns>
    public static string Shorten(string text, float width, Func<string, float> measure)
    {
        if (text.Length == 0 || measure(text) <= width) return text;
        var ends = new List<int>();
        for (var i = 0; i < text.Length;)
        {
            i += StringInfo.GetNextTextElementLength(text, i);
            ends.Add(i);
        }
        // The longest start that fits: fitting only grows shorter as the start does, so halve the range.
        int low = 0, high = ends.Count - 1;
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            if (measure(WithEllipsis(text, ends[middle - 1])) <= width) low = middle;
            else high = middle - 1;
        }
        return low == 0 ? Ellipsis : WithEllipsis(text, ends[low - 1]);
    }

    private static string WithEllipsis(string text, int length) => text[..length].TrimEnd() + Ellipsis;
}
