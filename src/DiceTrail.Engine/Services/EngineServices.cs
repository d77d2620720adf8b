using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services.Ads;

namespace DiceTrail.Engine.Services;

/// <summary>
/// The platform services a host hands to the game: built once per run by the app (or a test),
/// then reachable from every component through its host.
/// </summary>
public sealed class EngineServices
{
    public required Log Log { get; init; }
    public required ISettingsStore Settings { get; init; }
    public required IResources Resources { get; init; }
    public required ISoundPlayer Sound { get; init; }
    public required IDisplaySettings Display { get; init; }
    public required IUtcClock UtcClock { get; init; }
    public required IDeviceIdentity Device { get; init; }
    public required IStoreLinkOpener StoreLink { get; init; }
    public required IAppLifetime Lifetime { get; init; }
    public required IClipboard Clipboard { get; init; }

    /// <summary>The ads service: rewarded video, interstitial and banner adverts.</summary>
    public required IAdsService Ads { get; init; }

    /// <summary>The app's data directory for this profile (settings, logs, diagnostic files).</summary>
    public required string DataDirectory { get; init; }
}
