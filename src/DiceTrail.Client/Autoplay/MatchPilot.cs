using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Autoplay;

/// <summary>
/// Plays the local user's side of one match as a person would, through the same controls: the
/// host's start button, the dice button, and one of the pieces that may move (any unfinished one,
/// picked at random, so stacks and captures come up as in a person's play) when a choice is
/// awaited, each after a moment's thought. It writes a log line the first time each moment of a
/// match is seen (for soak logs, and to time screenshots). An error popup means the match cannot
/// go on.
/// </summary>
public sealed class MatchPilot
{
    /// <summary>Game seconds a control is looked at before it is used.</summary>
    public const double ThinkSeconds = 0.8;

    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly Random _random;
    private double _startSince = double.NaN;
    private double _diceSince = double.NaN;
    private double _choiceSince = double.NaN;

    public MatchPilot(Random random) => _random = random;

    /// <summary>Leave the host's start alone: the room starts once it is full.</summary>
    public bool HoldsStart { get; init; }

    /// <summary>One look at the match at game time <paramref name="now"/>; returns why the match cannot go on, or null.</summary>
    public string? Step(GameRuleManager match, double now, Log log)
    {
        if (match.m_goLogErrorPopup is { ActiveInHierarchy: true }) return "the match shows the error popup of a move that names no piece";
        if (match.m_goLogErrorPopup2 is { ActiveInHierarchy: true }) return "the match shows the error popup of a piece that could not be sent home";
        NoteMoments(match, log);

        if (Ready(!HoldsStart && match.m_goHostGameStartBTN is { ActiveInHierarchy: true }, ref _startSince, now)) Press(match.m_goHostGameStartBTN);
        if (Ready(match.m_goMyturnBTN is { ActiveInHierarchy: true }, ref _diceSince, now)) Press(match.m_goMyturnBTN);
        bool choosing = match.GetComponent<ActorSelector>() is { IsChoosing: true };
        if (Ready(choosing, ref _choiceSince, now) && PickPiece(match) is { } piece) match.ActorSelectEnd(piece);
        return null;
    }

    private int? PickPiece(GameRuleManager match)
    {
        if (!match.m_dicTeamListInfos.TryGetValue(match.m_iCurrentPlayUserID, out var pieces)) return null;
        var unfinished = pieces.Select(p => p.GetComponent<Actor>()).Where(a => a is { m_bGameClear: false }).Select(a => a!.m_Index).ToList();
        return unfinished.Count == 0 ? null : unfinished[_random.Next(unfinished.Count)];
    }

    // True once a control has been on offer for the thinking time; forgets it when it goes away.
    private static bool Ready(bool offered, ref double since, double now)
    {
        if (!offered)
        {
            since = double.NaN;
            return false;
        }
        if (double.IsNaN(since)) since = now;
        return now - since >= ThinkSeconds;
    }

    private void NoteMoments(GameRuleManager match, Log log)
    {
        var scene = match.Scene;
        Moment(match.m_goHostGameStartBTN is { ActiveInHierarchy: true }, "host's start button", log);
        Moment(match.m_goMyturnBTN is { ActiveInHierarchy: true }, "dice button", log);
        Moment(match.IsDiceActionIng && match.m_BoardMgr?.m_dicBoardStruct.Values.Any(u => u.GetNextBoardOwnedID() != -1) == true, "roll with markers", log);
        Moment(match.m_bMoveAction && match.m_iMoveBotCount >= 2, "stack moving", log);
        Moment(match.m_FXGetEffect is { ActiveInHierarchy: true } && ExtraRollNoticeShown(match), "capture", log);
        Moment(scene?.Find(GameRuleManager.WinnerPopupPath)?.ActiveSelf == true, "winner popup", log);
        Moment(scene?.Find(GameRuleManager.CongratulationsPopupPath)?.ActiveSelf == true, "congratulations", log);
        Moment(scene?.Find(GameRuleManager.LosePopupPath)?.ActiveSelf == true, "lose popup", log);
    }

    private static bool ExtraRollNoticeShown(GameRuleManager match) =>
        match.m_scriptNumberPopup?.m_goNumbers is { Length: > NumberPopup.OneMoreIndex } numbers && numbers[NumberPopup.OneMoreIndex].ActiveSelf;

    private void Moment(bool now, string name, Log log)
    {
        if (now && _seen.Add(name)) log.Info("Autoplay: moment " + name);
    }

    private static void Press(GameObject? control)
    {
        if (control is { ActiveInHierarchy: true }) control.GetComponent<Button>()?.Click();
    }
}
