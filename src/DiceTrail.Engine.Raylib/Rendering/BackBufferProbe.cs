using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Finds out whether the window's back buffer still holds the frame last shown when the next frame
/// begins, as a software OpenGL's copy to the window leaves it (the graphics library does not
/// promise it: a driver that flips between buffers hands back an older frame, or garbage). Only
/// then can a frame draw just the areas that changed over the last one. For a few frames a marker
/// colour, another each frame, is left in the bottom-left pixel; each next frame reads that pixel
/// before drawing. One miss and the answer is no.
/// </summary>
internal sealed class BackBufferProbe
{
    public const int Rounds = 3;

    // Dark and each unlike the one before, so that an older frame never passes for the last one.
    private static readonly Color[] Markers = [new(7, 3, 11, 255), new(2, 9, 5, 255), new(10, 6, 1, 255)];

    private int _round;
    private Color? _expected;

    /// <summary>True once the back buffer was seen to keep the last frame, false once it did not; null while unknown.</summary>
    public bool? Kept { get; private set; }

    /// <summary>Takes what the marker pixel holds at the start of a frame, before it is drawn.</summary>
    public void Check(Color found)
    {
        if (Kept is not null || _expected is not { } expected) return;
        if (found.R != expected.R || found.G != expected.G || found.B != expected.B) Kept = false;
        else if (++_round == Rounds) Kept = true;
    }

    /// <summary>The colour to leave in the marker pixel at the end of this frame, or null once the answer is known.</summary>
    public Color? NextMarker()
    {
        if (Kept is not null) return null;
        _expected = Markers[_round % Markers.Length];
        return _expected;
    }
}
