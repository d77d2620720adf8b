/*
 * Checks how ChangedAreas gathers the rectangles to draw again: it joins those that overlap or
 * nearly touch, holds their number to a limit and cuts them to the window. xUnit makes a new
 * instance for each test, so the shared collection starts empty every time.
 */
using DiceTrail.Engine.Raylib.Rendering;

namespace DiceTrail.Engine.Raylib.Tests.Rendering;

public class ChangedAreasTests
{
    private static readonly PixelRect Window = new(0, 0, 1280, 720);

    private readonly ChangedAreas _areas = new();

    [Fact]
    public void Overlapping_and_close_areas_become_one_and_far_ones_stay_apart()
    {
        _areas.Add(new PixelRect(100, 100, 200, 200), Window);
        _areas.Add(new PixelRect(150, 150, 260, 230), Window);
        // Starts 4 pixels right of the joined area, which ends at x 260 by now, so closeness alone
        // is enough to join.
        _areas.Add(new PixelRect(264, 100, 300, 200), Window);
        _areas.Add(new PixelRect(900, 500, 1000, 600), Window);

        Assert.Equal([new PixelRect(100, 100, 300, 230), new PixelRect(900, 500, 1000, 600)], _areas.Areas);
        Assert.Equal(200 * 130 + 100 * 100, _areas.Area);
    }

    [Fact]
    public void No_more_than_the_most_areas_are_kept_and_together_they_cover_every_area_added()
    {
        // The last square ends at x 1120 and the lowest row at y 500, so the window cuts none of
        // them and each must be covered whole.
        var added = Enumerable.Range(0, 12).Select(i => new PixelRect(i * 100, (i % 3) * 240, i * 100 + 20, (i % 3) * 240 + 20)).ToList();
        foreach (var area in added) _areas.Add(area, Window);

        Assert.InRange(_areas.Areas.Count, 1, ChangedAreas.MostAreas);
        Assert.All(added, area => Assert.Contains(_areas.Areas, kept => kept.Intersect(area) == area));
    }

    [Fact]
    public void Areas_are_cut_to_the_window_and_one_outside_it_adds_nothing()
    {
        _areas.Add(new PixelRect(-50, 700, 30, 760), Window);
        _areas.Add(new PixelRect(1300, 10, 1400, 50), Window);

        Assert.Equal([new PixelRect(0, 700, 30, 720)], _areas.Areas);
        _areas.Clear();
        Assert.Empty(_areas.Areas);
    }
}
