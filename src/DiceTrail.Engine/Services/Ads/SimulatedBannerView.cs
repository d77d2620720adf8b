/*
 * Waits out a banner's load on the stage's timer, then shows or hides the strip that banner views
 * share. Show, Hide and Destroy only set flags and call Refresh, which passes their combined
 * result to the stage.
 */
namespace DiceTrail.Engine.Services.Ads;

/// <summary>The simulated banner: a labelled strip along one edge of the window, shown once it has loaded.</summary>
internal sealed class SimulatedBannerView : IBannerView
{
    private readonly SimulatedAdsService _service;
    private readonly string _unitId;
    private readonly BannerPosition _position;
    private bool _loaded;
    private bool _hidden;
    private bool _destroyed;

    public SimulatedBannerView(SimulatedAdsService service, string unitId, BannerPosition position)
    {
        _service = service;
        _unitId = unitId;
        _position = position;
    }

    public void LoadAd()
    {
        if (_destroyed) return;
        var settings = _service.Settings;
        _service.Stage()?.RunLater(settings.LoadSeconds, () =>
        {
            // Destroy may have come during the wait, and it does not cancel the timer.
            if (_destroyed) return;
            if (settings.FailToLoad)
            {
                _service.Log.Info($"Simulated banner \"{_unitId}\" failed to load: set to fail.");
                return;
            }
            _loaded = true;
            Refresh();
        });
    }

    public void Show()
    {
        _hidden = false;
        Refresh();
    }

    public void Hide()
    {
        _hidden = true;
        Refresh();
    }

    public void Destroy()
    {
        _destroyed = true;
        Refresh();
    }

    private void Refresh()
    {
        // Until the load completes only the flags change, so a Hide made during the wait still
        // holds when the load's callback refreshes.
        if (!_loaded) return;
        _service.Stage()?.ShowBanner(this, !_hidden && !_destroyed, _position);
    }
}
