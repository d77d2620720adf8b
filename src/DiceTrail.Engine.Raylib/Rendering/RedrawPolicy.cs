namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Decides per frame what must be drawn again, from digests of what the frame would show: the
/// widgets (their layer is redrawn only when they change) and the whole picture (a frame that would
/// look like the one on screen is not drawn at all). A picture is still shown again once it is
/// <see cref="LongestUnchanged"/> old, since a desktop without a compositor shows whatever was
/// drawn last when a covered window is uncovered. Where the window keeps its last frame
/// (<see cref="PictureKept"/>), a frame may draw only the areas that changed; the whole picture is
/// still drawn at least every <see cref="LongestPartial"/>. A change of the 3D view alone may be held
/// back to an ambient frame rate (the scene's idle animation), on a steady cadence.
/// </summary>
internal sealed class RedrawPolicy
{
    public static readonly TimeSpan LongestUnchanged = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan LongestPartial = TimeSpan.FromSeconds(5);

    private int? _widgets;
    private int? _world;
    private TimeSpan _drawnAt;
    private TimeSpan? _wholeAt;
    private TimeSpan _ambientDue;

    /// <summary>True when the window's back buffer holds the last frame shown when the next begins.</summary>
    public bool PictureKept { get; set; }

    /// <summary>What this frame must draw.</summary>
    /// <param name="widgets">Digest of the widgets.</param>
    /// <param name="world">Digest of everything else (3D view, window size, clear colour).</param>
    /// <param name="now">The time, on a clock that only moves forward.</param>
    /// <param name="forced">True when the frame must be drawn whatever it shows (a screenshot, a resized window).</param>
    /// <param name="ambientFrameRate">The most frames per second for a change of the 3D view alone; null for no limit.</param>
    /// <returns>Whether the frame is drawn at all, whether its widgets' layer is, and whether the whole picture is.</returns>
    public (bool Frame, bool Widgets, bool Whole) Decide(int widgets, int world, TimeSpan now, bool forced, int? ambientFrameRate = null)
    {
        var widgetsChanged = widgets != _widgets;
        // Held back, the 3D view's change is not taken as seen: a later frame draws it.
        if (ambientFrameRate > 0 && !forced && !widgetsChanged && world != _world && now < _ambientDue) return (false, false, false);
        var frame = forced || widgetsChanged || world != _world || now - _drawnAt >= LongestUnchanged;
        var whole = frame && (forced || !PictureKept || _wholeAt is not { } at || now - at >= LongestPartial);
        _widgets = widgets;
        _world = world;
        if (frame)
        {
            _drawnAt = now;
            // Each ambient frame is due one period after the last was due, unless that fell behind (a pause).
            var period = ambientFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / ambientFrameRate.Value) : TimeSpan.Zero;
            _ambientDue = _ambientDue + period >= now ? _ambientDue + period : now + period;
        }
        if (whole) _wholeAt = now;
        return (frame, widgetsChanged, whole);
    }

    /// <summary>Notes that a frame allowed to draw in part drew the whole picture after all.</summary>
    public void DrewWhole(TimeSpan now) => _wholeAt = now;

    /// <summary>Forgets the widgets' layer (it was lost, or is being made for a new window size).</summary>
    public void InvalidateWidgets() => _widgets = null;
}
