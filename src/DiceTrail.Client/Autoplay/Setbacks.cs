namespace DiceTrail.Client.Autoplay;

/// <summary>
/// The unattended run's patience with setbacks that a person would shrug off and try again after:
/// a search that came to nothing, a match left for the lobby before its end (its re-entry refused).
/// A few in a row are tried again; one more means something is wrong that trying will not mend
/// (a server that refuses every time), and the run ends with its reason. A match played to its end
/// starts the count afresh.
/// </summary>
public sealed class Setbacks
{
    /// <summary>Setbacks in a row that are tried again; the next one ends the run.</summary>
    public const int TriedAgainInARow = 3;

    /// <summary>Setbacks since the last match played to its end.</summary>
    public int InARow { get; private set; }

    /// <summary>Notes one; returns why the run cannot go on when it is one too many, or null to try again.</summary>
    public string? Note(string what) =>
        ++InARow > TriedAgainInARow ? $"{InARow} setbacks in a row, the last: {what}" : null;

    /// <summary>A match was played to its end.</summary>
    public void Clear() => InARow = 0;
}
