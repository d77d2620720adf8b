using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Finds out whether the window's back buffer still holds the frame last shown when the next frame
/// begins, as a software OpenGL's copy to the window leaves it (the graphics library does not
/// promise it: a driver that flips between buffers hands back an older frame, or garbage). Only
/// then can a frame draw just the areas that changed over the last one. For a few frames a marker
/// colour, another each frame, is left in the bottom-left pixel; each next frame reads that pixel
/// before drawing. One miss and the answer is no. Afterwards the same pixel, as each frame left it,
/// tells whether the buffer still holds that frame when the next begins: a window resized or turned
/// full screen gets new, empty buffers before the window layer reports it.
/// </summary>
internal sealed class BackBufferProbe
{
    public const int Rounds = 3;

    // Dark and each unlike the one before, so that an older frame never passes for the last one.
    private static readonly Color[] Markers = [new(7, 3, 11, 255), new(2, 9, 5, 255), new(10, 6, 1, 255)];

    private int _round;
    private Color? _expected;
    private Color? _lastFrame;

    /// <summary>True once the back buffer was seen to keep the last frame, false once it did not; null while unknown.</summary>
    public bool? Kept { get; private set; }

    /// <summary>Takes what the marker pixel holds at the start of a frame, before it is drawn.</summary>
    public void Check(Color found)
    {
        if (Kept is not null || _expected is not { } expected) return;
        if (!Same(found, expected)) Kept = false;
        else if (++_round == Rounds) Kept = true;
    }

    /// <summary>Takes what the marker pixel holds at the end of a frame, once the buffer is known to be kept.</summary>
    public void NoteLastFrame(Color found) => _lastFrame = Kept == true ? found : null;

    /// <summary>Whether the back buffer, whose marker pixel holds <paramref name="found"/> now, still holds the last frame noted.</summary>
    public bool HoldsLastFrame(Color found) => Kept == true && _lastFrame is { } last && Same(found, last);

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;

    /// <summary>The colour to leave in the marker pixel at the end of this frame, or null once the answer is known.</summary>
    public Color? NextMarker()
    {
        if (Kept is not null) return null;
        _expected = Markers[_round % Markers.Length];
        return _expected;
    }
}
