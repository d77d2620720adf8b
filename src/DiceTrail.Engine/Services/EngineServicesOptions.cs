using System.Diagnostics;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services.Ads;

namespace DiceTrail.Engine.Services;

/// <summary>What <see cref="EngineServicesFactory.Create"/> builds services from; everything but the data directory has a default.</summary>
public sealed class EngineServicesOptions
{
    /// <summary>The profile's data directory (created if missing); see <see cref="Services.DataDirectory.Resolve"/>.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The assets directory; found by <see cref="AssetLocator.Find"/> when null.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>Write log lines to standard output.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Append log lines to the log file in the data directory.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Further sinks, such as a test's <see cref="CaptureLogSink"/>.</summary>
    public IReadOnlyList<ILogSink> ExtraSinks { get; init; } = [];

    /// <summary>The UTC clock; the system clock when null.</summary>
    public IUtcClock? UtcClock { get; init; }

    /// <summary>The sound player; silent when null (a windowed backend passes its own).</summary>
    public ISoundPlayer? Sound { get; init; }

    /// <summary>The clipboard; one in memory when null (a windowed backend passes the system's).</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Starts the store-link opener process; a real process start when null.</summary>
    public Action<ProcessStartInfo>? StartProcess { get; init; }

    /// <summary>The ads service; the simulated one, set up from the profile's settings, when null.</summary>
    public IAdsService? Ads { get; init; }

    /// <summary>The simulated ads service's mode in place of the one in the settings, when given.</summary>
    public SimulatedAdsMode? AdsMode { get; init; }

    /// <summary>Initial full-screen display setting.</summary>
    public bool FullScreen { get; init; }
}
