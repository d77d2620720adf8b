namespace DiceTrail.Engine.Services.Ads;

/// <summary>
/// The platform's ads service: rewarded video, interstitial and banner adverts. The desktop has
/// <see cref="SimulatedAdsService"/>; a real ad network's SDK can stand behind the same interface.
/// Events may be raised on any thread (a real SDK raises them on its own); whoever handles them
/// hands them to the main thread first.
/// </summary>
public interface IAdsService
{
    /// <summary>Initialises the service with the ad network's application identifier; done once, before any load.</summary>
    void Initialize(string applicationId);

    /// <summary>The one rewarded-video object of the process; its events reach every attached handler.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    /// <summary>A new interstitial advert for the unit; used once, then destroyed.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>A new banner for the unit, full-width and as tall as the advert needs, at the given edge of the screen.</summary>
    IBannerView CreateBanner(string unitId, BannerPosition position);

    /// <summary>The words of the screens the service draws itself, in the player's language; a change shows at once.</summary>
    AdvertTexts Texts { get; set; }
}
