namespace DiceTrail.Engine.Raylib.Text;

/// <summary>
/// How much frame time atlas rebuilds may take. A text whose atlas lacks glyphs normally gets them
/// at once; when many unseen texts arrive in one frame (a ranking full of new nicknames), rebuilds
/// past the budget wait for the next frame, which takes all the new glyphs in one rebuild. An atlas
/// that was never built is always built, so a text never waits for its first glyphs.
/// </summary>
public sealed class RebuildBudget
{
    private readonly double _secondsPerFrame;
    private double _spent;

    public RebuildBudget(double secondsPerFrame = 0.008)
    {
        _secondsPerFrame = secondsPerFrame;
    }

    /// <summary>Starts a frame with the whole budget.</summary>
    public void BeginFrame() => _spent = 0;

    /// <summary>True when a rebuild may run now.</summary>
    public bool Allows(bool neverBuilt) => neverBuilt || _spent < _secondsPerFrame;

    /// <summary>Counts a rebuild's time against this frame.</summary>
    public void Spend(double seconds) => _spent += seconds;
}
