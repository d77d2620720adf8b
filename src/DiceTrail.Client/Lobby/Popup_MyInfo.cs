using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The profile popup: the nickname (which the player may edit), wins and losses, and a choice of
/// four portraits. It fills itself each time it opens, so it shows the lobby as it is then (the
/// record after a match, a nickname changed since); the save button sends a changed nickname and
/// puts the chosen portrait on the lobby card, closing without saving leaves the card as it was.
/// </summary>
public sealed class Popup_MyInfo : Component
{
    /// <summary>Where the lobby controller is.</summary>
    public const string ManagerPath = "UI Root/Manager";

    /// <summary>The nickname; its text field is the one the player types in (set in the scene).</summary>
    public Label? lblNickName;
    public TextInput? inputNickName;
    public Label? lblWinCount;
    public Label? lblLoseCount;
    public Sprite? spriteThumbnail;

    /// <summary>The lobby's nickname when the popup opened.</summary>
    public string OriNickName = "";

    /// <summary>The portrait sprite of a portrait control's name ("man01" for any name not in the table).</summary>
    public static string PortraitOf(string controlName) => controlName switch
    {
        "1" => "man01",
        "2" => "girl01",
        "3" => "man02",
        "4" => "girl02",
        _ => "man01",
    };

    /// <summary>Shows the tapped portrait here; the lobby card takes it only when the profile is saved. It is neither stored nor sent.</summary>
    public void BTN_SelectThumbnail(GameObject pgoImg)
    {
        string sprite = PortraitOf(pgoImg.Name);
        if (spriteThumbnail is not null) spriteThumbnail.SpriteName = sprite;
    }

    /// <summary>Saves: the lobby card takes the portrait shown here, the nickname is sent when it differs from the one at opening, and the popup closes.</summary>
    public void BTN_OK()
    {
        string typed = lblNickName?.Text ?? "";
        if (spriteThumbnail is not null) Lobby()?.SetThumbNailImg(spriteThumbnail.SpriteName);
        if (!string.Equals(typed, OriNickName, StringComparison.Ordinal)) Lobby()?.ReqNickReg(typed);
        GameObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        if (Lobby() is not { } lobby) return;
        OriNickName = lobby.GetNickName();
        if (inputNickName is not null) inputNickName.Text = OriNickName;
        else if (lblNickName is not null) lblNickName.Text = OriNickName;
        if (lblWinCount is not null) LocaleText.SetKey(lblWinCount, "common.number", lobby.GetWinCount());
        if (lblLoseCount is not null) LocaleText.SetKey(lblLoseCount, "common.number", lobby.GetLoseCount());
        if (spriteThumbnail is not null && lobby.m_ThumbNailImg is { } portrait) spriteThumbnail.SpriteName = portrait.SpriteName;
    }

    private TitleScene? Lobby() => Scene?.Find(ManagerPath)?.GetComponent<TitleScene>();
}
