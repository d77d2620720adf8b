/*
 * Round-trips the dice commit and seed notices through a packet, and checks that a payload of the
 * wrong length raises an error. Both carry 32 bytes and an int32, so 36 is the only length that
 * fits.
 */
using DiceTrail.Protocol.Dice;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Tests.Dice;

public class DiceNoticeTests
{
    private static readonly byte[] Digest = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void Both_notices_read_back_what_they_wrote()
    {
        DiceCommitNotice commit = DiceCommitNotice.Read(Reading(new DiceCommitNotice(Digest, 17).ToPacket()));
        DiceSeedNotice seed = DiceSeedNotice.Read(Reading(new DiceSeedNotice(Digest, 93).ToPacket()));

        Assert.Equal((Digest, 17), (commit.Commitment, commit.Next), Comparer);
        Assert.Equal((Digest, 93), (seed.Seed, seed.Drawn), Comparer);
    }

    /// <summary>
    /// Zero, one byte short and one byte over: 35 and 37 sit on either side of 32 + 4 = 36.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    [InlineData(37)]
    public void A_payload_of_another_size_is_refused_rather_than_read_as_zeros(int size)
    {
        foreach (TCP_ID id in new[] { TCP_ID.DG_DICE_COMMIT_NOTICE, TCP_ID.DG_DICE_SEED_NOTICE })
        {
            var packet = new Packet();
            packet.setid(id);
            packet.Input(new byte[size]);
            Packet received = Reading(packet);
            Assert.Throws<PacketException>(() => id == TCP_ID.DG_DICE_COMMIT_NOTICE ? (object)DiceCommitNotice.Read(received) : DiceSeedNotice.Read(received));
        }
    }

    /// <summary>
    /// Copies just the written frame, since GetSize marks where it ends in the data.
    /// </summary>
    private static Packet Reading(Packet written) => new(written.GetData().AsSpan(0, written.GetSize()));

    /// <summary>
    /// Arrays compare by reference by default, so the digest is compared byte by byte.
    /// </summary>
    private static readonly IEqualityComparer<(byte[], int)> Comparer =
        EqualityComparer<(byte[], int)>.Create((a, b) => a.Item1.SequenceEqual(b.Item1) && a.Item2 == b.Item2);
}
