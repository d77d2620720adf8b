using System.Globalization;
using DiceTrail.Client.Ads;
using DiceTrail.Client.Net;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Lobby;

// Gold mining: the ad button and its popups, spending a ticket on a rewarded advert, and the
// gold request and answer. The advert itself is the ads controller's (AdtestApp).
public sealed partial class TitleScene
{
    /// <summary>The popup asking whether to watch an advert.</summary>
    public GameObject? m_goAdViewPopup;

    /// <summary>Shown while the advert is being prepared.</summary>
    public GameObject? m_goAdViewLoadingPopup;

    /// <summary>The gold effect shown when mined gold arrives; may be absent.</summary>
    public GameObject? m_eFXGoldEffect;

    /// <summary>
    /// Shown (it draws nothing) while an advert is on the screen. It heads the popup registry
    /// without the back-key flag, so the back key meant for the advert neither closes a popup nor
    /// opens the exit popup behind it.
    /// </summary>
    public GameObject? m_goAdViewingGuard;

    /// <summary>The amount the gold effect shows, when it has such a label.</summary>
    public Label? m_lblGoldEffectAmount;

    // From the moment the advert shows until it closes; unlike IsAdviewing it outlasts the gold answer.
    private bool _advertOnScreen;

    // Gold mined and not yet celebrated by the gold effect.
    private int _goldEffectGain;

    /// <summary>The ad button: opens the popup while a ticket is held.</summary>
    public void BTN_ShowAd()
    {
        if (UserCommonData.m_sTicketData.nADViewTicket > 0) m_goAdViewPopup?.SetActive(true);
    }

    /// <summary>The popup's cancel button.</summary>
    public void BTN_AdView_NO() => m_goAdViewPopup?.SetActive(false);

    /// <summary>
    /// The popup's confirm button: spends a ticket and stores the record before anything is shown
    /// (a view that never plays does not give it back), then asks the ads controller for a video.
    /// With no ticket left by now it does nothing.
    /// </summary>
    public void BTN_AdView_Yes()
    {
        var ticket = UserCommonData.m_sTicketData;
        if (ticket.nADViewTicket <= 0) return;
        ticket.nADViewTicket--;
        SaveAndLoadLocalTicketData(true);
        m_goAdViewLoadingPopup?.SetActive(true);
        if (AdtestApp.AdInstance is { } ads) ads.ShowRewardVideoAd();
        else Log.Warning("There is no ads controller to show an advert.");
        m_goAdViewPopup?.SetActive(false);
    }

    /// <summary>The advert is showing: the connection is kept through pauses and the loading popup closes.</summary>
    public void CloseAdsLoadingPopup()
    {
        IsAdviewing = true;
        _advertOnScreen = true;
        m_goAdViewingGuard?.SetActive(true);
        m_goAdViewLoadingPopup?.SetActive(false);
    }

    /// <summary>The advert has closed or failed to load; gold that came while it showed is celebrated now.</summary>
    public void ResetAdValue()
    {
        IsAdviewing = false;
        _advertOnScreen = false;
        m_goAdViewingGuard?.SetActive(false);
        if (_goldEffectGain > 0) ShowGoldEffect();
    }

    /// <summary>Sends <see cref="GoldMiningRequest"/> with the reward type of the completed view.</summary>
    public void Request_DG_GOLD_MINING_REQ(string strParam) => NetManager.instance.Send(new GoldMiningRequest(strParam));

    /// <summary>
    /// The gold answer: the balance it carries is shown, whatever it is. The gold effect shows the
    /// gain, once the advert is off the screen (the reward, and so the answer, usually comes while
    /// it still shows); a balance that did not rise (the server paid nothing for this view) says so
    /// instead, rather than celebrating gold that never came.
    /// </summary>
    public void On_GOLD_MINING_ACK(Packet packet)
    {
        int balance = packet.Read<GoldMiningAnswer>().Balance;
        int gained = balance - m_iMyGoldAmount;
        m_iMyGoldAmount = balance;
        ShowGold(balance);
        if (gained > 0)
        {
            _goldEffectGain = gained;
            if (!_advertOnScreen) ShowGoldEffect();
        }
        else
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"The server paid nothing for the advert; the balance stays {balance}"));
            ShowToast(NoGoldKey);
        }
        IsAdviewing = false;
    }

    /// <summary>The toast's key after an advert the server did not pay for.</summary>
    public const string NoGoldKey = "ads.toast.noGold";

    private void ShowGoldEffect()
    {
        int gained = _goldEffectGain;
        _goldEffectGain = 0;
        if (m_eFXGoldEffect is null) return;
        if (m_lblGoldEffectAmount is not null) LocaleText.SetKey(m_lblGoldEffectAmount, "ads.effect.gain", gained);
        // Shown anew, so a self-hiding effect starts its time again.
        m_eFXGoldEffect.SetActive(false);
        m_eFXGoldEffect.SetActive(true);
    }
}
