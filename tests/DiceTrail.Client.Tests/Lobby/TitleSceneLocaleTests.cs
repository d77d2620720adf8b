/*
 * Checks that the lobby's texts follow the chosen language while names from the server stay as
 * they are. A test either starts the rig with a stored language or switches through
 * LocalizationManager or the profile's buttons, and then reads labels by path. Texts are compared
 * right after a switch, without stepping a frame, so the labels must change within that call.
 */
using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>The lobby in the language of the last run, and a change of language while it is open.</summary>
public sealed class TitleSceneLocaleTests
{
    [Fact]
    public void A_lobby_started_in_Korean_shows_Korean_texts_and_writes_its_numbers_with_separators()
    {
        using var rig = new LobbyRig(language: "KO");
        rig.LogIn();

        Assert.Equal("12,500", rig.Lobby.m_lblGoldAmount!.Text);
        // The record is a pattern filled with the login's 7 wins and 3 losses, so the words change
        // with the language and the numbers do not.
        Assert.Equal("7승  ·  3패", rig.Lobby.m_lblRecord!.Text);
        Assert.Equal("Tester", rig.Lobby.m_lblUserNickName!.Text);
        Assert.Equal("게임 종료", rig.LabelAt("UI Root/Player/Exit/Label").Text);
        // This popup and the next have not been opened, so hidden labels have to be translated as
        // well.
        Assert.Equal("DiceTrail을 종료할까요?", rig.LabelAt("UI Root/PopupExit/Panel/Title").Text);
        Assert.Equal("연결이 끊어졌어요", rig.LabelAt("UI Root/PopupNetworkReconnect/Panel/Title").Text);
    }

    [Fact]
    public void A_change_of_language_reaches_every_open_label_at_once_and_leaves_the_nickname_as_the_server_spelled_it()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Lobby.m_goExitPopup!.SetActive(true);
        Assert.Equal("Leave DiceTrail?", rig.LabelAt("UI Root/PopupExit/Panel/Title").Text);

        LocalizationManager.Of(rig.Lobby.Scene)!.ChooseLanguage("KO");
        Assert.Equal("DiceTrail을 종료할까요?", rig.LabelAt("UI Root/PopupExit/Panel/Title").Text);
        Assert.Equal("종료", rig.LabelAt("UI Root/PopupExit/Panel/Leave/Label").Text);
        Assert.Equal("7승  ·  3패", rig.Lobby.m_lblRecord!.Text);
        Assert.Equal("12,500", rig.Lobby.m_lblGoldAmount!.Text);
        Assert.Equal("Tester", rig.Lobby.m_lblUserNickName!.Text);
        // The choice is stored at once, which is what lets the next start open in Korean.
        Assert.Equal("KO", rig.Host.Services.Settings.GetString(LocalizationManager.LastLanguageKey));
    }

    [Fact]
    public void A_guest_becomes_a_nickname_that_no_language_change_touches()
    {
        using var rig = new LobbyRig();
        // The login gives an empty nickname, for which the lobby shows its own word for a guest;
        // other requests get no answer.
        rig.Server.Answer = r => r.Getid() == (ushort)Protocol.Ids.TCP_ID.DG_LOGIN_REQ ? [Packets.LoginAck(1, 5, "", 0)] : [];
        rig.LogIn();
        Assert.Equal("Guest", rig.Lobby.m_lblUserNickName!.Text);

        // The new nickname is spelled like a localization key on purpose: a label that treated it
        // as one would show a translated word in place of the name.
        rig.Server.Send(Packets.NickAck(1, "lobby.player.guest"));
        rig.RunUntil(() => rig.Lobby.GetNickName().Length > 0, "the nickname answer");
        LocalizationManager.Of(rig.Lobby.Scene)!.setLocalization("KO");
        Assert.Equal("lobby.player.guest", rig.Lobby.m_lblUserNickName.Text);
        // The toast was raised before the switch and still has to change with it.
        Assert.Equal("닉네임을 등록했어요", rig.Lobby.m_goToastPopup!.GetComponent<ToastMsg>()!.m_lblMsg!.Text);
    }

    [Fact]
    public void The_profile_popup_offers_the_languages_and_a_tap_switches_the_lobby_at_once()
    {
        using var rig = new LobbyRig();
        // 1,234 wins and 56,789 losses are large enough to need separators, on the popup and on
        // the card alike.
        rig.Server.Answer = r => r.Getid() == (ushort)Protocol.Ids.TCP_ID.DG_LOGIN_REQ ? [Packets.LoginAck(1, 5, "Tester", 500, 1234, 56789)] : [];
        rig.LogIn();
        rig.Lobby.m_goMyInfoPopup!.SetActive(true);
        rig.Host.Step();
        Assert.Equal("1,234", rig.LabelAt("UI Root/PopupMyInfo/Panel/WinCount").Text);
        var korean = rig.Host.ActiveScene!.Find("UI Root/PopupMyInfo/Panel/Language/KO")!.GetComponent<Button>()!;
        var english = rig.Host.ActiveScene!.Find("UI Root/PopupMyInfo/Panel/Language/EN")!.GetComponent<Button>()!;
        Assert.Equal("한국어", rig.LabelAt("UI Root/PopupMyInfo/Panel/Language/KO/Label").Text);
        // The language in use is marked by its button's colour alone, so the two must differ.
        Assert.NotEqual(korean.Color, english.Color);

        korean.Click();
        Assert.Equal("프로필", rig.LabelAt("UI Root/PopupMyInfo/Panel/Title").Text);
        Assert.Equal("언어", rig.LabelAt("UI Root/PopupMyInfo/Panel/LanguageCaption").Text);
        Assert.Equal("게임 종료", rig.LabelAt("UI Root/Player/Exit/Label").Text);
        Assert.Equal("1,234승  ·  56,789패", rig.Lobby.m_lblRecord!.Text);
        Assert.Equal("KO", rig.Host.Services.Settings.GetString(LocalizationManager.LastLanguageKey));
        Assert.Equal("Tester", rig.Lobby.m_lblUserNickName!.Text);
    }
}
