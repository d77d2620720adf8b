namespace DiceTrail.Engine.Services;

/// <summary>The display settings the game fixes and the backend reads every frame.</summary>
public sealed class DisplaySettings : IDisplaySettings
{
    /// <summary>The frame rate the window aims at unless the game changes it.</summary>
    public const int DefaultTargetFrameRate = 45;

    public int TargetFrameRate { get; set; } = DefaultTargetFrameRate;
    public bool NeverSleep { get; set; }
    public bool FullScreen { get; set; }
}
