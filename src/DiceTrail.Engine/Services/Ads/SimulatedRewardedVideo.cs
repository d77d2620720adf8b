namespace DiceTrail.Engine.Services.Ads;

/// <summary>
/// The simulated rewarded video. A load completes after the settings' load time, with a video or
/// with a failure; a second load while one runs is folded into it, so one loaded event answers
/// both. A show plays the advert card: opening and started at once, rewarded and completed when
/// the countdown ends (not at all when the advert closes early), closed when the card closes.
/// </summary>
internal sealed class SimulatedRewardedVideo : IRewardedVideoAd
{
    private readonly SimulatedAdsService _service;
    private bool _loading;
    private bool _loaded;

    public SimulatedRewardedVideo(SimulatedAdsService service)
    {
        _service = service;
    }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<AdReward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
    public event Action? OnAdCompleted;

    public void LoadAd(string unitId)
    {
        if (_loading) return;
        var settings = _service.Settings;
        var stage = _service.Stage();
        if (_service.ApplicationId is null || stage is null)
        {
            OnAdFailedToLoad?.Invoke(_service.ApplicationId is null ? "The ads service is not initialised." : "There is no scene to show the advert in.");
            return;
        }
        _loading = true;
        stage.RunLater(settings.LoadSeconds, () =>
        {
            _loading = false;
            if (settings.FailToLoad)
            {
                OnAdFailedToLoad?.Invoke($"No fill for unit \"{unitId}\": the simulated ads service is set to fail.");
                return;
            }
            _loaded = true;
            OnAdLoaded?.Invoke();
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        var stage = _loaded ? _service.Stage() : null;
        if (stage is null)
        {
            _service.Log.Warning("A rewarded video was shown while none was loaded; nothing shows.");
            return;
        }
        _loaded = false;
        var settings = _service.Settings;
        OnAdOpening?.Invoke();
        stage.Play(new SimulatedAdvertPlayback
        {
            Seconds = settings.AdvertSeconds,
            CloseEarly = settings.CloseEarly,
            Rewarded = true,
            Ended = () =>
            {
                OnAdRewarded?.Invoke(new AdReward(settings.RewardType, settings.RewardAmount));
                OnAdCompleted?.Invoke();
            },
            Closed = () => OnAdClosed?.Invoke(),
            LeftApplication = () => OnAdLeavingApplication?.Invoke(),
        });
        OnAdStarted?.Invoke();
    }
}
