using System.Collections;
using System.Globalization;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The lobby's play with friends: the popup that creates a private room (the match size of the
/// player card, a bet, the carousel's character) or joins one by its code, the lobby server's
/// answers, and the rematch it offers after a match. A private request takes the place of the
/// search in the lobby's flow: the same wait popup, the same move to the game server and the same
/// ways back, which the lobby lends it.
/// </summary>
public sealed class PrivatePlay
{
    private readonly TitleScene _lobby;

    /// <summary>The private play of this lobby.</summary>
    public PrivatePlay(TitleScene lobby) => _lobby = lobby;

    /// <summary>The "Play with a friend" popup.</summary>
    public GameObject? m_goPrivatePopup;

    /// <summary>The popup's code field.</summary>
    public TextInput? m_inputPrivateCode;

    /// <summary>Shows the bet a room made in the popup will have.</summary>
    public Label? m_lblPrivateBet;

    /// <summary>The rematch offer and its message (size, bet, seconds left).</summary>
    public GameObject? m_goRematchPopup;
    public Label? m_lblRematchMessage;

    /// <summary>The bet of a room made in the popup.</summary>
    public int m_iPrivateBet = TitleScene.Bets[0].Gold;

    private const string RematchRoutine = "RematchCountdown";

    // What "GameSearch" sends instead of a search: a room to create, or the code of one to join.
    private (bool Create, string Code)? _privateAsk;
    private RematchNotice? _rematch;

    /// <summary>The rematch on offer, if any (the code, size and bet the lobby server told).</summary>
    public RematchNotice? RematchOffer => _rematch;

    /// <summary>Opens the popup; a character not owned shows the no-character popup instead.</summary>
    public void BTN_PrivatePopup()
    {
        if (_lobby.Carousel() is { } carousel && !carousel.IsHaveCharacter())
        {
            _lobby.m_goNoCharPopup?.SetActive(true);
            return;
        }
        ShowPrivateBet();
        m_goPrivatePopup?.SetActive(true);
    }

    /// <summary>Closes the popup.</summary>
    public void BTN_ClosePrivatePopup() => m_goPrivatePopup?.SetActive(false);

    /// <summary>Chooses the bet of the room to create.</summary>
    public void BTN_PrivateBet(int gold)
    {
        m_iPrivateBet = gold;
        ShowPrivateBet();
    }

    /// <summary>Creates a private room at the chosen size and bet; a bet above the balance shows the no-gold popup.</summary>
    public void BTN_PrivateCreate()
    {
        if (_lobby.m_iMyGoldAmount < m_iPrivateBet)
        {
            _lobby.m_goNoGoldPopup?.SetActive(true);
            return;
        }
        _lobby.m_iBetGold = m_iPrivateBet;
        BeginPrivate((true, ""));
    }

    /// <summary>Joins the room of the code typed in the field; an empty field does nothing.</summary>
    public void BTN_PrivateJoin()
    {
        string code = m_inputPrivateCode?.Text.Trim() ?? "";
        if (code.Length == 0) return;
        BeginPrivate((false, code));
    }

    /// <summary>Takes the rematch on offer.</summary>
    public void BTN_RematchAccept()
    {
        if (_rematch is not { } offer) return;
        HideRematch();
        BeginPrivate((false, offer.Code));
    }

    /// <summary>Lets the rematch go.</summary>
    public void BTN_RematchDecline()
    {
        _lobby.Log.Info("Rematch declined");
        HideRematch();
    }

    /// <summary>The code of the room the player sits in, copied for pasting into a message to friends.</summary>
    public static void CopyRoomCode(Engine.Services.IClipboard clipboard)
    {
        if (PrivateRoomInfo.Code is { } code) clipboard.SetText(code);
    }

    /// <summary>Called as "GameSearch" is entered: sends the private request pending, if any, in place of the
    /// search. It stays pending until answered, so a search resumed after a re-login asks it again.</summary>
    internal bool SendPendingAsk()
    {
        if (_privateAsk is not { } ask)
        {
            PrivateRoomInfo.Code = null;
            return false;
        }
        int character = _lobby.Carousel()?.m_CurrentSelectorIndex ?? 1;
        if (ask.Create) NetManager.instance.Send(new PrivateCreateRequest((byte)GameRuleManager.m_TYPE_PLAYTYPE, character, m_iPrivateBet));
        else NetManager.instance.Send(new PrivateJoinRequest(ask.Code, character));
        return true;
    }

    /// <summary>The answer to a create: the code to pass on, and the game server, as after a search.</summary>
    public void ACK_PrivateCreate(Packet packet)
    {
        PrivateCreateAnswer answer = packet.Read<PrivateCreateAnswer>();
        PrivateSeated(answer.Result, answer.Code, answer.Size, answer.Bet, answer.Host, answer.Port);
    }

    /// <summary>The answer to a join: the room's size and bet and the game server, or why not.</summary>
    public void ACK_PrivateJoin(Packet packet)
    {
        PrivateJoinAnswer answer = packet.Read<PrivateJoinAnswer>();
        PrivateSeated(answer.Result, answer.Code, answer.Size, answer.Bet, answer.Host, answer.Port);
    }

    /// <summary>A rematch is offered: the popup counts down the seconds it is open.</summary>
    public void On_RematchNotice(Packet packet)
    {
        RematchNotice offer = packet.Read<RematchNotice>();
        if (offer.Seconds <= 0 || !Enum.IsDefined((GameRuleManager.PLAYVSTYPE)offer.Size)) return;
        _rematch = offer;
        _lobby.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Rematch offered: size {offer.Size}, bet {offer.Bet}, {offer.Seconds} s"));
        _lobby.StopRoutine(RematchRoutine);
        _lobby.StartRoutine(RematchRoutine, RematchCountdown(offer));
    }

    private void BeginPrivate((bool Create, string Code) ask)
    {
        m_goPrivatePopup?.SetActive(false);
        _privateAsk = ask;
        _lobby.BeginWait();
    }

    private void PrivateSeated(PrivateRoomResult result, string code, byte size, int bet, string host, ushort port)
    {
        _privateAsk = null;
        if (result != PrivateRoomResult.Found || !Enum.IsDefined((GameRuleManager.PLAYVSTYPE)size))
        {
            _lobby.Log.Info($"The lobby server found no private seat: {result}");
            _lobby.SearchFailedBecause(ReasonKey(result));
            return;
        }
        PrivateRoomInfo.Code = code;
        _lobby.Log.Info($"Private room code: {code}");
        GameRuleManager.m_TYPE_PLAYTYPE = (GameRuleManager.PLAYVSTYPE)size;
        if (_lobby.m_goSelectlbl is not null) LocaleText.SetKey(_lobby.m_goSelectlbl, TitleScene.ModeKey(GameRuleManager.m_TYPE_PLAYTYPE));
        _lobby.m_iBetGold = bet;
        _lobby.ShowGold(_lobby.m_iMyGoldAmount - bet);
        _lobby.MoveToGameServer(host, port);
    }

    /// <summary>The pending request is dropped: a search of the lobby's own, or a way back to it.</summary>
    internal void Forget() => _privateAsk = null;

    private static string ReasonKey(PrivateRoomResult result) => result switch
    {
        PrivateRoomResult.Wrong => "lobby.private.wrong",
        PrivateRoomResult.Expired => "lobby.private.expired",
        PrivateRoomResult.Full => "lobby.private.full",
        PrivateRoomResult.Started => "lobby.private.started",
        PrivateRoomResult.GoldShort => "lobby.private.goldShort",
        _ => "lobby.searchFailed.refused",
    };

    private IEnumerator RematchCountdown(RematchNotice offer)
    {
        double until = _lobby.Time.UnscaledTime + offer.Seconds;
        m_goRematchPopup?.SetActive(true);
        while (_lobby.Time.UnscaledTime < until && _rematch is not null)
        {
            int left = (int)Math.Ceiling(until - _lobby.Time.UnscaledTime);
            if (m_lblRematchMessage is not null)
                LocaleText.SetKey(m_lblRematchMessage, "lobby.rematch.message", offer.Bet, left);
            yield return Wait.UnscaledSeconds(0.25);
        }
        HideRematch();
    }

    private void HideRematch()
    {
        _rematch = null;
        m_goRematchPopup?.SetActive(false);
    }

    private void ShowPrivateBet()
    {
        if (m_lblPrivateBet is not null)
            LocaleText.SetKey(m_lblPrivateBet, "lobby.private.create.summary", m_iPrivateBet);
    }
}
