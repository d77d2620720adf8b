using System.Globalization;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Autoplay;

/// <summary>
/// Plays the lobby as a person would, through its own controls, one action per look: a new
/// account's nickname popup gets a generated nickname; then match size 1vs1, an owned character,
/// Play and the smallest bet. A popup that says the search came to nothing is closed and the
/// search made again, as a person would, unless the setbacks in a row are too many; a popup that
/// says the login was refused means the run cannot go on. With a <see cref="PrivatePlan"/> it
/// makes or joins a private room through the "Play with a friend" popup instead of Play, and after a
/// match it waits for the rematch offer and takes it.
/// </summary>
public sealed class LobbyPilot
{
    private readonly Random _random;
    private readonly Setbacks _setbacks;
    private readonly PrivatePlan? _plan;

    public LobbyPilot(Random random, Setbacks setbacks, PrivatePlan? plan = null)
    {
        _random = random;
        _setbacks = setbacks;
        _plan = plan;
    }

    /// <summary>One look at the lobby after <paramref name="matchesEnded"/> matches; returns why the run cannot go on, or null.</summary>
    public string? Step(TitleScene lobby, int matchesEnded = 0)
    {
        if (lobby.m_goGameCheckPopup is { ActiveInHierarchy: true }) return "the lobby server is under maintenance";
        if (lobby.m_goGameUpdatePopup is { ActiveInHierarchy: true }) return "the lobby server asks for a newer client";
        if (lobby.m_goSearchFailPopup is { ActiveInHierarchy: true } searchFailed)
        {
            string why = lobby.m_lblSearchFail?.Text.ReplaceLineEndings(" ") ?? "no reason shown";
            if (_setbacks.Note("the search came to nothing: " + why) is { } failure) return failure;
            // The lobby logs in again behind the popup; once it has, Play comes next.
            lobby.CommonClosePopup(searchFailed);
            return null;
        }
        if (lobby.m_goNoGoldPopup is { ActiveInHierarchy: true }) return "the account has too little gold for the smallest bet";
        if (lobby.m_goNoResultPopup is { ActiveInHierarchy: true } noResult)
        {
            // The match that ended without a result was counted as a setback when it was left.
            lobby.CommonClosePopup(noResult);
            return null;
        }

        if (lobby.m_goNickNamePopup is { ActiveInHierarchy: true } nickname)
        {
            if (nickname.Find("nickname/Input/Label")?.GetComponent<Label>() is { } field) field.Text = NewNickname();
            lobby.NickNamePopupYes();
            return null;
        }
        if (!UserCommonData.m_bLoginSueccss || lobby.m_StateMachine_Title?.ActiveStateName != "StartWait") return null;
        if (lobby.m_goPlayWaitPopup is { ActiveInHierarchy: true }) return null;
        if (_plan is not null)
        {
            StepPrivate(lobby, matchesEnded);
            return null;
        }

        if (lobby.m_goStartPopup is { ActiveInHierarchy: true } bets)
        {
            Click(FindByName(bets, TitleScene.Bets[0].Name));
            return null;
        }
        if (GameRuleManager.m_TYPE_PLAYTYPE != GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE)
        {
            Click(lobby.Scene?.FindByName("Mode")?.FindChild("1"));
            return null;
        }
        if (lobby.Scene?.Find(TitleScene.CharacterObjectName)?.GetComponent<CharacterSelector>() is { } carousel && !carousel.IsHaveCharacter())
        {
            // The free character is the first, so walking back always reaches an owned one.
            if (carousel.m_CurrentSelectorIndex > 1) carousel.Btn_Prev();
            else carousel.Btn_Next();
            return null;
        }
        lobby.BTN_Click_GameStart();
        return null;
    }

    // The first match in a room made or joined through the popup, with the smallest bet; every later
    // one is the rematch the lobby offers once the match before has ended.
    private void StepPrivate(TitleScene lobby, int matchesEnded)
    {
        if (lobby.Private.m_goRematchPopup is { ActiveInHierarchy: true } rematch)
        {
            Click(FindByName(rematch, "Accept"));
            return;
        }
        if (matchesEnded > 0) return;
        if (lobby.Private.m_goPrivatePopup is not { ActiveInHierarchy: true } popup)
        {
            if (lobby.Scene?.Find(TitleScene.CharacterObjectName)?.GetComponent<CharacterSelector>() is { } carousel && !carousel.IsHaveCharacter())
            {
                if (carousel.m_CurrentSelectorIndex > 1) carousel.Btn_Prev();
                else carousel.Btn_Next();
                return;
            }
            lobby.Private.BTN_PrivatePopup();
            return;
        }
        if (_plan!.JoinCode is { } code)
        {
            if (lobby.Private.m_inputPrivateCode is { } field) field.Text = code;
            Click(FindByName(popup, "Join"));
            return;
        }
        Click(FindByName(FindByName(popup, "Bets") ?? popup, TitleScene.Bets[0].Name));
        Click(FindByName(popup, "Create"));
    }

    private string NewNickname() => "Auto" + _random.Next(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

    private static GameObject? FindByName(GameObject from, string name)
    {
        if (from.Name == name) return from;
        foreach (var child in from.Children)
        {
            if (FindByName(child, name) is { } found) return found;
        }
        return null;
    }

    private static void Click(GameObject? control)
    {
        if (control is { ActiveInHierarchy: true }) control.GetComponent<Button>()?.Click();
    }
}
