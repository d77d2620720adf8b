using System.Collections;
using System.Globalization;
using DiceTrail.Client.Net;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Lobby;

// Characters: the owned items handed to the carousel, and the random character box paid with
// gold. The server draws the character and takes the gold; the price the login answer tells is
// only shown, so a server that changes it is never contradicted for longer than one login.
public sealed partial class TitleScene
{
    /// <summary>Confirmation popup for opening a box.</summary>
    public GameObject? m_goRandomBoxBuyPopup;

    /// <summary>Shown after a purchase that granted no character.</summary>
    public GameObject? m_goBuyCompletePopup;

    /// <summary>Shown when a box grants a character; the carousel stays locked while it shows. May be absent.</summary>
    public GameObject? m_eFXNewCharacterEffect;

    /// <summary>The box button's label and the confirmation's message, which show the price once it is known.</summary>
    public Label? m_lblRandomBoxButton;
    public Label? m_lblRandomBoxMessage;

    /// <summary>The price of a box as the last login answer told it; 0 while no server has said.</summary>
    public int m_iRandomBoxPrice;

    /// <summary>Toast of a box the server refused for want of gold, and of one refused otherwise.</summary>
    public const string BoxNoGoldKey = "lobby.toast.boxNoGold";
    public const string BoxRefusedKey = "lobby.toast.boxRefused";

    private const string RandomBoxRoutine = "RandomBoxEffect";

    /// <summary>Shows the box confirmation popup.</summary>
    public void BTN_BuyRandom_Character() => m_goRandomBoxBuyPopup?.SetActive(true);

    /// <summary>Declines the box.</summary>
    public void ON_NO() => m_goRandomBoxBuyPopup?.SetActive(false);

    /// <summary>Asks the server to open a box (<see cref="ItemBuyRequest"/>); the server checks the balance.</summary>
    public void ON_YES()
    {
        NetManager.instance.Send(new ItemBuyRequest(ItemBuyRequest.CharacterBox));
        m_goRandomBoxBuyPopup?.SetActive(false);
    }

    /// <summary>
    /// The purchase answer: a refusal changes no item and no gold, and a toast says why (the gold
    /// is short, or refused for anything else), so the tap on "Open" never goes unanswered. A box's
    /// character joins the owned items and, a frame later, the carousel jumps to it with the
    /// new-character effect; any other purchase shows the purchase-complete popup. The gold label
    /// shows the new balance.
    /// </summary>
    public void On_DG_ITEM_BUY_ACK(Packet packet)
    {
        var answer = packet.Read<ItemBuyAnswer>();
        if (answer.Result != ItemBuyResult.Bought)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"The lobby server refused the box ({(int)answer.Result}) with {m_iMyGoldAmount} gold shown"));
            ShowToast(answer.Result == ItemBuyResult.GoldShort ? BoxNoGoldKey : BoxRefusedKey);
            return;
        }
        var (kind, itemId, itemLevel, balance) = (answer.Kind, answer.ItemId, answer.Level, answer.Balance);

        if (kind == ItemBuyRequest.CharacterBox)
        {
            m_ItemList.Add(new Item(-1, itemId, itemLevel));
            m_iRandomBoxItemID = itemId;
            StopRoutine(RandomBoxRoutine);
            StartRoutine(RandomBoxRoutine, RandomBoxEffect());
        }
        bool grantedCharacter = kind == ItemBuyRequest.CharacterBox && itemId is >= 1 and <= CharacterSelector.CharacterCount;
        m_goBuyCompletePopup?.SetActive(!grantedCharacter);
        m_iMyGoldAmount = balance;
        ShowGold(balance);
    }

    /// <summary>A frame after the purchase answer, rebuilds the carousel with the granted character.</summary>
    public IEnumerator RandomBoxEffect()
    {
        yield return Wait.NextFrame;
        Carousel()?.SetMyCharacterInfos(m_ItemList, m_iRandomBoxItemID);
    }

    partial void HandItemsToCarousel() => Carousel()?.SetMyCharacterInfos(m_ItemList, -1);

    // The login answer's price on the button and in the confirmation; without one (0, or a
    // negative number no price can be) the texts that name no price stay.
    private void ShowBoxPrice(int price)
    {
        m_iRandomBoxPrice = Math.Max(price, 0);
        bool known = m_iRandomBoxPrice > 0;
        if (m_lblRandomBoxButton is not null)
        {
            if (known) LocaleText.SetKey(m_lblRandomBoxButton, "lobby.box.buttonPriced", m_iRandomBoxPrice);
            else LocaleText.SetKey(m_lblRandomBoxButton, "lobby.box.button");
        }
        if (m_lblRandomBoxMessage is not null)
        {
            if (known) LocaleText.SetKey(m_lblRandomBoxMessage, "lobby.box.messagePriced", m_iRandomBoxPrice);
            else LocaleText.SetKey(m_lblRandomBoxMessage, "lobby.box.message");
        }
    }
}
