namespace DiceTrail.Engine.Services.Ads;

/// <summary>A banner advert along one edge of the screen.</summary>
public interface IBannerView
{
    /// <summary>Loads the banner with a default request; a loaded banner shows until hidden.</summary>
    void LoadAd();

    void Show();

    void Hide();

    /// <summary>Removes the banner for good.</summary>
    void Destroy();
}
