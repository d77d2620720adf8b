/*
 * Checks the start button with its hint, and the turn mark with the dice button, in a scripted
 * match where the local user is host. The tests send server packets through the rig, run frames
 * until a condition holds and then read the match's objects. xUnit builds the class anew for each
 * case, so each one starts with its own rig.
 */
using DiceTrail.Client.Match;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using static DiceTrail.Client.Tests.Match.ScriptedMatchRig;

namespace DiceTrail.Client.Tests.Match;

/// <summary>What the overlay says about the start and the turn, as the local host sees it.</summary>
public sealed class MatchStartAndTurnTests : IDisposable
{
    private readonly ScriptedMatchRig _rig = new(host: Me);

    public void Dispose() => _rig.Dispose();

    public enum Start
    {
        HostPressesStart,
        BotsFillTheRoom,
        FullRoomStartsItself,
        FirstTurnWithoutStartNotice,
    }

    [Theory]
    [InlineData(Start.HostPressesStart)]
    [InlineData(Start.BotsFillTheRoom)]
    [InlineData(Start.FullRoomStartsItself)]
    [InlineData(Start.FirstTurnWithoutStartNotice)]
    public void TheHostsStartButtonAndBanner_GoWhenTheMatchStarts_HoweverItStarted(Start start)
    {
        var button = _rig.Match.m_goHostGameStartBTN!;
        Assert.True(button.ActiveInHierarchy);
        Assert.True(button.Find("Hint")!.ActiveInHierarchy);

        switch (start)
        {
            case Start.HostPressesStart:
                _rig.Match.Req_NG_GAMESTART_REQ();
                // The notice is held back until the request is out; sent earlier, it would hide
                // the button even if the press did nothing.
                _rig.RunUntil(() => _rig.Requests(TCP_ID.NG_GAMESTART_REQ).Count == 1, "the start request");
                _rig.Send(StartNotice(), MatchPackets.NextPlay(Rival));
                break;
            case Start.BotsFillTheRoom:
                _rig.Send(MatchPackets.Enter(3, "Bot3", 7), StartNotice(), MatchPackets.NextPlay(Rival));
                break;
            case Start.FullRoomStartsItself:
                _rig.Send(StartNotice(), MatchPackets.NextPlay(Rival));
                break;
            case Start.FirstTurnWithoutStartNotice:
                // The turn message alone must take the button away here.
                _rig.Send(MatchPackets.NextPlay(Rival));
                break;
        }
        _rig.RunUntil(() => _rig.Match.IsFirstCallNext, "the first turn");

        Assert.False(button.ActiveInHierarchy);
        // A later pass through the match's ready step offers it no more.
        _rig.Match.ReadyGame();
        Assert.False(button.ActiveInHierarchy);
    }

    [Fact]
    public void TheTurnTabAndTheDiceButton_NameTheLocalPlayer_AfterTheRivalsTurn()
    {
        // All five messages go out at once, so the match itself must hold back the local turn
        // until the rival's roll and move have been shown.
        _rig.Send(StartNotice(), MatchPackets.NextPlay(Rival), MatchPackets.DiceValues(Rival, 2),
            MatchPackets.Move(Rival, 1, 2, 1002), MatchPackets.NextPlay(Me));
        // While the rival's roll is shown, the tab is on the rival.
        _rig.RunUntil(() => TabOn(Rival), "the rival's roll");
        Assert.False(_rig.Match.m_goMyturnBTN!.ActiveSelf);

        _rig.RunUntil(() => _rig.Match.m_goMyturnBTN!.ActiveSelf, "the dice button");

        Assert.True(TabOn(Me));
        Assert.False(TabOn(Rival));
    }

    /// <summary>
    /// A missing mark counts as off, but Single throws unless exactly one HUD belongs to the user.
    /// </summary>
    private bool TabOn(int user) =>
        _rig.Match.m_scriptPlayerHud.Single(h => h.m_iOwnerID == user).m_goSelectMark is { ActiveSelf: true };

    private static Packet StartNotice()
    {
        var p = MatchPackets.New(TCP_ID.NG_GAMESTART_NOTICE);
        p.Input(1);
        return p;
    }
}
