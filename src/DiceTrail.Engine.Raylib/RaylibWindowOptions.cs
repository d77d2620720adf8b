namespace DiceTrail.Engine.Raylib;

/// <summary>How <see cref="RaylibBackend"/> opens its window.</summary>
public sealed class RaylibWindowOptions
{
    public string Title { get; init; } = "DiceTrail";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The shipped assets folder (fonts/, sounds/, images); null when there is none.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>Where to save a PNG of the window once <see cref="ScreenshotDelay"/> has passed; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    public TimeSpan ScreenshotDelay { get; init; } = TimeSpan.FromSeconds(1);
}
