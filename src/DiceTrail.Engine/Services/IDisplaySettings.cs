namespace DiceTrail.Engine.Services;

/// <summary>Display settings the game fixes at start-up (frame rate, sleep timeout, full screen).</summary>
public interface IDisplaySettings
{
    int TargetFrameRate { get; set; }
    bool NeverSleep { get; set; }
    bool FullScreen { get; set; }
}
