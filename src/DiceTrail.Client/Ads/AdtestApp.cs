using System.Collections.Concurrent;
using System.Globalization;
using DiceTrail.Client.Hosting;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services.Ads;

namespace DiceTrail.Client.Ads;

/// <summary>
/// The ads controller: the client's only contact with the ads service. It keeps a rewarded video
/// loaded or loads one on demand, shows it when the lobby asks, and tells the lobby (at
/// "UI Root/Manager") when the advert shows, when the viewer has earned the reward and when it has
/// closed or failed to load; beside that it offers a top banner and an interstitial. It hands the
/// service the words of its own screens in the player's language, again at every change. There is one
/// per client (its host's <see cref="ClientContext.Ads"/>), on an object that survives scene loads:
/// the first one created is kept.
/// <para>
/// The service may raise its events on any thread. Each event is queued as it arrives and the
/// handlers run from this component's update, on the main thread, in the order the events came.
/// </para>
/// </summary>
public sealed class AdtestApp : Component
{
    /// <summary>The current host's ads controller.</summary>
    public static AdtestApp? AdInstance
    {
        get => ClientContext.Current.Ads;
        set => ClientContext.Current.Ads = value;
    }

    /// <summary>The service's rewarded-video object, once the controller has started.</summary>
    public IRewardedVideoAd? rewardBasedVideo;

    /// <summary>A show was asked for while no video was loaded: the next video that loads is shown.</summary>
    public bool bClickedAdBtn;

    /// <summary>The current interstitial, absent until requested.</summary>
    public IInterstitialAd? interstitialAd;

    /// <summary>The banner, absent until requested.</summary>
    public IBannerView? bannerView;

    /// <summary>The banner's unit identifier (scene data).</summary>
    public string android_banner_id = "";

    /// <summary>The interstitial's unit identifier (scene data).</summary>
    public string android_interstitial_id = "";

    /// <summary>The application identifier and the rewarded video's unit identifier (build settings).</summary>
    public AdsSettings m_Settings = new();

    private const string LobbyPath = "UI Root/Manager";

    private readonly ConcurrentQueue<Action> _events = new();
    private readonly Action _loaded;
    private readonly Action<string> _failedToLoad;
    private readonly Action _opened;
    private readonly Action _started;
    private readonly Action<AdReward> _rewarded;
    private readonly Action _closed;
    private readonly Action _leftApplication;
    private readonly Action _completed;
    private readonly Action _interstitialClosed;
    private LocalizationManager? _language;
    private ClientContext? _context;

    // One reward per shown video: a service that reports the reward twice is paid once.
    private bool _rewardOwed;

    public AdtestApp()
    {
        _loaded = () => _events.Enqueue(HandleRewardBasedVideoLoaded);
        _failedToLoad = message => _events.Enqueue(() => HandleRewardBasedVideoFailedToLoad(message));
        _opened = () => _events.Enqueue(HandleRewardBasedVideoOpened);
        _started = () => _events.Enqueue(HandleRewardBasedVideoStarted);
        _rewarded = reward => _events.Enqueue(() => HandleRewardBasedVideoRewarded(reward));
        _closed = () => _events.Enqueue(HandleRewardBasedVideoClosed);
        _leftApplication = () => _events.Enqueue(HandleRewardBasedVideoLeftApplication);
        _completed = () => _events.Enqueue(HandleRewardBasedVideoCompleted);
        _interstitialClosed = () => _events.Enqueue(HandleOnInterstitialAdClosed);
    }

    /// <summary>Loads a rewarded video for the rewarded unit.</summary>
    public void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(m_Settings.RewardedVideoUnitId);

    /// <summary>
    /// Shows the loaded video and tells the lobby it is showing; with none loaded, loads one and
    /// shows it as soon as it has loaded.
    /// </summary>
    public void ShowRewardVideoAd()
    {
        if (rewardBasedVideo is { } video && video.IsLoaded())
        {
            _rewardOwed = true;
            video.Show();
            Lobby()?.CloseAdsLoadingPopup();
            return;
        }
        bClickedAdBtn = true;
        RequestRewardBasedVideo();
    }

    /// <summary>Creates and loads an interstitial; one it replaces (still loading, say) is destroyed, being used once at most.</summary>
    public void RequestInterstitialAd()
    {
        ReleaseInterstitial();
        var interstitial = Services.Ads.CreateInterstitial(android_interstitial_id);
        interstitial.LoadAd();
        interstitial.OnAdClosed += _interstitialClosed;
        interstitialAd = interstitial;
    }

    /// <summary>Shows the interstitial if it has loaded; otherwise requests one.</summary>
    public void ShowInterstitialAd()
    {
        if (interstitialAd is { } interstitial && interstitial.IsLoaded()) interstitial.Show();
        else RequestInterstitialAd();
    }

    /// <summary>Creates a full-width banner at the top of the screen and loads it.</summary>
    public void RequestBannerAd()
    {
        bannerView = Services.Ads.CreateBanner(android_banner_id, BannerPosition.Top);
        bannerView.LoadAd();
    }

    /// <summary>Shows the current banner; nothing happens if none was requested.</summary>
    public void ShowBannerAd() => bannerView?.Show();

    public void HandleRewardBasedVideoLoaded()
    {
        Log.Info("HandleRewardBasedVideoLoaded event received");
        if (!bClickedAdBtn) return;
        ShowRewardVideoAd();
        bClickedAdBtn = false;
    }

    /// <summary>The lobby stops waiting; the show request stays, so the next video that loads is shown at once.</summary>
    public void HandleRewardBasedVideoFailedToLoad(string message)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);
        Lobby()?.ResetAdValue();
    }

    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");

    /// <summary>The viewer has earned the reward: the lobby asks the server for the gold, once per shown video.</summary>
    public void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        Log.Info($"HandleRewardBasedVideoRewarded event received for {reward.Amount.ToString(CultureInfo.InvariantCulture)} {reward.Type}");
        if (!_rewardOwed)
        {
            Log.Warning($"A reward of {reward.Type} came without a shown advert that owes one; it is not claimed.");
            return;
        }
        _rewardOwed = false;
        Lobby()?.Request_DG_GOLD_MINING_REQ(reward.Type);
    }

    /// <summary>The advert has closed: no new video is loaded until the lobby asks again.</summary>
    public void HandleRewardBasedVideoClosed()
    {
        _rewardOwed = false;
        Lobby()?.ResetAdValue();
    }

    public void HandleRewardBasedVideoLeftApplication() => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    public void HandleRewardBasedVideoCompleted() => Log.Info("HandleRewardBasedVideoCompleted event received");

    /// <summary>An interstitial is used once: it is destroyed and the next one is prepared.</summary>
    public void HandleOnInterstitialAdClosed()
    {
        Log.Info("HandleOnInterstitialAdClosed event received.");
        // The request destroys the used one before it prepares the next.
        RequestInterstitialAd();
    }

    private void ReleaseInterstitial()
    {
        if (interstitialAd is not { } used) return;
        used.OnAdClosed -= _interstitialClosed;
        used.Destroy();
        interstitialAd = null;
    }

    protected override void OnCreated()
    {
        var context = ClientContext.Of(Host);
        if (context.Ads is { IsDestroyed: false } kept && kept != this)
        {
            GameObject.Destroy();
            return;
        }
        _context = context;
        context.Ads = this;
        GameObject.KeepAcrossScenes();
    }

    protected override void OnStart()
    {
        if (_context?.Ads != this) return;
        Services.Ads.Initialize(m_Settings.ApplicationId);
        var video = Services.Ads.RewardedVideo;
        rewardBasedVideo = video;
        video.OnAdLoaded += _loaded;
        video.OnAdFailedToLoad += _failedToLoad;
        video.OnAdOpening += _opened;
        video.OnAdStarted += _started;
        video.OnAdRewarded += _rewarded;
        video.OnAdClosed += _closed;
        video.OnAdLeavingApplication += _leftApplication;
        video.OnAdCompleted += _completed;
        _language = LocalizationManager.Of(Scene);
        if (_language is not null) _language.languageChanged += ShowAdvertTexts;
        ShowAdvertTexts();
        RequestRewardBasedVideo();
    }

    private void ShowAdvertTexts()
    {
        if (_language is { IsDestroyed: false } language) Services.Ads.Texts = AdvertLanguage.Of(language);
    }

    protected override void OnUpdate()
    {
        while (_events.TryDequeue(out var handle)) handle();
    }

    // The app's end is the controller's end too: its object is not destroyed then, but the
    // service may outlive it (a test's host, an SDK that lives as long as the process).
    protected override void OnApplicationQuit() => TearDown();

    protected override void OnDestroyed() => TearDown();

    private void TearDown()
    {
        if (rewardBasedVideo is { } video)
        {
            video.OnAdLoaded -= _loaded;
            video.OnAdFailedToLoad -= _failedToLoad;
            video.OnAdOpening -= _opened;
            video.OnAdStarted -= _started;
            video.OnAdRewarded -= _rewarded;
            video.OnAdClosed -= _closed;
            video.OnAdLeavingApplication -= _leftApplication;
            video.OnAdCompleted -= _completed;
            rewardBasedVideo = null;
        }
        if (_language is not null) _language.languageChanged -= ShowAdvertTexts;
        _language = null;
        if (_context?.Ads == this) _context.Ads = null;
    }

    private TitleScene? Lobby() => Host.ActiveScene?.Find(LobbyPath)?.GetComponent<TitleScene>();
}
