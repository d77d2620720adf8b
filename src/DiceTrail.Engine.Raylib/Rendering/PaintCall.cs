namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>One drawing call of the widgets' pass: a digest of what it draws, and the window area it can touch.</summary>
internal readonly record struct PaintCall(int Digest, PixelRect Area)
{
    /// <summary>Pixels around a call's shapes: the rounded corners' and the glyphs' smoothing stay inside.</summary>
    public const int Margin = 2;

    /// <summary>
    /// Adds to <paramref name="changes"/> the areas where the widgets' pass <paramref name="now"/>
    /// draws differently from <paramref name="before"/>: the calls between the longest run alike at
    /// the start and the longest alike at the end, both as they were and as they are (a call drawn
    /// the same and in the same order over the same pixels leaves those pixels as they were).
    /// </summary>
    public static void FindChanges(IReadOnlyList<PaintCall> before, IReadOnlyList<PaintCall> now, PixelRect within, ChangedAreas changes)
    {
        var start = 0;
        while (start < before.Count && start < now.Count && before[start] == now[start]) start++;
        var end = 0;
        while (end < before.Count - start && end < now.Count - start && before[^(end + 1)] == now[^(end + 1)]) end++;
        for (var i = start; i < before.Count - end; i++) changes.Add(before[i].Area, within);
        for (var i = start; i < now.Count - end; i++) changes.Add(now[i].Area, within);
    }
}
