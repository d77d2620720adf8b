/*
 * Plays the lobby's advert flow from ticket to gold, checking the lobby's popups, the advert on
 * screen and the requests the server received. Each test gets its own rig from PayingRig, which
 * fixes the server's answer and the ads behaviour, logs in and gives the first video time to load.
 * WatchAdvert then opens and confirms the popup, and Stage and GoldRequests read the outcome on
 * either side. The ticket count is static state in UserCommonData, not a field of the lobby.
 * Frames pass only when a test steps the rig, so what a call causes is mostly read after a step.
 */
using DiceTrail.Client.Ads;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Tests.Ads;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services.Ads;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>
/// Gold mining from the lobby's ad button to the gold label, with the simulated ads service (or a
/// scripted one where a service must misbehave) and an in-test server that pays or refuses.
/// </summary>
public class TitleSceneAdsTests
{
    /// <summary>
    /// 12,500 + 500 = 13,000; the expected label "13,000" and the effect's "+500" are written out
    /// below and must change along with it.
    /// </summary>
    private const int Balance = LobbyStartGold + 500;
    /// <summary>
    /// Must equal the gold the default login answer gives, because a grant is judged against what
    /// the lobby already holds.
    /// </summary>
    private const int LobbyStartGold = 12500;

    [Fact]
    public void A_watched_advert_spends_a_ticket_and_the_server_s_answer_shows_the_new_gold()
    {
        using var rig = PayingRig(Balance);
        var lobby = rig.Lobby;
        rig.Host.Click(Centre(rig, "UI Root/AdButton"));
        Assert.True(lobby.m_goAdViewPopup!.ActiveSelf);

        rig.Host.Click(Centre(rig, "UI Root/PopupAdView/Panel/Watch"));

        // Confirming swaps the popup for the advert directly: a video is ready, so the loading
        // popup does not stay up.
        Assert.False(lobby.m_goAdViewPopup.ActiveSelf);
        Assert.False(lobby.m_goAdViewLoadingPopup!.ActiveSelf);
        // The ticket is spent on confirming, before any reward: 7 - 1 = 6, both in memory and in
        // the settings.
        Assert.Equal(6, UserCommonData.m_sTicketData.nADViewTicket);
        Assert.Equal(6, rig.Host.Services.Settings.GetInt("ADViewTicket"));
        rig.Host.Step();
        Assert.True(Stage(rig).IsShowing);
        Assert.True(lobby.IsAdviewing);
        Assert.Equal("6", lobby.m_lbAdTicketCountText!.Text);

        // The countdown runs five seconds, so 5.1 passes the reward; the gold itself still has to
        // come from the server, hence the wait on the balance.
        rig.StepSecondsAlive(5.1);
        rig.RunUntil(() => lobby.m_iMyGoldAmount == Balance, "the gold answer");
        Assert.Equal(["coins"], GoldRequests(rig));
        Assert.Equal("13,000", lobby.m_lblGoldAmount!.Text);
        // The viewing ends with the reward, while the advert is still on the screen waiting to be
        // closed.
        Assert.False(lobby.IsAdviewing);
        Assert.Single(rig.Sink.Find(LogLevel.Info, "HandleRewardBasedVideoRewarded event received for 10 coins"));
        // The gain is celebrated once the advert is off the screen, where the player sees it.
        Assert.False(lobby.m_eFXGoldEffect!.ActiveSelf);

        Stage(rig).CloseButton!.Click();
        rig.Host.Step();
        Assert.False(Stage(rig).IsShowing);
        Assert.True(lobby.m_eFXGoldEffect.ActiveSelf);
        Assert.Equal("+500", lobby.m_lblGoldEffectAmount!.Text);
        // The effect hides itself with time, without any input; 2.1 seconds is enough for it.
        rig.StepSecondsAlive(2.1);
        Assert.False(lobby.m_eFXGoldEffect.ActiveSelf);
    }

    [Fact]
    public void With_no_video_loaded_yet_the_loading_popup_waits_and_the_video_shows_as_soon_as_it_loads()
    {
        // PayingRig steps only 0.1 seconds in this mode, so no video is ready when the player
        // confirms.
        using var rig = PayingRig(Balance, SimulatedAdsMode.LoadSlowly);
        var lobby = rig.Lobby;
        WatchAdvert(rig);
        rig.Host.Step();
        Assert.True(lobby.m_goAdViewLoadingPopup!.ActiveSelf);
        // This flag remembers that the player is waiting for a video; it is what lets a late load
        // start the show, and it is cleared once the video is up.
        Assert.True(AdtestApp.AdInstance!.bClickedAdBtn);
        Assert.False(lobby.IsAdviewing);

        rig.StepSecondsAlive(8.1);
        Assert.False(lobby.m_goAdViewLoadingPopup.ActiveSelf);
        Assert.True(Stage(rig).IsShowing);
        Assert.True(lobby.IsAdviewing);
        Assert.False(AdtestApp.AdInstance.bClickedAdBtn);
    }

    [Fact]
    public void A_failed_load_keeps_the_ticket_spent_and_the_loading_popup_up_until_a_later_video_shows()
    {
        using var rig = PayingRig(Balance, SimulatedAdsMode.FailToLoad);
        var lobby = rig.Lobby;
        WatchAdvert(rig);
        rig.Host.StepSeconds(1.2);

        Assert.Equal(6, UserCommonData.m_sTicketData.nADViewTicket);
        Assert.True(lobby.m_goAdViewLoadingPopup!.ActiveSelf);
        Assert.False(lobby.IsAdviewing);
        Assert.False(Stage(rig).IsShowing);
        Assert.Contains(rig.Sink.Lines, l => l.Message.StartsWith("HandleRewardBasedVideoFailedToLoad event received with message: No fill"));

        // Nothing retries by itself; the next view loads again and its video shows at once.
        ((SimulatedAdsService)rig.Host.Services.Ads).Settings = new SimulatedAdsSettings();
        // Loads would succeed from here on, so three quiet seconds show that only a new view
        // starts another one.
        rig.StepSecondsAlive(3);
        Assert.False(Stage(rig).IsShowing);
        WatchAdvert(rig);
        rig.Host.StepSeconds(1.2);
        Assert.True(Stage(rig).IsShowing);
        Assert.False(lobby.m_goAdViewLoadingPopup.ActiveSelf);
        // 7 - 2 = 5: the view whose load failed has cost a ticket like the one that showed.
        Assert.Equal(5, UserCommonData.m_sTicketData.nADViewTicket);
    }

    [Fact]
    public void The_loading_popup_closes_with_the_back_key()
    {
        using var rig = PayingRig(Balance, SimulatedAdsMode.FailToLoad);
        WatchAdvert(rig);
        rig.Host.StepSeconds(1.2);
        // One press closes the loading popup and goes no further, so the exit popup must not open
        // with it.
        rig.Host.PressBack();
        Assert.False(rig.Lobby.m_goAdViewLoadingPopup!.ActiveSelf);
        Assert.False(rig.Lobby.m_goExitPopup!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_while_the_advert_shows_is_the_advert_s_and_closes_it_once_it_may_be_closed()
    {
        using var rig = PayingRig(Balance);
        var lobby = rig.Lobby;
        WatchAdvert(rig);
        rig.Host.Step();
        // This press comes before the reward, so the advert stays, and the lobby below must not
        // take the press as its own.
        rig.Host.PressBack();
        Assert.True(Stage(rig).IsShowing);
        Assert.False(lobby.m_goExitPopup!.ActiveSelf);

        rig.StepSecondsAlive(5.1);
        rig.Host.PressBack();
        rig.Host.Step();
        Assert.False(Stage(rig).IsShowing);
        Assert.False(lobby.m_goExitPopup.ActiveSelf);
        // The guard has to go down with the advert; the next press then reaches the lobby and
        // offers the exit.
        Assert.False(lobby.m_goAdViewingGuard!.ActiveSelf);
        rig.Host.PressBack();
        Assert.True(lobby.m_goExitPopup.ActiveSelf);
    }

    [Fact]
    public void An_advert_closed_before_its_reward_pays_nothing_and_gives_no_ticket_back()
    {
        using var rig = PayingRig(Balance, SimulatedAdsMode.CloseEarly);
        var lobby = rig.Lobby;
        WatchAdvert(rig);
        rig.Host.Step();
        Assert.True(lobby.IsAdviewing);
        // Six seconds is longer than a full five-second view, so a reward that was still due would
        // have arrived by now.
        rig.StepSecondsAlive(6);

        Assert.False(Stage(rig).IsShowing);
        Assert.False(lobby.IsAdviewing);
        Assert.Empty(GoldRequests(rig));
        Assert.Equal(LobbyStartGold, lobby.m_iMyGoldAmount);
        Assert.Equal(6, UserCommonData.m_sTicketData.nADViewTicket);
    }

    [Fact]
    public void A_reward_the_service_reports_twice_is_claimed_once()
    {
        var ads = new ScriptedAdsService { Loaded = true };
        // The steps run in this order when the video is shown: it opens, reports the same reward
        // twice and closes, all without a countdown.
        ads.OnShow.AddRange([s => s.Raise("opening"), s => s.Raise("rewarded", "coins", 10), s => s.Raise("rewarded", "coins", 10), s => s.Raise("closed")]);
        using var rig = PayingRig(Balance, ads: ads);
        rig.Sink.Expect(LogLevel.Warning, "it is not claimed");
        WatchAdvert(rig);
        rig.RunUntil(() => rig.Lobby.m_iMyGoldAmount == Balance, "the gold answer");
        // The extra half second gives a second request time to reach the server before the
        // requests are counted.
        rig.Host.StepSeconds(0.5);

        Assert.Equal(["coins"], GoldRequests(rig));
        Assert.Single(rig.Sink.Find(LogLevel.Warning, "it is not claimed"));
    }

    [Fact]
    public void A_grant_the_server_refuses_leaves_the_gold_and_says_so()
    {
        // A refusal is an answer that repeats the balance the lobby already has: 12,500 stays
        // 12,500, so there is no gain to celebrate.
        using var rig = PayingRig(LobbyStartGold);
        var lobby = rig.Lobby;
        WatchAdvert(rig);
        rig.StepSecondsAlive(5.2);
        // The server has the request before the lobby has the answer, so the toast needs a wait of
        // its own below.
        rig.RunUntil(() => GoldRequests(rig).Count == 1 && !lobby.IsAdviewing, "the refused grant");
        rig.RunUntil(() => lobby.m_goToastPopup!.ActiveSelf, "the toast");

        Assert.Equal("12,500", lobby.m_lblGoldAmount!.Text);
        Assert.False(lobby.m_eFXGoldEffect!.ActiveSelf);
        Assert.Equal("No gold for this advert", lobby.m_goToastPopup!.GetComponent<ToastMsg>()!.m_lblMsg!.Text);
    }

    [Fact]
    public void Without_a_ticket_the_button_and_a_popup_opened_earlier_do_nothing()
    {
        using var rig = PayingRig(Balance);
        var lobby = rig.Lobby;
        lobby.BTN_ShowAd();
        // The popup was opened with tickets in hand and they are gone by the time it is confirmed,
        // so the confirmation has to check the count again.
        UserCommonData.m_sTicketData.nADViewTicket = 0;
        lobby.BTN_AdView_Yes();
        // The popup staying up shows that the confirmation stopped before doing anything; the
        // count must not fall to -1 either.
        Assert.True(lobby.m_goAdViewPopup!.ActiveSelf);
        Assert.False(lobby.m_goAdViewLoadingPopup!.ActiveSelf);
        Assert.Equal(0, UserCommonData.m_sTicketData.nADViewTicket);

        lobby.BTN_AdView_NO();
        lobby.BTN_ShowAd();
        Assert.False(lobby.m_goAdViewPopup.ActiveSelf);
    }

    [Fact]
    public void Two_views_in_a_row_leave_five_tickets_and_the_next_is_due_ten_minutes_after_the_first()
    {
        using var rig = PayingRig(Balance);
        var lobby = rig.Lobby;
        WatchAdvert(rig);
        rig.Clock.Advance(TimeSpan.FromSeconds(30));
        rig.Host.Step();
        WatchAdvert(rig);
        Assert.Equal(5, UserCommonData.m_sTicketData.nADViewTicket);

        // 30 + 569 = 599 seconds after the first view, one short of ten minutes. The next second
        // brings the ticket, so the second view has not started the wait over.
        rig.Clock.Advance(TimeSpan.FromSeconds(569));
        rig.Host.Step();
        Assert.Equal(5, UserCommonData.m_sTicketData.nADViewTicket);
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        rig.Host.Step();
        Assert.Equal("6", lobby.m_lbAdTicketCountText!.Text);
    }

    [Fact]
    public void The_advert_speaks_the_player_s_language_and_follows_a_change_while_it_shows()
    {
        using var rig = PayingRig(Balance, language: "KO");
        WatchAdvert(rig);
        rig.Host.Step();
        var stage = Stage(rig);
        Assert.Equal("5초 뒤에 보상을 받아요", stage.Countdown!.Text);
        Assert.Equal("광고", stage.Advert!.Find("Card/Badge/Label")!.GetComponent<Label>()!.Text);
        Assert.Equal("닫기", stage.CloseButton!.GameObject.Find("Label")!.GetComponent<Label>()!.Text);

        // The texts are read again without stepping a frame, so the change itself must rewrite the
        // advert's labels, the running countdown included.
        LocalizationManager.Of(rig.Lobby.Scene)!.ChooseLanguage("EN");
        Assert.Equal("Reward in 5 s", stage.Countdown.Text);
        Assert.Equal("ADVERT", stage.Advert.Find("Card/Badge/Label")!.GetComponent<Label>()!.Text);
        rig.StepSecondsAlive(5.1);
        Assert.Equal("Reward earned!", stage.Countdown.Text);
    }

    // A lobby logged in with 7 tickets, against a server that answers a gold request with the balance.
    private static LobbyRig PayingRig(int balance, SimulatedAdsMode mode = SimulatedAdsMode.Normal, IAdsService? ads = null, string? language = null)
    {
        // Only the gold request gets a special answer; the login and all else go to the default
        // answer, which the rig needs in order to log in.
        var server = new LobbyServer
        {
            Answer = p => p.Getid() == (ushort)TCP_ID.DG_GOLD_MINING_REQ ? [Packets.GoldAck(balance)] : LobbyServer.DefaultAnswer(p),
        };
        var rig = new LobbyRig(server, language: language, ads: ads);
        // A scripted service is left as it is; for it the mode only decides how long the rig steps
        // below.
        if (rig.Host.Services.Ads is SimulatedAdsService simulated) simulated.Settings = SimulatedAdsSettings.For(mode);
        rig.LogIn();
        // The video the ads controller loads at its start is ready unless loads are slow.
        rig.Host.StepSeconds(mode == SimulatedAdsMode.LoadSlowly ? 0.1 : 1.1);
        return rig;
    }

    /// <summary>
    /// Calls the two handlers directly, as the button and the popup would. It steps no frame, so
    /// callers do that before they look at the advert.
    /// </summary>
    private static void WatchAdvert(LobbyRig rig)
    {
        rig.Lobby.BTN_ShowAd();
        rig.Lobby.BTN_AdView_Yes();
    }

    /// <summary>
    /// The stage object is still found after an advert has closed, so IsShowing and not its
    /// presence tells whether one is up.
    /// </summary>
    private static SimulatedAdvertStage Stage(LobbyRig rig) =>
        rig.Host.ActiveScene!.Find(SimulatedAdsService.StageName)!.GetComponent<SimulatedAdvertStage>()!;

    /// <summary>
    /// Gives the reward type of each gold request so far, in order of arrival, so one comparison
    /// checks both the number of requests and what they claim.
    /// </summary>
    private static List<string> GoldRequests(LobbyRig rig) =>
        rig.Server.Received.Where(p => p.Getid() == (ushort)TCP_ID.DG_GOLD_MINING_REQ).Select(Packets.ReadRewardType).ToList();

    /// <summary>
    /// Gives the middle of the widget on the screen: a rectangle at (100, 40) of size (60, 20) is
    /// clicked at (130, 50).
    /// </summary>
    private static System.Numerics.Vector2 Centre(LobbyRig rig, string path)
    {
        var rect = rig.Host.ActiveScene!.Find(path)!.GetComponent<Widget>()!.ScreenRect;
        return rect.Position + rect.Size / 2;
    }
}
