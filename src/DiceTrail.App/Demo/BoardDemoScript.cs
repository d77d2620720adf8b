namespace DiceTrail.App.Demo;

/// <summary>
/// A scripted stretch of play: where pieces stand when it begins (user, piece, cell) and the
/// turns that follow, and the match popup (a path below the scene root) shown once they are
/// played, if any. The demo names pick one; each begins so that its moment worth a picture falls
/// about a second in.
/// </summary>
public sealed record BoardDemoScript(string Name, IReadOnlyList<(int User, int Piece, int Cell)> Placement,
    IReadOnlyList<BoardDemoStep> Steps, double LeadSeconds, bool Loops, string? Popup = null)
{
    /// <summary>Red takes the right side and the top-right corner, blue's stack crosses the top and the top-left
    /// corner, green captures it, both diagonals through the centre, and a red piece finishes along the bottom.</summary>
    public static BoardDemoScript Full { get; } = new("board",
        [(3, 1, 1009), (3, 2, 1009), (2, 1, 1008), (1, 2, 1020)],
        [
            new(1, 1, 6),
            new(3, 1, 3),
            new(2, 1, 4),
            new(2, 1, 3),
            new(1, 1, 5),
            new(2, 1, 1),
            new(1, 2, 5),
        ],
        LeadSeconds: 2.5, Loops: true);

    /// <summary>A roll with its destination markers.</summary>
    public static BoardDemoScript Markers { get; } = new("board-markers",
        [(1, 2, 1020), (1, 3, 1003)],
        [new(1, 1, 6)],
        LeadSeconds: 0.1, Loops: false);

    /// <summary>Two pieces of one user moving together.</summary>
    public static BoardDemoScript Stack { get; } = new("board-stack",
        [(3, 1, 1009), (3, 2, 1009), (2, 1, 1005), (1, 1, 1016)],
        [new(3, 1, 3, ShowRoll: false)],
        LeadSeconds: 0.2, Loops: false);

    /// <summary>A capture of a stack: the captured pieces go home, the effect plays and the extra-roll notice shows.</summary>
    public static BoardDemoScript Capture { get; } = new("board-capture",
        [(3, 1, 3002), (3, 2, 3002), (2, 1, 1011), (1, 1, 2004)],
        [new(2, 1, 1, ShowRoll: false)],
        LeadSeconds: 0.05, Loops: false);

    /// <summary>The board at rest under the match's exit popup, the popup with the most text.</summary>
    public static BoardDemoScript ExitPopup { get; } = new("board-exit",
        [(3, 1, 1009), (3, 2, 1009), (2, 1, 1008), (1, 2, 1020)],
        [],
        LeadSeconds: 0.1, Loops: false, Popup: "hud/popup/exit");

    public static IReadOnlyList<BoardDemoScript> All { get; } = [Full, Markers, Stack, Capture, ExitPopup];
}
