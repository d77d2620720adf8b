namespace DiceTrail.Engine.Services.Ads;

/// <summary>
/// The rewarded video: a load completes later with <see cref="OnAdLoaded"/> or
/// <see cref="OnAdFailedToLoad"/>; a show of a loaded video raises opening, started, rewarded
/// (when the viewer has earned the reward), completed and closed, and leaving the application
/// when the viewer follows the advert out of the app. After a show nothing is loaded until the next load.
/// </summary>
public interface IRewardedVideoAd
{
    event Action? OnAdLoaded;

    /// <summary>The load failed; the text is the service's message.</summary>
    event Action<string>? OnAdFailedToLoad;

    event Action? OnAdOpening;

    event Action? OnAdStarted;

    /// <summary>The viewer has earned the reward: its type and amount as the ad network names them.</summary>
    event Action<AdReward>? OnAdRewarded;

    event Action? OnAdClosed;

    event Action? OnAdLeavingApplication;

    event Action? OnAdCompleted;

    /// <summary>Loads a video for the unit with a default request (no targeting, no extra parameters).</summary>
    void LoadAd(string unitId);

    bool IsLoaded();

    /// <summary>Shows the loaded video; only called when <see cref="IsLoaded"/> is true.</summary>
    void Show();
}
