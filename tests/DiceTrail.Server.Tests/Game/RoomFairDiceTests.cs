using DiceTrail.Protocol.Dice;
using DiceTrail.Protocol.Ids;
using DiceTrail.Server.Game;
using DiceTrail.Server.Rules;
using DiceTrail.Server.Storage;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Server.Tests.Game;

/// <summary>
/// A room with the server's own dice, played to the end on a clock only the test moves: a person who
/// never acts (every turn of theirs timed out), a person away for part of the match (played for by the
/// server), a bot. Every value anybody was sent must be the seed's value at its place, and the count
/// revealed must be every value sent: a value from anywhere else, or one drawn and never shown, fails.
/// </summary>
public sealed class RoomFairDiceTests
{
    private static readonly RoomTiming Timing = new()
    {
        BotWait = TimeSpan.FromSeconds(30),
        BotThink = TimeSpan.FromSeconds(1),
        TurnTime = TimeSpan.FromSeconds(10),
        Grace = TimeSpan.FromHours(1),
        AnimationScale = 0,
    };

    private readonly ManualClock _clock = new();
    private readonly Room _room;
    private readonly CaptureChannel _stays = new();
    private CaptureChannel _away = new();

    public RoomFairDiceTests()
    {
        _room = new Room("r1", 2, 500, Timing, _clock, SeededDiceSource.Instance, (_, _, announce) => announce(), new CaptureLog());
        Assert.True(_room.TryJoin(new SeatReservation(1, 10, "g", 2, 500, 1, "Kim"), "Kim", 111, _stays, _ => { }, out _));
        Assert.True(_room.TryJoin(new SeatReservation(2, 20, "g", 2, 500, 1, "Lee"), "Lee", 222, _away, _ => { }, out _));
    }

    private void StepUntil(Func<bool> done)
    {
        for (int step = 0; !done(); step++)
        {
            Assert.True(step < 200_000, "the match never got there");
            _clock.Advance(0.5);
            _room.Tick();
        }
    }

    private static (byte[] Commitment, int Next) Commitment(CaptureChannel channel)
    {
        DiceCommitNotice notice = channel.Of<DiceCommitNotice>()[^1];
        return (notice.Commitment, notice.Next);
    }

    private static byte[] Values(DiceValuesNotice notice) => notice.Values.ToArray();

    private static byte[] Stream(byte[] seed, int from, int count) =>
        Enumerable.Range(from, count).Select(i => FairDice.ValueAt(seed, i)).ToArray();

    [Fact]
    public void Every_value_of_a_match_comes_from_its_committed_seed_in_order_and_nothing_else_is_drawn()
    {
        _room.RequestStart(1);
        (byte[] commitment, int first) = Commitment(_stays);
        Assert.Equal(0, first);
        Assert.Equal(TCP_ID.DG_DICE_COMMIT_NOTICE, _stays.Ids[_stays.Ids.ToList().IndexOf(TCP_ID.NG_GAMESTART_NOTICE) + 1]);
        _room.Lost(2, _away);

        // Back in the middle of a roll: the values still to be played come again, at their places.
        StepUntil(() => _room.Dice!.Drawn > 20 && _stays.Ids[^1] == TCP_ID.DG_DICE_VALUES_NOTICE);
        byte[] pending = Values(_stays.Of<DiceValuesNotice>()[^1]);
        _away = new CaptureChannel();
        Assert.Equal(1, _room.Reenter(2, 222, _away, () => { }));
        (byte[] again, int next) = Commitment(_away);
        Assert.Equal(commitment, again);
        Assert.Equal(_room.Dice!.Drawn - pending.Length, next);
        Assert.Equal(pending, Values(_away.Of<DiceValuesNotice>().Single()));

        StepUntil(() => _stays.Of<DiceSeedNotice>().Count > 0);
        (byte[] seed, int drawn) = _stays.Of<DiceSeedNotice>().Single();
        Assert.Equal(TCP_ID.NG_GAMEEND_NOTICE, _stays.Ids[^2]);
        Assert.True(FairDice.Matches(seed, commitment));
        byte[] sent = _stays.Of<DiceValuesNotice>().SelectMany(Values).ToArray();
        Assert.Equal(sent.Length, drawn);
        Assert.Equal(Stream(seed, 0, drawn), sent);
        Assert.Equal(Stream(seed, next, drawn - next), _away.Of<DiceValuesNotice>().SelectMany(Values).ToArray());

        // Back after the end: the commitment, the result and the seed again.
        _room.Lost(2, _away);
        var late = new CaptureChannel();
        Assert.Equal(1, _room.Reenter(2, 222, late, () => { }));
        (byte[] lateCommitment, int lateNext) = Commitment(late);
        Assert.Equal(commitment, lateCommitment);
        Assert.Equal(drawn, lateNext);
        Assert.Equal(new[] { TCP_ID.DG_DICE_COMMIT_NOTICE, TCP_ID.NG_GAMEEND_NOTICE, TCP_ID.DG_DICE_SEED_NOTICE }, late.Ids.TakeLast(3));
        DiceSeedNotice lateReveal = late.Of<DiceSeedNotice>().Single();
        Assert.Equal(seed, lateReveal.Seed);
        Assert.Equal(drawn, lateReveal.Drawn);
    }

    [Fact]
    public void Each_match_has_a_seed_of_its_own()
    {
        byte[][] seeds = Enumerable.Range(0, 4).Select(_ => SeededDiceSource.Instance.NewMatch().Seed).ToArray();

        Assert.Equal(4, seeds.Select(Convert.ToHexString).Distinct().Count());
        Assert.All(seeds, s => Assert.Equal(FairDice.SeedLength, s.Length));
    }
}
