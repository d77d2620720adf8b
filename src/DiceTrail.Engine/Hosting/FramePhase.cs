namespace DiceTrail.Engine.Hosting;

/// <summary>The step of the frame the host is in (see <see cref="EngineHost.RunFrame"/>).</summary>
public enum FramePhase
{
    BetweenFrames,
    Input,
    Update,
    Routines,
    Tweens,
    Draw,
    EndOfFrame,
    Destroy,
    SceneLoad,
}
