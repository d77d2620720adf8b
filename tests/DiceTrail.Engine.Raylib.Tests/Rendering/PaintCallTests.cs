/*
 * Feeds PaintCall.FindChanges two lists of calls, the last frame's and this one's, and checks
 * which areas it adds to a ChangedAreas. Calls alike at the start and at the end of both lists are
 * passed over, and what lies between is drawn again.
 */
using DiceTrail.Engine.Raylib.Rendering;

namespace DiceTrail.Engine.Raylib.Tests.Rendering;

public class PaintCallTests
{
    private static readonly PixelRect Window = new(0, 0, 1280, 720);

    private static readonly PaintCall Panel = new(1, new PixelRect(900, 100, 1250, 700));
    private static readonly PaintCall Title = new(2, new PixelRect(400, 20, 880, 100));
    private static readonly PaintCall Clock = new(3, new PixelRect(470, 170, 730, 212));
    /// <summary>
    /// Shares its area with Clock and differs only in the number, so a changed number alone must
    /// count as a change.
    /// </summary>
    private static readonly PaintCall ClockLater = new(4, new PixelRect(470, 170, 730, 212));
    private static readonly PaintCall Toast = new(5, new PixelRect(40, 600, 300, 660));

    private static readonly (string Case, PaintCall[] Before, PaintCall[] Now, PixelRect[] Expected)[] Cases =
    [
        ("nothing changed", [Panel, Title, Clock], [Panel, Title, Clock], []),
        ("a text changed in place", [Panel, Title, Clock], [Panel, Title, ClockLater], [Clock.Area]),
        ("a toast shows", [Panel, Title, Clock], [Panel, Toast, Title, Clock], [Toast.Area]),
        ("a toast goes", [Panel, Toast, Title, Clock], [Panel, Title, Clock], [Toast.Area]),
        // Drawn over another now: both places.
        ("a call moved in the order", [Title, Clock, Toast], [Clock, Title, Toast], [Title.Area, Clock.Area]),
    ];

    [Fact]
    public void Only_the_calls_between_the_runs_alike_at_both_ends_are_drawn_again()
    {
        foreach (var (name, before, now, expected) in Cases)
        {
            var changes = new ChangedAreas();

            PaintCall.FindChanges(before, now, Window, changes);

            // Compared as sets, because the order of the areas does not matter. Title and Clock
            // lie 70 pixels apart and must stay two areas.
            Assert.True(expected.ToHashSet().SetEquals(changes.Areas), $"{name}: {string.Join(", ", changes.Areas)}");
        }
    }
}
