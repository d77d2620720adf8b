using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Services.Ads;

/// <summary>
/// The desktop's ads service. There is no ad network here, and it does not pretend to be one: it
/// shows its own full-window card labelled as an advert, with a countdown, pays its reward when
/// the countdown ends and offers a close button then. <see cref="Settings"/> can make loads fail
/// or take long, or adverts close early without a reward. Everything runs on the main thread,
/// timed by the host's frame clock, so tests step through it like any other timed behaviour.
/// </summary>
public sealed class SimulatedAdsService : IAdsService, IHostBoundService
{
    /// <summary>Name of the object that carries the adverts; it survives scene loads.</summary>
    public const string StageName = "SimulatedAds";

    private readonly Log _log;
    private readonly SimulatedRewardedVideo _rewardedVideo;
    private EngineHost? _host;
    private SimulatedAdvertStage? _stage;
    private AdvertTexts _texts = AdvertTexts.English;

    public SimulatedAdsService(SimulatedAdsSettings settings, Log log)
    {
        Settings = settings;
        _log = log;
        _rewardedVideo = new SimulatedRewardedVideo(this);
    }

    /// <summary>What loads and adverts do from the next load or show on.</summary>
    public SimulatedAdsSettings Settings { get; set; }

    /// <summary>The application identifier given to <see cref="Initialize"/>, or null before it.</summary>
    public string? ApplicationId { get; private set; }

    public IRewardedVideoAd RewardedVideo => _rewardedVideo;

    public AdvertTexts Texts
    {
        get => _texts;
        set
        {
            _texts = value;
            if (_stage is { IsDestroyed: false } stage) stage.ShowTexts(value);
        }
    }

    internal Log Log => _log;

    public void Bind(EngineHost host) => _host = host;

    public void Initialize(string applicationId)
    {
        ApplicationId = applicationId;
        _log.Info($"Simulated ads service initialised for application \"{applicationId}\"");
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new SimulatedInterstitialAd(this, unitId);

    public IBannerView CreateBanner(string unitId, BannerPosition position) => new SimulatedBannerView(this, unitId, position);

    /// <summary>
    /// The object that times loads and shows the adverts, made in the active scene on first use
    /// and kept across scene loads; null (with a warning) while the host has no scene.
    /// </summary>
    internal SimulatedAdvertStage? Stage()
    {
        if (_stage is { IsDestroyed: false } && _stage.Scene is { IsLoaded: true }) return _stage;
        var scene = _host?.ActiveScene;
        if (scene is null)
        {
            _log.Warning("The simulated ads service has no scene to show adverts in.");
            return null;
        }
        var holder = new GameObject(StageName) { Layer = Layers.UI };
        _stage = holder.AddComponent(new SimulatedAdvertStage(_texts));
        holder.KeepAcrossScenes();
        scene.Add(holder);
        return _stage;
    }
}
