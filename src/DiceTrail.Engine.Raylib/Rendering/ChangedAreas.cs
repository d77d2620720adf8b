namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Gathers the window areas a frame must draw again into a few rectangles, each of which is then
/// drawn in a pass of its own: two areas become one where that adds less surface than a pass costs,
/// and no more than <see cref="MostAreas"/> are kept.
/// </summary>
internal sealed class ChangedAreas
{
    public const int MostAreas = 4;

    /// <summary>
    /// What a pass of its own costs beyond its pixels, in pixels: every shape that reaches into an
    /// area is sent again for it (its vertices cost the main thread under a software renderer).
    /// </summary>
    public const long PassCost = 128 * 128;

    private readonly List<PixelRect> _areas = new();

    public IReadOnlyList<PixelRect> Areas => _areas;

    /// <summary>The surface of all the areas, in pixels.</summary>
    public long Area
    {
        get
        {
            long sum = 0;
            foreach (var area in _areas) sum += area.Area;
            return sum;
        }
    }

    public void Clear() => _areas.Clear();

    /// <summary>
    /// Adds an area, cut to <paramref name="within"/> (an area outside it adds nothing), merged with
    /// those it costs less to draw with than apart (overlapping ones, whose common pixels would
    /// otherwise be drawn twice, mostly); while more than <see cref="MostAreas"/> are left, the two
    /// that cost least together are merged.
    /// </summary>
    public void Add(PixelRect area, PixelRect within)
    {
        var merged = area.Intersect(within);
        if (merged.IsEmpty) return;
        while (Cheapest(merged) is var (index, growth) && index >= 0 && growth <= PassCost)
        {
            merged = merged.Union(_areas[index]);
            _areas.RemoveAt(index);
        }
        _areas.Add(merged);
        if (_areas.Count <= MostAreas) return;
        var (first, second, least) = (0, 1, long.MaxValue);
        for (var i = 0; i < _areas.Count; i++)
        {
            for (var j = i + 1; j < _areas.Count; j++)
            {
                var cost = Growth(_areas[i], _areas[j]);
                if (cost < least) (first, second, least) = (i, j, cost);
            }
        }
        var pair = _areas[first].Union(_areas[second]);
        _areas.RemoveAt(second);
        _areas.RemoveAt(first);
        // The pair's union may now overlap another area: it goes in like a new one.
        Add(pair, within);
    }

    /// <summary>The area that costs least to draw together with <paramref name="area"/>, and what that adds; index -1 when there is none.</summary>
    private (int Index, long Growth) Cheapest(PixelRect area)
    {
        var (index, least) = (-1, long.MaxValue);
        for (var i = 0; i < _areas.Count; i++)
        {
            var cost = Growth(area, _areas[i]);
            if (cost < least) (index, least) = (i, cost);
        }
        return (index, least);
    }

    private static long Growth(PixelRect a, PixelRect b) => a.Union(b).Area - a.Area - b.Area;
}
