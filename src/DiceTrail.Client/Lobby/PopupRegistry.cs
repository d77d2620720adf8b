using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// What a scene does with its popup registry (the lobby's and the match's): whether a popup is up,
/// closing the ones the back key may close, and one press of the back key.
/// </summary>
public static class PopupRegistry
{
    /// <summary>True when any registered popup is shown.</summary>
    public static bool AnyShown(IEnumerable<PopupObjectData> popups)
    {
        foreach (var entry in popups)
        {
            if (entry.sPopupPanel is { ActiveSelf: true }) return true;
        }
        return false;
    }

    /// <summary>Hides every shown popup that the back key may close, except <paramref name="keep"/>.</summary>
    public static void CloseClosable(IEnumerable<PopupObjectData> popups, GameObject? keep = null)
    {
        foreach (var entry in popups)
        {
            if (entry is { sPopupPanel.ActiveSelf: true, bCheckBackKeyControl: true } && entry.sPopupPanel != keep) entry.sPopupPanel.SetActive(false);
        }
    }

    /// <summary>
    /// One press of the back key: the first shown popup is closed when the back key may close it,
    /// and otherwise stays; with none shown the exit popup opens.
    /// </summary>
    public static void PressBack(IEnumerable<PopupObjectData> popups, GameObject? exitPopup)
    {
        foreach (var entry in popups)
        {
            if (entry.sPopupPanel is not { ActiveSelf: true } shown) continue;
            if (entry.bCheckBackKeyControl) shown.SetActive(false);
            return;
        }
        exitPopup?.SetActive(true);
    }
}
