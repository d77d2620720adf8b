/*
 * Drives the simulated rewarded video, interstitial and banner through a headless host, where time
 * passes only when a test steps it. The constructor builds a root scene and subscribes to the
 * video's events, writing them to _events as short words, so a test can compare the order of what
 * happened as well as its content. Tests set Settings or Texts on the service, initialise it,
 * load, step past the load time, show, and then read the advert's widgets through Stage. Times are
 * stepped in pairs just short of and just past a limit, such as 0.9 s and then 0.2 s around a load
 * of one second.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services.Ads;
using DiceTrail.Engine.Tests.Hosting;
using DiceTrail.Engine.UI;

namespace DiceTrail.Engine.Tests.Services.Ads;

/// <summary>The desktop's simulated ads service on the headless host's frame clock.</summary>
public sealed class SimulatedAdsServiceTests : IDisposable
{
    private readonly HostFixture _fixture = new();
    private readonly List<string> _events = new();

    public SimulatedAdsServiceTests()
    {
        _fixture.BuildRoot();
        Video.OnAdLoaded += () => _events.Add("loaded");
        Video.OnAdFailedToLoad += message => _events.Add("failed: " + message);
        Video.OnAdOpening += () => _events.Add("opening");
        Video.OnAdStarted += () => _events.Add("started");
        Video.OnAdRewarded += reward => _events.Add($"rewarded {reward.Amount} {reward.Type}");
        Video.OnAdCompleted += () => _events.Add("completed");
        Video.OnAdClosed += () => _events.Add("closed");
        Video.OnAdLeavingApplication += () => _events.Add("left");
    }

    /// <summary>
    /// The cast fails if the host was built with a different ads service, so these tests depend on
    /// the fixture choosing the simulated one.
    /// </summary>
    private SimulatedAdsService Ads => (SimulatedAdsService)_fixture.Host.Services.Ads;

    private IRewardedVideoAd Video => Ads.RewardedVideo;

    /// <summary>
    /// Looked up afresh in the active scene on each use, so it follows the stage after a scene
    /// load. It throws if the scene holds no object of that name.
    /// </summary>
    private SimulatedAdvertStage Stage => _fixture.Host.ActiveScene!.Find(SimulatedAdsService.StageName)!.GetComponent<SimulatedAdvertStage>()!;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_video_loads_after_its_time_and_plays_its_countdown_to_the_reward_and_the_close_button()
    {
        var host = _fixture.Host;
        Ads.Initialize("app");
        Video.LoadAd("unit");
        // The default load takes 1 s: at 0.9 s the video isn't ready yet, and at 1.1 s it is.
        host.StepSeconds(0.9);
        Assert.False(Video.IsLoaded());
        host.StepSeconds(0.2);
        Assert.True(Video.IsLoaded());
        Assert.Equal(["loaded"], _events);

        Video.Show();
        // Showing uses up the loaded video at once, before another frame runs, so one load pays
        // for one show.
        Assert.False(Video.IsLoaded());
        Assert.Equal(["loaded", "opening", "started"], _events);
        Assert.True(Stage.Advert!.ActiveSelf);
        Assert.Equal("ADVERT", Stage.Advert.Find("Card/Badge/Label")!.GetComponent<Label>()!.Text);
        Assert.Equal("Reward in 5 s", Stage.Countdown!.Text);
        Assert.False(Stage.CloseButton!.GameObject.ActiveSelf);

        // The countdown rounds up: 2.5 of 5 seconds are left, which reads as 3. No event comes
        // from the ticking itself.
        host.StepSeconds(2.5);
        Assert.Equal("Reward in 3 s", Stage.Countdown.Text);
        Assert.Equal(3, _events.Count);

        // In total 5.1 s have passed, just over the 5 s length. The reward is raised before the
        // completion, and the close button appears only now.
        host.StepSeconds(2.6);
        Assert.Equal(["loaded", "opening", "started", "rewarded 10 coins", "completed"], _events);
        Assert.True(Stage.CloseButton.GameObject.ActiveSelf);
        // A finished advert waits for the player: three more seconds bring neither a close nor a
        // second reward.
        host.StepSeconds(3);
        Assert.Equal(5, _events.Count);

        Stage.CloseButton.Click();
        Assert.Equal("closed", _events[^1]);
        Assert.False(Stage.Advert.ActiveSelf);
        Assert.False(Video.IsLoaded());
    }

    [Fact]
    public void The_back_key_closes_the_advert_only_once_its_countdown_has_ended()
    {
        var host = _fixture.Host;
        Ads.Initialize("app");
        Video.LoadAd("unit");
        host.StepSeconds(1.1);
        Video.Show();
        // Pressed with the countdown still running, the back key must leave the advert up.
        host.PressBack();
        Assert.True(Stage.IsShowing);

        // Past the 5 s length the same key closes the advert and raises the same event as the
        // close button.
        host.StepSeconds(5.1);
        host.PressBack();
        Assert.False(Stage.IsShowing);
        Assert.Equal("closed", _events[^1]);
    }

    [Fact]
    public void An_advert_that_closes_early_pays_nothing_and_its_link_leaves_the_application()
    {
        var host = _fixture.Host;
        Ads.Settings = SimulatedAdsSettings.For(SimulatedAdsMode.CloseEarly);
        Ads.Initialize("app");
        Video.LoadAd("unit");
        host.StepSeconds(1.1);
        Video.Show();
        // Following the link raises only the leaving event; the advert itself stays up until it
        // closes by itself.
        Stage.LearnMoreButton!.Click();
        // Less than the full 5 s, yet enough for this mode to close the advert without a click.
        // Neither a reward nor a completion may be in the list.
        host.StepSeconds(2.6);

        Assert.Equal(["loaded", "opening", "started", "left", "closed"], _events);
        Assert.False(Stage.Advert!.ActiveSelf);
    }

    [Fact]
    public void A_failing_service_reports_every_load_as_failed_and_a_second_load_meanwhile_is_one_answer()
    {
        var host = _fixture.Host;
        Ads.Settings = SimulatedAdsSettings.For(SimulatedAdsMode.FailToLoad);
        Ads.Initialize("app");
        Video.LoadAd("unit");
        // Asked for while the first load is still pending, this one joins it. Three seconds would
        // be time enough for a second answer to arrive if it were queued.
        Video.LoadAd("unit");
        host.StepSeconds(3);

        Assert.Equal(["failed: No fill for unit \"unit\": the simulated ads service is set to fail."], _events);
        Assert.False(Video.IsLoaded());
    }

    [Fact]
    public void A_slow_load_takes_its_seconds()
    {
        var host = _fixture.Host;
        Ads.Settings = SimulatedAdsSettings.For(SimulatedAdsMode.LoadSlowly);
        Ads.Initialize("app");
        Video.LoadAd("unit");
        // A slow load takes 8 s: nothing has been raised at 7.9 s, and the video is there at 8.1
        // s.
        host.StepSeconds(7.9);
        Assert.Empty(_events);
        host.StepSeconds(0.2);
        Assert.Equal(["loaded"], _events);
    }

    [Fact]
    public void Nothing_loads_before_the_service_is_initialised_and_nothing_shows_before_a_load()
    {
        _fixture.Log.Expect(LogLevel.Warning, "none was loaded");
        // The refusal comes within the call, with no frame stepped, so the event can be checked on
        // the next line.
        Video.LoadAd("unit");
        Assert.Equal(["failed: The ads service is not initialised."], _events);

        // Showing without a loaded video logs a warning and raises no event, so the list still
        // holds only the failed load.
        Video.Show();
        Assert.Single(_fixture.Log.Find(LogLevel.Warning, "none was loaded"));
        Assert.Single(_events);
    }

    [Fact]
    public void A_showing_advert_stays_on_top_through_a_scene_load()
    {
        var host = _fixture.Host;
        Ads.Initialize("app");
        Video.LoadAd("unit");
        host.StepSeconds(1.1);
        Video.Show();
        // Kept from before the scene load, to prove below that the very same component lives on
        // rather than a new one in its place.
        var stage = Stage;

        host.LoadScene("Next", scene => scene.CreateObject("Other"));
        // The countdown goes on in the new scene, so the reward still arrives, as the fourth event
        // after loaded, opening and started.
        host.StepSeconds(5.1);

        Assert.Same(stage, Stage);
        Assert.True(stage.Advert!.ActiveInHierarchy);
        Assert.Equal("rewarded 10 coins", _events[3]);
        var widgets = new List<Widget>();
        host.ActiveScene!.GetWidgetsInDrawOrder(widgets);
        // The new scene's own object has no widget, and the widgets found must sit at the advert's
        // depth or above.
        Assert.All(widgets, w => Assert.True(w.Depth >= SimulatedAdvertStage.AdvertDepth, w.GameObject.GetPath()));
    }

    [Fact]
    public void An_interstitial_shows_once_without_a_reward_and_a_banner_shows_until_hidden()
    {
        var host = _fixture.Host;
        Ads.Initialize("app");
        var interstitial = Ads.CreateInterstitial("inter");
        int closed = 0;
        // An interstitial has its own events. The shared list hears only the rewarded video, which
        // is why it must still be empty at the end.
        interstitial.OnAdClosed += () => closed++;
        interstitial.LoadAd();
        host.StepSeconds(1.1);
        Assert.True(interstitial.IsLoaded());
        interstitial.Show();
        Assert.False(interstitial.IsLoaded());
        host.StepSeconds(5.1);
        // The ended countdown gives thanks here, where a rewarded video would announce its reward.
        Assert.Equal("Thanks for watching", Stage.Countdown!.Text);
        Stage.CloseButton!.Click();
        Assert.Equal(1, closed);
        Assert.Empty(_events);

        var banner = Ads.CreateBanner("banner", BannerPosition.Top);
        banner.LoadAd();
        host.StepSeconds(1.1);
        Assert.True(Stage.Banner!.ActiveSelf);
        banner.Hide();
        Assert.False(Stage.Banner.ActiveSelf);
        // Shown again first, so that Destroy has a visible banner to take down.
        banner.Show();
        banner.Destroy();
        Assert.False(Stage.Banner.ActiveSelf);
    }

    [Fact]
    public void Texts_handed_to_the_service_show_at_once_on_the_card_and_the_banner_the_running_countdown_included()
    {
        var host = _fixture.Host;
        // The two texts with {0} are the countdowns with and without a reward, and {0} takes the
        // whole seconds left.
        var words = new AdvertTexts("AD", "Title", "Message", "{0} to the reward", "{0} to close", "Earned", "Thanks", "More", "Done", "Banner");
        Ads.Initialize("app");
        Video.LoadAd("unit");
        host.StepSeconds(1.1);
        Video.Show();
        Assert.Equal("Reward in 5 s", Stage.Countdown!.Text);

        // Set in the middle of an advert and checked without stepping a frame: the running
        // countdown must be rewritten with its present value, 5, and not wait for the next tick.
        // The banner's labels change too, though no banner has been asked for.
        Ads.Texts = words;
        string Text(string path) => Stage.GameObject.Find(path)!.GetComponent<Label>()!.Text;
        Assert.Equal(
            ["AD", "Title", "Message", "5 to the reward", "More", "Done", "AD", "Banner"],
            [Text("Advert/Card/Badge/Label"), Text("Advert/Card/Title"), Text("Advert/Card/Message"), Stage.Countdown.Text,
             Text("Advert/Card/LearnMore/Label"), Text("Advert/Card/Close/Label"), Text("Banner/Badge/Label"), Text("Banner/Message")]);
        host.StepSeconds(2.5);
        Assert.Equal("3 to the reward", Stage.Countdown.Text);
        host.StepSeconds(2.6);
        Assert.Equal("Earned", Stage.Countdown.Text);

        // The countdown is over by now, so the language change must translate the earned text and
        // not bring a number back.
        Ads.Texts = AdvertTexts.English;
        Assert.Equal("Reward earned!", Stage.Countdown.Text);
        Assert.Equal("Close", Text("Advert/Card/Close/Label"));
    }

    /// <summary>
    /// A null leaves the key unset, which gives a load of 1 s and an advert of 5 s. The mode is
    /// matched without regard to case, as "SLOW" shows. An unknown mode and a length of 0 fall back
    /// to the same defaults, with a warning for each.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false, 1.0, 5.0, null)]
    [InlineData("fail", null, true, false, 1.0, 5.0, null)]
    [InlineData("SLOW", 12, false, false, 8.0, 12.0, null)]
    [InlineData("close-early", null, false, true, 1.0, 5.0, null)]
    [InlineData("sometimes", 0, false, false, 1.0, 5.0, "none of")]
    public void The_settings_name_the_mode_and_the_length(string? mode, int? seconds, bool fail, bool closeEarly, double load, double length, string? warning)
    {
        var store = _fixture.Host.Services.Settings;
        if (mode is not null) store.SetString(SimulatedAdsSettings.ModeKey, mode);
        if (seconds is { } s) store.SetInt(SimulatedAdsSettings.SecondsKey, s);
        if (warning is not null)
        {
            _fixture.Log.Expect(LogLevel.Warning, warning);
            _fixture.Log.Expect(LogLevel.Warning, "from 1 to 60");
        }

        var read = SimulatedAdsSettings.Read(store, _fixture.Host.Log);

        Assert.Equal((fail, closeEarly, load, length), (read.FailToLoad, read.CloseEarly, read.LoadSeconds, read.AdvertSeconds));
        // One warning for the mode and one for the length: a bad mode must not keep the length
        // from being checked.
        if (warning is not null) Assert.Equal(2, _fixture.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_mode_from_the_command_line_comes_before_the_stored_one()
    {
        var store = _fixture.Host.Services.Settings;
        store.SetString(SimulatedAdsSettings.ModeKey, "fail");
        // The stored "fail" is replaced outright and not combined with the given mode, so
        // FailToLoad must be false.
        Assert.True(SimulatedAdsSettings.Read(store, _fixture.Host.Log, SimulatedAdsMode.CloseEarly) is { CloseEarly: true, FailToLoad: false });
    }
}
