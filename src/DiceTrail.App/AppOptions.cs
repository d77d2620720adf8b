namespace DiceTrail.App;

/// <summary>The app's command-line options, as read by <see cref="AppOptionsParser"/>.</summary>
public sealed record AppOptions
{
    /// <summary>Run the frame loop without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>End the run after this many seconds; run until closed when null.</summary>
    public double? Seconds { get; init; }

    /// <summary>The profile whose data directory the run uses.</summary>
    public string Profile { get; init; } = Engine.Services.DataDirectory.DefaultProfile;

    /// <summary>An explicit data directory instead of the profile's.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where to save a PNG of the window after the first second.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after the window opens at which the screenshot is taken; one second when null.</summary>
    public double? ScreenshotAfter { get; init; }

    /// <summary>The lobby server to use; the embedded one when null.</summary>
    public ServerAddress? Server { get; init; }

    /// <summary>Start in full screen.</summary>
    public bool FullScreen { get; init; }

    /// <summary>How the simulated adverts behave instead of the stored setting; the setting's when null.</summary>
    public Engine.Services.Ads.SimulatedAdsMode? Ads { get; init; }

    /// <summary>A demo scene to show instead of the lobby (such as "board").</summary>
    public string? Demo { get; init; }

    /// <summary>Play unattended, as a person would, through the lobby's and the match's own controls.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: end the run once this many matches have ended; play on when null.</summary>
    public int? Matches { get; init; }

    /// <summary>With <see cref="Autoplay"/>: make a private room instead of searching, log its code and wait for the others.</summary>
    public bool PrivateRoom { get; init; }

    /// <summary>With <see cref="Autoplay"/>: join the private room of this code instead of searching.</summary>
    public string? JoinCode { get; init; }

    /// <summary>Headless only: game time runs this many times faster than the wall clock; real time when null.</summary>
    public double? Speed { get; init; }

    /// <summary>A replay file to play instead of the lobby; it is only read.</summary>
    public string? Replay { get; init; }

    /// <summary>With <see cref="Replay"/>: game time runs this many times faster; real time when null.</summary>
    public double? ReplaySpeed { get; init; }

    /// <summary>A replay file whose dice are checked against the seed it recorded; nothing else runs.</summary>
    public string? VerifyReplay { get; init; }

    /// <summary>Watch the match of this private room's code (or room id) instead of playing; null plays.</summary>
    public string? Watch { get; init; }
}
