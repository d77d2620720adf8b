using System.Collections;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Lobby;

// Characters: the owned items handed to the carousel, and the random character box paid with
// gold, whose price and pick only the server knows.
public sealed partial class TitleScene
{
    /// <summary>The purchase kind of a random character box paid with gold.</summary>
    public const byte RandomBoxKind = 1;

    /// <summary>Confirmation popup for opening a box.</summary>
    public GameObject? m_goRandomBoxBuyPopup;

    /// <summary>Shown after a purchase that granted no character.</summary>
    public GameObject? m_goBuyCompletePopup;

    /// <summary>Shown when a box grants a character; the carousel stays locked while it shows. May be absent.</summary>
    public GameObject? m_eFXNewCharacterEffect;

    private const string RandomBoxRoutine = "RandomBoxEffect";

    /// <summary>Shows the box confirmation popup.</summary>
    public void BTN_BuyRandom_Character() => m_goRandomBoxBuyPopup?.SetActive(true);

    /// <summary>Declines the box.</summary>
    public void ON_NO() => m_goRandomBoxBuyPopup?.SetActive(false);

    /// <summary>Asks the server to open a box (<see cref="TCP_ID.DG_ITEM_BUY_REQ"/>); the server checks the balance.</summary>
    public void ON_YES()
    {
        var packet = new Packet();
        packet.setid(TCP_ID.DG_ITEM_BUY_REQ);
        packet.Input(RandomBoxKind);
        NetManager.instance.SendPacket(PROTOCOL.TCP, packet);
        m_goRandomBoxBuyPopup?.SetActive(false);
    }

    /// <summary>
    /// The purchase answer: anything but 1 changes nothing. A box's character joins the owned
    /// items and, a frame later, the carousel jumps to it with the new-character effect; any other
    /// purchase shows the purchase-complete popup. The gold label shows the new balance.
    /// </summary>
    public void On_DG_ITEM_BUY_ACK(Packet packet)
    {
        packet.Output(out int result);
        if (result != 1) return;
        packet.Output(out byte kind);
        packet.Output(out int itemId);
        packet.Output(out int itemLevel);
        packet.Output(out int balance);
        packet.Output(out int _);

        if (kind == RandomBoxKind)
        {
            m_ItemList.Add(new Item(-1, itemId, itemLevel));
            m_iRandomBoxItemID = itemId;
            StopRoutine(RandomBoxRoutine);
            StartRoutine(RandomBoxRoutine, RandomBoxEffect());
        }
        bool grantedCharacter = kind == RandomBoxKind && itemId is >= 1 and <= CharacterSelector.CharacterCount;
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
}
