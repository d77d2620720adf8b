/*
 * Checks how the lobby reacts to box answers, carousel moves, profile edits and the back key. Each
 * test starts a LobbyRig with an in-test server, usually logs in, calls the handlers of the lobby
 * or a popup, and reads fields, labels and received packets. Answers that may leave nothing
 * visible are followed by a host notice: packets are handled in order, so once GameRuleManager
 * shows the notice's user id, the answer before it is done. After the default login the player
 * owns characters 3 and 5, with 5 shown and 12,500 gold.
 */
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>The random box, the carousel in the lobby, the profile and tips popups, and the back key over the lobby's popups.</summary>
public class TitleSceneItemsTests
{
    private static CharacterSelector Carousel(LobbyRig rig) => rig.At(TitleScene.CharacterObjectName).GetComponent<CharacterSelector>()!;

    [Fact]
    public void Opening_a_box_asks_the_server_with_kind_1_and_closes_the_confirmation()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Lobby.BTN_BuyRandom_Character();
        Assert.True(rig.Lobby.m_goRandomBoxBuyPopup!.ActiveSelf);
        // Declining must send nothing. The Single below relies on that, since a request sent here
        // would make two.
        rig.Lobby.ON_NO();
        Assert.False(rig.Lobby.m_goRandomBoxBuyPopup.ActiveSelf);

        rig.Lobby.BTN_BuyRandom_Character();
        rig.Lobby.ON_YES();
        Assert.False(rig.Lobby.m_goRandomBoxBuyPopup.ActiveSelf);
        rig.RunUntilReceived(TCP_ID.DG_ITEM_BUY_REQ);
        // The fields are read from a copy, which leaves the packet in the server's record as it
        // was received.
        var request = Packets.Copy(rig.Server.Received.Single(p => p.Getid() == (ushort)TCP_ID.DG_ITEM_BUY_REQ));
        request.Output(out byte kind);
        // The size is compared along with the kind, so a field added to the request would fail
        // here too.
        Assert.Equal((1, 5), (kind, request.GetSize()));
    }

    /// <summary>
    /// Only result 1 takes effect: the other rows keep 12,500 gold although the answer carries
    /// 9,500. Kind 1 adds the item, even one already owned, as with the second 3; kind 2 adds
    /// nothing and shows the purchase popup. Item 40 is added but is none of the 21 characters, so
    /// the carousel stays on 5 and the purchase popup replaces the effect.
    /// </summary>
    [Theory]
    // result, kind, item, then: items after (the login's 3 and 5 first), shown character, effect, purchase-complete popup, gold
    [InlineData(0, 1, 7, new[] { 3, 5 }, 5, false, false, 12_500)]
    [InlineData(-1, 1, 7, new[] { 3, 5 }, 5, false, false, 12_500)]
    [InlineData(1, 1, 7, new[] { 3, 5, 7 }, 7, true, false, 9_500)]
    [InlineData(1, 1, 3, new[] { 3, 5, 3 }, 3, true, false, 9_500)]
    [InlineData(1, 1, 40, new[] { 3, 5, 40 }, 5, false, true, 9_500)]
    [InlineData(1, 2, 7, new[] { 3, 5 }, 5, false, true, 9_500)]
    public void A_box_answer_adds_the_character_and_the_carousel_jumps_to_it_a_frame_later(
        int result, byte kind, int item, int[] items, int shown, bool effect, bool complete, int gold)
    {
        using var rig = new LobbyRig();
        rig.Sink.Expect(Engine.Logging.LogLevel.Warning, "does not exist");
        rig.LogIn();
        // The host notice behind the answer marks when the answer has been handled.
        rig.Server.Send(Packets.ItemBuyAck(result, kind, item, 1, 9_500), Packets.HostNotice(77));
        rig.RunUntil(() => GameRuleManager.m_iHostUserID == 77, "the answer");
        // The carousel follows one frame after the answer, so the shown character is read only
        // after this step.
        rig.Host.Step();

        Assert.Equal(items, rig.Lobby.m_ItemList.Select(i => i.ItemID));
        Assert.Equal(shown, Carousel(rig).m_CurrentSelectorIndex);
        Assert.Equal(effect, rig.Lobby.m_eFXNewCharacterEffect!.ActiveSelf);
        Assert.Equal(complete, rig.Lobby.m_goBuyCompletePopup!.ActiveSelf);
        Assert.Equal(gold, rig.Lobby.m_iMyGoldAmount);
        // A character that was won also becomes the saved selection, as if the player had picked
        // it in the carousel.
        if (effect)
        {
            Assert.Equal(item, rig.Lobby.m_iRandomBoxItemID);
            Assert.Equal(item, rig.Host.Services.Settings.GetInt(CharacterSelector.SelectedCacheKey));
            // The effect hides itself; until then the carousel stays on the new character.
            Carousel(rig).Btn_Next();
            Assert.Equal(shown, Carousel(rig).m_CurrentSelectorIndex);
            // Long enough for the effect to end by itself.
            rig.Host.StepSeconds(2.6);
            Assert.False(rig.Lobby.m_eFXNewCharacterEffect.ActiveSelf);
        }
    }

    /// <summary>
    /// A price of zero or less means that none is known: the button then leaves it out and the
    /// message speaks of the price only in general.
    /// </summary>
    [Theory]
    // price in the login answer, then the box button's text and the confirmation's message
    [InlineData(3000, "Random box · 3,000 G", "Open a box to win one of the 21 characters.\nA box costs 3,000 gold.")]
    [InlineData(0, "Random box", "Open a box to win one of the 21 characters.\nThe box's price is taken from your gold.")]
    [InlineData(-5, "Random box", "Open a box to win one of the 21 characters.\nThe box's price is taken from your gold.")]
    public void The_box_button_and_its_confirmation_show_the_price_the_login_answer_tells(int price, string button, string message)
    {
        using var rig = new LobbyRig();
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ
            ? [Packets.PricedLoginAck(price, 1, 42, "Tester", 12_500, 0, 0, new Item(1, 1, 1))]
            : LobbyServer.DefaultAnswer(r);
        rig.LogIn();
        rig.Lobby.BTN_BuyRandom_Character();

        // A negative price is kept as 0, so -5 and 0 lead to the same texts.
        Assert.Equal(Math.Max(price, 0), rig.Lobby.m_iRandomBoxPrice);
        Assert.Equal(button, rig.Lobby.m_lblRandomBoxButton!.Text);
        Assert.Equal(message, rig.Lobby.m_lblRandomBoxMessage!.Text);
        Assert.True(rig.Lobby.m_goRandomBoxBuyPopup!.ActiveSelf);
    }

    /// <summary>
    /// Results 0 and -1 both refuse the box but give different reasons, so they must not be merged
    /// into one message.
    /// </summary>
    [Theory]
    // box answer's result, then the toast's text (null: none)
    [InlineData(0, "Not enough gold for a box")]
    [InlineData(-1, "The box could not be opened")]
    [InlineData(1, null)]
    public void A_refused_box_is_told_in_a_toast_and_a_granted_one_is_not(int result, string? toast)
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        // The notice is needed for the granted row: no toast appears there, so only the notice can
        // tell that the answer has been handled.
        rig.Server.Send(Packets.ItemBuyAck(result, 1, 7, 1, 9_500), Packets.HostNotice(77));
        rig.RunUntil(() => GameRuleManager.m_iHostUserID == 77, "the answer");

        var popup = rig.Lobby.m_goToastPopup!;
        Assert.Equal(toast is not null, popup.ActiveSelf);
        if (toast is not null) Assert.Equal(toast, popup.GetComponent<ToastMsg>()!.m_lblMsg!.Text);
    }

    [Fact]
    public void The_stage_shows_the_selected_character_large_with_two_each_side_on_pedestals_by_ownership()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Host.Step();
        var view = rig.At(TitleScene.CharacterObjectName).GetComponent<CarouselView>()!;

        // Character 5 is selected; 3 and 5 are owned.
        Assert.Equal([3, 4, 5, 6, 7], Enumerable.Range(1, 21).Where(c => view.m_Slots[c - 1].ActiveSelf));
        // Slots count from 0 and characters from 1: slot 4 holds character 5, the enlarged one,
        // and slot 2 holds character 3 at normal size. Scales are compared to three decimals.
        Assert.Equal(CarouselView.FocusScale, view.m_Slots[4].Transform.LocalScale.X, 3);
        Assert.Equal(1f, view.m_Slots[2].Transform.LocalScale.X, 3);
        // Index 2 is character 3, which is owned; index 3 is character 4, which is not.
        Assert.Same(view.m_OwnedMaterial, view.m_PedestalTops[2].Material);
        Assert.Same(view.m_LockedMaterial, view.m_PedestalTops[3].Material);
        Assert.Equal(rig.LabelAt("UI Root/Stage/CharacterName").Text, view.m_lblName!.Text);
        // Kept from the owned character 5, because the next one, 6, is not owned and must be
        // described differently.
        var owned = view.m_lblState!.Text;

        Carousel(rig).Btn_Next();
        rig.Host.Step();
        // The window of five moves with the selection: 6 with two on each side gives 4 to 8.
        Assert.Equal([4, 5, 6, 7, 8], Enumerable.Range(1, 21).Where(c => view.m_Slots[c - 1].ActiveSelf));
        Assert.NotEqual(owned, view.m_lblState.Text);
    }

    [Fact]
    public void The_carousel_does_not_move_while_a_popup_is_open()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Lobby.BTN_TipPopup();
        Carousel(rig).Btn_Next();
        Carousel(rig).Btn_Prev();
        Assert.Equal(5, Carousel(rig).m_CurrentSelectorIndex);
        // With the popup closed the same call moves from 5 to 6, so it was the popup that held the
        // carousel.
        rig.Lobby.BTN_ClosePopup();
        Carousel(rig).Btn_Next();
        Assert.Equal(6, Carousel(rig).m_CurrentSelectorIndex);
    }

    /// <summary>
    /// The names come from nameof, so renaming a field breaks the build and not the lookup at run
    /// time. A popup added here must be a public field, since GetField finds no others by default.
    /// </summary>
    public static TheoryData<string> ClosablePopups() => new()
    {
        nameof(TitleScene.m_goStartPopup), nameof(TitleScene.m_goNoCharPopup), nameof(TitleScene.m_goNoGoldPopup),
        nameof(TitleScene.m_goSearchFailPopup), nameof(TitleScene.m_goRandomBoxBuyPopup), nameof(TitleScene.m_goBuyCompletePopup),
        nameof(TitleScene.m_goMyInfoPopup), nameof(TitleScene.m_goTipPopup),
    };

    [Theory]
    [MemberData(nameof(ClosablePopups))]
    public void The_back_key_closes_a_lobby_popup_and_then_offers_the_exit(string field)
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        var popup = (GameObject)typeof(TitleScene).GetField(field)!.GetValue(rig.Lobby)!;
        // The popup is opened through its field, so the test needs none of the conditions that
        // would normally bring it up.
        popup.SetActive(true);

        // A press is used up by the popup it closes; only the second one, with nothing left open,
        // reaches the exit.
        rig.Host.PressBack();
        Assert.False(popup.ActiveSelf);
        Assert.False(rig.Lobby.m_goExitPopup!.ActiveSelf);
        rig.Host.PressBack();
        Assert.True(rig.Lobby.m_goExitPopup.ActiveSelf);
    }

    [Fact]
    public void The_profile_shows_the_lobby_as_it_is_at_each_opening_and_sends_only_a_changed_nickname()
    {
        using var rig = new LobbyRig();
        // The same component serves all the openings below, so its labels must be filled anew each
        // time and not just once.
        var info = rig.Lobby.m_goMyInfoPopup!.GetComponent<Popup_MyInfo>()!;
        // Before the login: an empty nickname and no record.
        rig.Lobby.BTN_MyInfoON();
        Assert.Equal(("", "0", "0"), (info.lblNickName!.Text, info.lblWinCount!.Text, info.lblLoseCount!.Text));
        rig.Lobby.BTN_MyInfoOff();

        rig.LogIn();
        rig.Lobby.BTN_MyInfoON();
        Assert.Equal(("Tester", "7", "3"), (info.lblNickName.Text, info.lblWinCount.Text, info.lblLoseCount.Text));
        // The nickname is unchanged here, so nothing may be sent; the Single at the end would find
        // two requests otherwise.
        info.BTN_OK();
        Assert.False(rig.Lobby.m_goMyInfoPopup.ActiveSelf);

        rig.Lobby.BTN_MyInfoON();
        info.inputNickName!.Text = "Tester2";
        info.BTN_OK();
        Assert.False(rig.Lobby.m_goMyInfoPopup.ActiveSelf);
        rig.RunUntilReceived(TCP_ID.DG_NICK_REGISTER_REQ);
        Assert.Equal("Tester2", Packets.ReadNickname(rig.Server.Received.Single(p => p.Getid() == (ushort)TCP_ID.DG_NICK_REGISTER_REQ)));
    }

    /// <summary>
    /// The control's name picks the portrait, and a name outside 1 to 4, such as "7", gives the
    /// first one.
    /// </summary>
    [Theory]
    [InlineData("1", "man01")]
    [InlineData("2", "girl01")]
    [InlineData("3", "man02")]
    [InlineData("4", "girl02")]
    [InlineData("7", "man01")]
    public void A_portrait_choice_shows_on_the_profile_and_on_the_lobby_card_once_saved(string control, string sprite)
    {
        using var rig = new LobbyRig();
        string before = rig.Lobby.m_ThumbNailImg!.SpriteName!;
        rig.Lobby.BTN_MyInfoON();
        var info = rig.Lobby.m_goMyInfoPopup!.GetComponent<Popup_MyInfo>()!;
        // Picking "2" first makes the last row tell something: "7" has to switch back to man01,
        // not merely leave girl01 standing.
        info.BTN_SelectThumbnail(new GameObject("2"));
        info.BTN_SelectThumbnail(new GameObject(control));
        Assert.Equal(sprite, info.spriteThumbnail!.SpriteName);
        // The choice is only a preview until it is confirmed, so the card must still show the
        // earlier sprite.
        Assert.Equal(before, rig.Lobby.m_ThumbNailImg.SpriteName);

        info.BTN_OK();
        Assert.Equal(sprite, rig.Lobby.m_ThumbNailImg.SpriteName);
    }

    [Fact]
    public void A_portrait_picked_and_not_saved_stays_off_the_lobby_card_and_the_profile_reopens_on_the_cards()
    {
        using var rig = new LobbyRig();
        // The card starts on a sprite other than the one picked below, so a pick that leaked
        // through would be seen.
        rig.Lobby.SetThumbNailImg("girl02");
        rig.Lobby.BTN_MyInfoON();
        var info = rig.Lobby.m_goMyInfoPopup!.GetComponent<Popup_MyInfo>()!;
        info.BTN_SelectThumbnail(new GameObject("3"));

        // Closing without OK drops the pick; the next opening reads the portrait from the card
        // again.
        rig.Lobby.BTN_MyInfoOff();
        Assert.Equal("girl02", rig.Lobby.m_ThumbNailImg!.SpriteName);
        rig.Lobby.BTN_MyInfoON();
        Assert.Equal("girl02", info.spriteThumbnail!.SpriteName);
    }
}
