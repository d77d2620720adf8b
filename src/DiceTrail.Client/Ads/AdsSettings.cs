namespace DiceTrail.Client.Ads;

/// <summary>
/// The ad network's identifiers, settings of the build: the application identifier that
/// initialises the ads service and the unit identifiers of the rewarded video, the banner and the
/// interstitial. The defaults name the desktop's simulated service; a build for a real network
/// sets that network's identifiers here.
/// </summary>
public sealed record AdsSettings
{
    public string ApplicationId { get; init; } = "dicetrail-desktop";

    public string RewardedVideoUnitId { get; init; } = "dicetrail-desktop-rewarded";

    public string BannerUnitId { get; init; } = "dicetrail-desktop-banner";

    public string InterstitialUnitId { get; init; } = "dicetrail-desktop-interstitial";
}
