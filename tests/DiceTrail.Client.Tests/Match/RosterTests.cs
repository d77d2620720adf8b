/*
 * Checks how the match controller seats users around the local one. CheckOrder derives a slot from
 * the order of m_dicNewUserList and the static m_iMyUserID, and SetTeamInfo and AddUserList build
 * each user's panel and piece set under that slot. The tests set the static ids before calling the
 * controller, since slots and the host's button are worked out from them.
 */
using DiceTrail.Client.Match;
using DiceTrail.Client.Tests.Scenes;

namespace DiceTrail.Client.Tests.Match;

public sealed class RosterTests : IDisposable
{
    private readonly MatchScene _match = new();

    /// <summary>
    /// The ids are static and outlive a match scene, so they are reset before and after each test;
    /// otherwise one test's local user would decide the slots of the next.
    /// </summary>
    public RosterTests() => GameRuleManager.ResetGlobalStatic();

    public void Dispose()
    {
        GameRuleManager.ResetGlobalStatic();
        _match.Dispose();
    }

    /// <summary>
    /// The slot is the distance behind the local user, wrapping at three even when fewer play: in
    /// 5, 7 with 7 local, user 5 is at (0 - 1 + 3) % 3 = 2, not 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 1, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1, 2, 3 }, 2, new[] { 2, 0, 1 })]
    [InlineData(new[] { 1, 2, 3 }, 3, new[] { 1, 2, 0 })]
    [InlineData(new[] { 5, 7 }, 7, new[] { 2, 0 })]
    // Without the local user in the roster only the local user has a slot; a fourth user has none.
    [InlineData(new[] { 1, 2 }, 9, new[] { -1, -1 })]
    [InlineData(new[] { 1, 2, 3, 4 }, 1, new[] { 0, 1, 2, -1 })]
    public void CheckOrder_GivesTheLocalUserSlotZero_AndTheOthersTheirPlaceAfterIt(int[] roster, int me, int[] slots)
    {
        GameRuleManager.m_iMyUserID = me;
        // The order of insertion matters here, as it is the order the places are counted in.
        foreach (int user in roster) _match.Controller.m_dicNewUserList[user] = new UserInfo();

        Assert.Equal(slots, roster.Select(_match.Controller.CheckOrder));
        Assert.Equal(0, _match.Controller.CheckOrder(me));
    }

    /// <summary>
    /// With the local user second, the rival's slot is 2, yet its panel and pieces must hang under
    /// position 1. Slot and screen position are therefore separate: arrays are indexed by slot,
    /// parents by position.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void WithTwoUsers_TheOtherUsersPanelAndPiecesAreOnPlaceOne_WhicheverSlotItHas(bool localFirst, int otherSlot)
    {
        GameRuleManager.m_iMyUserID = 1;
        int[] ids = localFirst ? [1, 2] : [2, 1];
        _match.Controller.SetTeamInfo(ids, ["a", "b"], [3, 4], [500, 500]);
        _match.Host.Step();

        var controller = _match.Controller;
        var panel = controller.m_scriptPlayerHud[otherSlot];
        Assert.Equal(2, panel.m_iOwnerID);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Same(controller.m_trHudPos[1].GameObject, panel.GameObject.Parent);
        Assert.Same(controller.m_trTeamCharPos[1].GameObject, controller.m_goTeams[otherSlot].Parent);
        Assert.Equal(1, controller.m_scriptPlayerHud[0].m_iOwnerID);
        Assert.Equal(4, controller.m_dicTeamListInfos[2].Count);
        // Only the local user's panel wears the tab that says it is theirs.
        Assert.True(controller.m_scriptPlayerHud[0].m_goMine!.ActiveSelf);
        Assert.False(panel.m_goMine!.ActiveSelf);
    }

    [Fact]
    public void ReAddingAKnownUser_ReplacesItsEntryInPlace_AndSetsItUpAgain()
    {
        GameRuleManager.m_iMyUserID = 1;
        var controller = _match.Controller;
        controller.SetTeamInfo([1, 2], ["me", "old"], [3, 4], [500, 500]);

        controller.AddUserList(2, new UserInfo { UserName = "new", Charidx = 6 }, true);

        // Slots follow the key order, so a replaced entry that moved within the list could change
        // where users sit.
        Assert.Equal([1, 2], controller.m_dicNewUserList.Keys);
        Assert.Equal("new", controller.m_scriptPlayerHud[1].m_NickName!.Text);
        // The set is made again, not added to: still four pieces.
        Assert.Equal(4, controller.m_dicTeamListInfos[2].Count);
    }

    /// <summary>
    /// The last case has both ids at -1: they are equal, but no user is known yet, so equality
    /// alone must not show the button.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(-1, -1, false)]
    public void ReadyGame_ShowsTheStartButtonToTheHostOnly(int host, int me, bool shown)
    {
        GameRuleManager.m_iHostUserID = host;
        GameRuleManager.m_iMyUserID = me;

        _match.Controller.ReadyGame();

        Assert.Equal(shown, _match.Controller.m_goHostGameStartBTN!.ActiveSelf);
    }
}
