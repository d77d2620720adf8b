using DiceTrail.Client.UI;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Match;

/// <summary>
/// How many watchers watch the match, as the server last told, and the label beside Leave that
/// shows it to the players; the label is hidden while nobody watches.
/// </summary>
public sealed class WatcherCountLabel
{
    /// <summary>The label (scene data); none in a scene built without it.</summary>
    public Label? Label { get; set; }

    /// <summary>Watchers of the match; never below zero.</summary>
    public int Count { get; private set; }

    /// <summary>The server's new count.</summary>
    public void Show(int count)
    {
        Count = Math.Max(0, count);
        if (Label is null) return;
        Label.GameObject.SetActive(Count > 0);
        if (Count > 0) LocaleText.SetKey(Label, "match.watch.count", Count);
    }
}
