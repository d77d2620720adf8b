using System.Collections;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

// The lobby's popups: the registry the back key and the reconnection walk, the toast, the exit
// confirmation, the portrait, and the timed fade of the logo.
public sealed partial class TitleScene
{
    /// <summary>The lobby's popups in scene order, each with its back-key flag (scene data).</summary>
    public List<PopupObjectData> m_goAllPopupList = new();

    /// <summary>The exit confirmation popup; may be absent.</summary>
    public GameObject? m_goExitPopup;

    /// <summary>The tips popup.</summary>
    public GameObject? m_goTipPopup;

    /// <summary>True when any registered popup is shown.</summary>
    public bool checkActivePopup() => PopupRegistry.AnyShown(m_goAllPopupList);

    /// <summary>Closes the given popup, if there is one (for close buttons that name their popup).</summary>
    public void CommonClosePopup(GameObject? sPopupPanel) => sPopupPanel?.SetActive(false);

    /// <summary>Opens the tips popup.</summary>
    public void BTN_TipPopup() => m_goTipPopup?.SetActive(true);

    /// <summary>Closes the tips popup.</summary>
    public void BTN_ClosePopup() => m_goTipPopup?.SetActive(false);

    /// <summary>Opens the profile popup.</summary>
    public void BTN_MyInfoON() => m_goMyInfoPopup?.SetActive(true);

    /// <summary>Closes the profile popup.</summary>
    public void BTN_MyInfoOff() => m_goMyInfoPopup?.SetActive(false);

    /// <summary>Ends the app (the exit popup's confirm button).</summary>
    public void BTN_ExitYES() => Services.Lifetime.Quit();

    /// <summary>Sets the sprite the portrait shows.</summary>
    public void SetThumbNailImg(string pstrName)
    {
        if (m_ThumbNailImg is not null) m_ThumbNailImg.SpriteName = pstrName;
    }

    /// <summary>
    /// Fades an image's alpha in or out after a delay, keeping its colour; its object stays
    /// active. A delay of 0 still waits for the next frame.
    /// </summary>
    public IEnumerator FadeImageRoutine(bool bFadeIn, float nDelayTime, float nAniDuration, Image ObjectColor) =>
        ImageFade.Run(bFadeIn, nDelayTime, nAniDuration, ObjectColor, () => Time.DeltaTime);

    // One press closes at most the first shown popup of the registry, and only when its flag
    // allows; with none shown it opens the exit popup.
    private void BackKey() => PopupRegistry.PressBack(m_goAllPopupList, m_goExitPopup);

    // The toast with the text of a key.
    private void ShowToast(string key, params object[] arguments)
    {
        if (m_goToastPopup is null) return;
        m_goToastPopup.GetComponent<ToastMsg>()?.SetMsg(key, arguments);
        // Shown anew, so its enabled hooks run again and a self-hiding toast restarts its time.
        m_goToastPopup.SetActive(false);
        m_goToastPopup.SetActive(true);
    }
}
