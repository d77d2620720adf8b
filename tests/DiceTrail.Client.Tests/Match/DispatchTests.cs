/*
 * Checks how a running match reads what the server sends: one packet a frame, in arrival order,
 * with an unreadable one dropped. The tests queue packets or call the match through the rig, run
 * frames until an effect shows, then look at the match's public state. Rival hosts the room here,
 * so the local user Me is a guest, and the host and start-button checks depend on that.
 */
using DiceTrail.Client.Match;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using static DiceTrail.Client.Tests.Match.ScriptedMatchRig;

namespace DiceTrail.Client.Tests.Match;

public sealed class DispatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own rig and
    /// Dispose ends it.
    /// </summary>
    private readonly ScriptedMatchRig _rig = new(host: Rival);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void PacketsQueuedTogether_AreDispatchedOneAFrame_InArrivalOrder()
    {
        _rig.Send(MatchPackets.DiceValues(Rival, 1), MatchPackets.DiceValues(Me, 2));
        // No frame runs meanwhile: both arrive on loopback before the first frame reads the queue.
        Thread.Sleep(200);
        // The run stops at the first frame that leaves a notice queued, so a count of one shows
        // that the second packet was not read in the same frame.
        _rig.RunUntil(() => _rig.Match.m_DiceQueue.Count > 0, "the first notice");

        Assert.Single(_rig.Match.m_DiceQueue);
        Assert.Equal(Rival, _rig.Match.m_DiceQueue.Peek()._iUserID);
        _rig.Host.Step();
        Assert.Equal([Rival, Me], _rig.Match.m_DiceQueue.Select(q => q._iUserID));
    }

    [Fact]
    public void AnEnteringUser_IsSetUpAtOnce_AnEmptyUserList_AndTheHostNotice_ChangeNothing()
    {
        // The entering user comes last: once the third user is there, the empty list and the host
        // notice have been read too, and the checks below cover all three packets.
        _rig.Send(MatchPackets.UserList(), MessageFrames.ToPacket(new HostNotice(Me)), MatchPackets.Enter(3, "third", 7));
        _rig.RunUntil(() => _rig.Match.m_dicNewUserList.Count == 3, "the third user");

        Assert.Equal(Rival, GameRuleManager.m_iHostUserID);
        Assert.Equal("third", _rig.Match.m_scriptPlayerHud[2].m_NickName!.Text);
        Assert.True(_rig.Match.m_goTeams[2].ActiveSelf);
    }

    [Fact]
    public void AMalformedPacket_IsDroppedWithAWarning_AndThePacketsAfterItAreStillRead()
    {
        _rig.Sink.Expect(LogLevel.Warning, "Match: dropped a malformed packet 12");
        // The payload is filled to its limit: 1 byte, 4 for the int and 2 raw bytes make 7, and
        // the rest is 0x41.
        var broken = MatchPackets.New(TCP_ID.NG_USERLIST_NOTICE);
        broken.Input((byte)2);
        broken.Input(3);
        broken.Input(new byte[] { 0x41, 0x42 });
        // A text without its end: padding up to the buffer's end leaves no zero byte.
        broken.Input(Enumerable.Repeat((byte)0x41, Packet.MaxPayloadSize - 7).ToArray());
        _rig.Send(broken, MatchPackets.DiceValues(Rival, 4));

        _rig.RunUntil(() => _rig.Match.m_DiceQueue.Count == 1, "the notice after the broken one");
        Assert.True(_rig.Sink.Contains(LogLevel.Warning, "Match: dropped a malformed packet 12"));
        // Still the two users from before, so nothing of the broken list was kept.
        Assert.Equal(2, _rig.Match.m_dicNewUserList.Count);
    }

    [Fact]
    public void TheStartRequest_IsSentByAnyone_AndOnlyTheHostsButtonGoesAway()
    {
        // Shown by hand, because the local user is not the host; a request that hid the button for
        // everyone would fail the last check.
        _rig.Match.m_goHostGameStartBTN!.SetActive(true);

        _rig.Match.Req_NG_GAMESTART_REQ();

        _rig.RunUntil(() => _rig.Requests(TCP_ID.NG_GAMESTART_REQ).Count == 1, "the start request");
        Assert.True(_rig.Match.m_goHostGameStartBTN.ActiveSelf);
    }

    [Fact]
    public void AFullRoomStartingWithoutTheButton_TakesTheHostsButtonAway()
    {
        _rig.Match.m_goHostGameStartBTN!.SetActive(true);
        // Only the notice arrives and no request is sent, so the notice alone has to hide the
        // button.
        var start = MatchPackets.New(TCP_ID.NG_GAMESTART_NOTICE);
        start.Input(1);

        _rig.Send(start);

        _rig.RunUntil(() => !_rig.Match.m_goHostGameStartBTN.ActiveSelf, "the start notice");
    }
}
