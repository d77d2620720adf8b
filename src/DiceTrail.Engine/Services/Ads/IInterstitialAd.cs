namespace DiceTrail.Engine.Services.Ads;

/// <summary>A full-screen advert between screens, used once: load, show, closed, destroy.</summary>
public interface IInterstitialAd
{
    event Action? OnAdClosed;

    /// <summary>Loads the advert with a default request.</summary>
    void LoadAd();

    bool IsLoaded();

    void Show();

    /// <summary>Releases the advert; it cannot be shown again.</summary>
    void Destroy();
}
