using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Autoplay;

/// <summary>
/// Plays the local user's side of a match as a person would, through the same controls: the
/// host's start button, the dice button, and the first piece that may move when a choice is
/// awaited. An error popup means the match cannot go on.
/// </summary>
public static class MatchPilot
{
    /// <summary>One look at the match; returns why the match cannot go on, or null.</summary>
    public static string? Step(GameRuleManager match)
    {
        if (match.m_goLogErrorPopup is { ActiveInHierarchy: true }) return "the match shows the error popup of a move that names no piece";
        if (match.m_goLogErrorPopup2 is { ActiveInHierarchy: true }) return "the match shows the error popup of a piece that could not be sent home";
        Press(match.m_goHostGameStartBTN);
        Press(match.m_goMyturnBTN);
        if (match.GetComponent<ActorSelector>() is { IsChoosing: true } && match.GetActorRand() is { } piece)
            match.ActorSelectEnd(piece.m_Index);
        return null;
    }

    private static void Press(GameObject? control)
    {
        if (control is { ActiveInHierarchy: true }) control.GetComponent<Button>()?.Click();
    }
}
