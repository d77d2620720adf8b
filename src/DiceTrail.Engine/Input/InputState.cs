using System.Numerics;

namespace DiceTrail.Engine.Input;

/// <summary>
/// The input of the current frame, filled by the backend (or a test) at the start of each frame:
/// the primary pointer (mouse or first touch) in 1280 x 720 screen space with y down, touches,
/// the back key, and the text typed this frame.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();

    /// <summary>Where the primary pointer is.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary pointer is held down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>True in the frame the primary pointer went down.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>True in the frame the primary pointer was let go.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>True in the frame the back key (Escape) went down.</summary>
    public bool BackPressed { get; set; }

    /// <summary>Characters typed this frame, in order (empty when none).</summary>
    public string TypedText { get; set; } = "";

    /// <summary>Number of backspace presses (and repeats) this frame.</summary>
    public int BackspaceCount { get; set; }

    /// <summary>True in the frame Enter went down.</summary>
    public bool EnterPressed { get; set; }

    /// <summary>The touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public void AddTouch(Touch touch) => _touches.Add(touch);

    /// <summary>Clears what only lasts one frame; the pointer's position and held state stay.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        BackPressed = false;
        TypedText = "";
        BackspaceCount = 0;
        EnterPressed = false;
        _touches.Clear();
    }
}
