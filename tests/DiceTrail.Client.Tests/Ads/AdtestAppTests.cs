/*
 * Exercises AdtestApp inside a headless host, with ScriptedAdsService standing for the ads SDK and
 * a log sink that captures messages. The constructor builds the services, loads a scene holding
 * the controller and steps one frame, so each test begins with a started controller. A test then
 * calls the controller or raises events on the service, steps the host so that queued events are
 * handled, and checks the counts the service kept. The controller is reached through the static
 * AdInstance, so Dispose has to quit the host to clear it for the next test.
 */
using DiceTrail.Client.Ads;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Services.Ads;

namespace DiceTrail.Client.Tests.Ads;

/// <summary>The ads controller against a scripted ads service, in a scene without a lobby.</summary>
public sealed class AdtestAppTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-ads-").FullName;
    private readonly ScriptedAdsService _ads = new();
    private readonly CaptureLogSink _log = new();
    private readonly HeadlessHost _host;

    public AdtestAppTests()
    {
        // Logging goes to the capture sink alone, where tests search it and Dispose checks it.
        _host = new HeadlessHost(EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = _dir,
            LogToConsole = false,
            LogToFile = false,
            ExtraSinks = [_log],
            UtcClock = new ManualUtcClock(),
            Ads = _ads,
        }));
        // The callback builds a new controller at each load of the scene; the test of a second
        // controller relies on this by loading "Scene" again.
        _host.Scenes.Register("Scene", scene => scene.CreateObject("AdtestApp").AddComponent(new AdtestApp
        {
            m_Settings = new AdsSettings { ApplicationId = "app-1", RewardedVideoUnitId = "rewarded-1" },
            android_interstitial_id = "inter-1",
            android_banner_id = "banner-1",
        }));
        _host.LoadScene("Scene");
        // The controller's start-up work has to be done before a test reads its counts: one
        // initialisation and one load.
        _host.Step();
    }

    private static AdtestApp Ads => AdtestApp.AdInstance!;

    public void Dispose()
    {
        // Quitting comes first so that messages logged while shutting down are checked too, and
        // the directory is deleted only after the host has stopped.
        _host.Quit();
        _log.AssertNoUnexpected();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void It_starts_by_initialising_the_service_and_loading_a_video()
    {
        Assert.Equal(["app-1"], _ads.Initialized);
        Assert.Equal(1, _ads.Loads);
        // The count is a total over the service's eight events, so 8 fits one handler on each.
        Assert.Equal(8, _ads.HandlerCount);
        Assert.Same(_ads, Ads.rewardBasedVideo);
    }

    [Fact]
    public void Events_from_another_thread_reach_the_handlers_on_the_main_thread_in_their_order_at_the_next_frame()
    {
        // No video has loaded yet, so this only leaves a request that the "loaded" event can
        // answer.
        Ads.ShowRewardVideoAd();
        _ads.RaiseOnOtherThread("failed", "No fill");
        _ads.RaiseOnOtherThread("loaded");
        // RaiseOnOtherThread waits for its thread, so both events have already been raised here;
        // nothing shown and nothing logged means they are queued, not handled on the raising
        // thread.
        Assert.Empty(_ads.ShowThreads);
        Assert.Empty(_log.Find(LogLevel.Info, "event received"));

        _host.Step();

        // Step runs on the test's thread, so this id proves the show was moved off the thread that
        // raised the event.
        Assert.Equal([Environment.CurrentManagedThreadId], _ads.ShowThreads);
        Assert.Equal(
            ["HandleRewardBasedVideoFailedToLoad event received with message: No fill", "HandleRewardBasedVideoLoaded event received"],
            _log.Find(LogLevel.Info, "event received").Select(l => l.Message));
    }

    [Fact]
    public void A_show_while_the_first_video_loads_loads_again_and_shows_once_when_it_has_loaded()
    {
        Ads.ShowRewardVideoAd();
        Assert.True(Ads.bClickedAdBtn);
        // One load comes from start-up and the second from the show request.
        Assert.Equal(2, _ads.Loads);

        // Two events fall in the same frame: the first uses up the request, so the second must not
        // show the video again.
        _ads.Raise("loaded");
        _ads.Raise("loaded");
        _host.Step();

        Assert.Single(_ads.ShowThreads);
        Assert.False(Ads.bClickedAdBtn);
    }

    [Fact]
    public void After_a_close_the_next_show_loads_a_video_and_shows_it_when_it_has_loaded()
    {
        // Nobody has asked for a video, so loading alone shows nothing; the show after it is
        // immediate because the service reports one loaded.
        _ads.Raise("loaded");
        _host.Step();
        Ads.ShowRewardVideoAd();
        _ads.Raise("closed");
        _host.Step();
        // Still one load: closing does not fetch the next video, only the next show request does.
        Assert.Equal((1, 1), (_ads.ShowThreads.Count, _ads.Loads));

        Ads.ShowRewardVideoAd();
        Assert.Equal((1, 2), (_ads.ShowThreads.Count, _ads.Loads));
        _ads.Raise("loaded");
        _host.Step();
        Assert.Equal(2, _ads.ShowThreads.Count);
    }

    [Fact]
    public void A_failed_load_keeps_the_show_request_so_the_next_video_that_loads_shows_at_once()
    {
        Ads.ShowRewardVideoAd();
        _ads.Raise("failed", "timeout");
        _host.Step();
        Assert.True(Ads.bClickedAdBtn);
        // The two loads are those of start-up and of the show request; the failure itself starts
        // no further load.
        Assert.Equal(2, _ads.Loads);

        _ads.Raise("loaded");
        _host.Step();
        Assert.Single(_ads.ShowThreads);
    }

    [Fact]
    public void Every_event_has_its_log_line_and_the_amount_is_a_plain_number()
    {
        _ads.Raise("loaded");
        _host.Step();
        Ads.ShowRewardVideoAd();
        foreach (var name in new[] { "opening", "started", "left", "completed" }) _ads.Raise(name);
        // The amount is a double, yet the line must read "10 coins", without decimals.
        _ads.Raise("rewarded", "coins", 10);
        // A close is raised too, but the list below expects no "event received" line for it.
        _ads.Raise("closed");
        _host.Step();

        Assert.Equal(
        [
            "HandleRewardBasedVideoLoaded event received",
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "HandleRewardBasedVideoLeftApplication event received",
            "HandleRewardBasedVideoCompleted event received",
            "HandleRewardBasedVideoRewarded event received for 10 coins",
        ], _log.Find(LogLevel.Info, "event received").Select(l => l.Message));
    }

    [Fact]
    public void A_second_controller_in_a_later_scene_removes_itself_and_the_first_is_kept()
    {
        var first = Ads;
        // Runs the scene callback again, which creates a second controller while the first is
        // still alive.
        _host.LoadScene("Scene");
        _host.Step();

        Assert.Same(first, AdtestApp.AdInstance);
        Assert.Single(_host.ActiveScene!.RootObjects, o => o.Name == "AdtestApp");
        // One initialisation and still eight handlers show that the second controller neither set
        // up the service again nor attached to it before leaving.
        Assert.Equal(["app-1"], _ads.Initialized);
        Assert.Equal(8, _ads.HandlerCount);
    }

    [Fact]
    public void Destroying_the_controller_detaches_its_handlers()
    {
        Ads.GameObject.Destroy();
        // The frame lets the destruction take effect before the handlers are counted.
        _host.Step();
        Assert.Equal(0, _ads.HandlerCount);
        Assert.Null(AdtestApp.AdInstance);
    }

    [Fact]
    public void The_app_quitting_detaches_the_handlers()
    {
        // Checked without a further step, so the handlers must be gone when Quit returns. Dispose
        // quits again afterwards, so a second Quit has to be harmless.
        _host.Quit();
        Assert.Equal(0, _ads.HandlerCount);
        Assert.Null(AdtestApp.AdInstance);
    }

    [Fact]
    public void An_interstitial_is_requested_on_a_show_with_none_loaded_and_replaced_after_it_closes()
    {
        Ads.ShowInterstitialAd();
        var first = Assert.Single(_ads.Interstitials);
        // The first show finds no interstitial, so it creates one and starts its load: one load,
        // no show.
        Assert.Equal(("inter-1", 1, 0), (first.UnitId, first.Loads, first.Shows));
        // The scripted interstitial does not become loaded by itself; the test sets this so that
        // the next show displays it.
        first.Loaded = true;
        Ads.ShowInterstitialAd();
        Assert.Equal(1, first.Shows);

        // After the close and one frame, the used interstitial is destroyed with its close handler
        // removed, and a new one is in its place.
        first.Close();
        _host.Step();
        Assert.True(first.Destroyed);
        Assert.Equal(0, first.ClosedHandlers);
        Assert.Equal(2, _ads.Interstitials.Count);
        Assert.Same(_ads.Interstitials[1], Ads.interstitialAd);
        Assert.Single(_log.Find(LogLevel.Info, "HandleOnInterstitialAdClosed event received."));
    }

    [Fact]
    public void A_show_while_the_interstitial_still_loads_replaces_it_and_the_replaced_one_is_destroyed()
    {
        Ads.ShowInterstitialAd();
        // The first one still reports that it is not loaded, so this call makes a new one and must
        // destroy the old, or it would be left behind.
        Ads.ShowInterstitialAd();
        Assert.Equal(2, _ads.Interstitials.Count);
        Assert.True(_ads.Interstitials[0].Destroyed);
        Assert.False(_ads.Interstitials[1].Destroyed);
        Assert.Same(_ads.Interstitials[1], Ads.interstitialAd);
    }

    [Fact]
    public void The_banner_is_made_full_width_at_the_top_only_when_requested()
    {
        // Showing does not create a banner; with none requested the call has to do nothing.
        Ads.ShowBannerAd();
        Assert.Empty(_ads.Banners);
        Ads.RequestBannerAd();
        Assert.Equal([("banner-1", BannerPosition.Top)], _ads.Banners);
    }
}
