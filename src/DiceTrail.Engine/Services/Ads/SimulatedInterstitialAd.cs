/*
 * Loads on the stage's timer and plays one unrewarded card per completed load, passing the card's
 * closing on as OnAdClosed. The flags _loading, _loaded and _destroyed decide which calls have an
 * effect.
 */
namespace DiceTrail.Engine.Services.Ads;

/// <summary>The simulated interstitial: the advert card without a reward; it closes only by its close button.</summary>
internal sealed class SimulatedInterstitialAd : IInterstitialAd
{
    private readonly SimulatedAdsService _service;
    private readonly string _unitId;
    private bool _loading;
    private bool _loaded;
    private bool _destroyed;

    public SimulatedInterstitialAd(SimulatedAdsService service, string unitId)
    {
        _service = service;
        _unitId = unitId;
    }

    public event Action? OnAdClosed;

    public void LoadAd()
    {
        if (_loading || _loaded || _destroyed) return;
        var settings = _service.Settings;
        var stage = _service.Stage();
        // With no scene _loading stays false, so a later call can try again.
        if (stage is null) return;
        _loading = true;
        stage.RunLater(settings.LoadSeconds, () =>
        {
            _loading = false;
            // A Destroy during the wait keeps the late result from marking the advert as loaded.
            if (_destroyed) return;
            if (settings.FailToLoad) _service.Log.Info($"Simulated interstitial \"{_unitId}\" failed to load: set to fail.");
            else _loaded = true;
        });
    }

    public bool IsLoaded() => _loaded && !_destroyed;

    public void Show()
    {
        var stage = IsLoaded() ? _service.Stage() : null;
        if (stage is null) return;
        // Spends the load before playing, so another Show does nothing until a new LoadAd has
        // completed.
        _loaded = false;
        stage.Play(new SimulatedAdvertPlayback
        {
            Seconds = _service.Settings.AdvertSeconds,
            Closed = () => OnAdClosed?.Invoke(),
        });
    }

    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }
}
