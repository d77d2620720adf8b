namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Decides per frame what must be drawn again, from digests of what the frame would show: the
/// widgets (their layer is redrawn only when they change) and the whole picture (a frame that would
/// look like the one on screen is not drawn at all). A picture is still redrawn once it is
/// <see cref="LongestUnchanged"/> old, since a desktop without a compositor shows whatever was
/// drawn last when a covered window is uncovered.
/// </summary>
internal sealed class RedrawPolicy
{
    public static readonly TimeSpan LongestUnchanged = TimeSpan.FromSeconds(0.5);

    private int? _widgets;
    private int? _world;
    private TimeSpan _drawnAt;

    /// <summary>What this frame must draw.</summary>
    /// <param name="widgets">Digest of the widgets.</param>
    /// <param name="world">Digest of everything else (3D view, window size, clear colour).</param>
    /// <param name="now">The time, on a clock that only moves forward.</param>
    /// <param name="forced">True when the frame must be drawn whatever it shows (a screenshot, a resized window).</param>
    public (bool Frame, bool Widgets) Decide(int widgets, int world, TimeSpan now, bool forced)
    {
        var widgetsChanged = widgets != _widgets;
        var frame = forced || widgetsChanged || world != _world || now - _drawnAt >= LongestUnchanged;
        _widgets = widgets;
        _world = world;
        if (frame) _drawnAt = now;
        return (frame, widgetsChanged);
    }

    /// <summary>Forgets the widgets' layer (it was lost, or is being made for a new window size).</summary>
    public void InvalidateWidgets() => _widgets = null;
}
