using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Net;
using DiceTrail.Server.Tests.Rules;

namespace DiceTrail.Server.Tests.Game;

/// <summary>
/// The state byte of a re-entry snapshot is what the client acts on: 0 brings its dice button back,
/// 1 opens the dice gate without one (the unplayed values follow), 3 leaves the gate shut. A wrong
/// byte leaves a person without a button, or with one while values are still to be played.
/// </summary>
public sealed class RoomSnapshotTests
{
    private static readonly RoomTiming Timing = new() { BotWait = TimeSpan.FromSeconds(5), AnimationScale = 0 };

    [Theory]
    [InlineData("filling", -1, 3, new byte[0])]
    [InlineData("to roll", 1, 0, new byte[0])]
    [InlineData("rolled", 1, 1, new byte[] { 6, 2 })]
    [InlineData("one value played", 1, 1, new byte[] { 2 })]
    public void A_snapshot_names_the_current_player_and_what_the_client_does_next(string when, int current, int state, byte[] resent)
    {
        var clock = new ManualClock();
        var channel = new CaptureChannel();
        var room = new Room("r1", 1, 500, Timing, clock, new ScriptedDice(6, 2), (_, _, announce) => announce(), new CaptureLog());
        Assert.True(room.TryJoin(new SeatReservation(7, 70, "g", 1, 500, 1, "Kim"), "Kim", 1234, channel, _ => { }, out _));
        if (when != "filling")
        {
            room.RequestStart(1);
        }
        if (when is "rolled" or "one value played")
        {
            room.RequestRoll(1);
        }
        if (when == "one value played")
        {
            room.RequestMove(1, 1, 6, 1006);
        }
        room.Lost(1, channel);
        var back = new CaptureChannel();

        Assert.Equal(1, room.Reenter(1, 1234, back, () => { }));

        ReenterAnswer snapshot = Assert.Single(back.Of<ReenterAnswer>());
        Assert.Equal((1, current, state), ((int)snapshot.Result, snapshot.CurrentUserId, (int)snapshot.State));
        IReadOnlyList<DiceValuesNotice> values = back.Of<DiceValuesNotice>();
        if (resent.Length == 0)
        {
            Assert.Empty(values);
            return;
        }
        DiceValuesNotice notice = Assert.Single(values);
        Assert.Equal(1, notice.UserId);
        Assert.Equal(resent, notice.Values.ToArray());
    }
}
