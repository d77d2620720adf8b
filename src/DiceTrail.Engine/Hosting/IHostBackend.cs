using DiceTrail.Engine.Input;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Hosting;

/// <summary>
/// What a host needs from a window system: input each frame, drawing, and the window's state.
/// The host calls it on the main thread only, in the frame order <see cref="EngineHost"/> documents.
/// </summary>
public interface IHostBackend
{
    /// <summary>Fills the frame's input (already cleared of last frame's one-frame values).</summary>
    void PollInput(InputState input);

    /// <summary>Draws the scene: 3D objects from its camera, then its widgets on top. Null when no scene is loaded.</summary>
    void Draw(Scene? scene);

    /// <summary>True once the user asked to close the window; the host then quits at the end of the frame.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the window is minimised; the host reports the change as the app pausing or resuming.</summary>
    bool IsMinimized { get; }
}
