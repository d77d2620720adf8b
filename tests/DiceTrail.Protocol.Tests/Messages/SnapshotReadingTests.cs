/*
 * Checks the reading side of the re-entry answer: PieceBits.Highest on single values, then whole
 * messages written with MessageFrames.ToArray and read back, either complete or cut short.
 */
using System.Buffers.Binary;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Protocol.Tests.Messages;

/// <summary>What a client takes from a re-entry snapshot: which piece a record names, and every record in order, or nothing.</summary>
public sealed class SnapshotReadingTests
{
    /// <summary>
    /// Bits above the low four are ignored: 0x1F holds 8 and gives 4, 12 is 8 + 4 and gives 4,
    /// while 16 has none of the four and gives -1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    [InlineData(8, 4)]
    [InlineData(12, 4)]
    [InlineData(3, 2)]
    [InlineData(0x1F, 4)]
    [InlineData(0, -1)]
    [InlineData(16, -1)]
    [InlineData(0xF0, -1)]
    public void ARecordNamesTheHighestOfTheFourLowBits(byte bits, int piece)
    {
        Assert.Equal(piece, PieceBits.Highest(bits));
    }

    [Fact]
    public void ReadingGivesEveryPieceRecord_WithItsOwner_InOrder()
    {
        var frame = MessageFrames.ToArray(ReenterAnswer.Snapshot(2, SnapshotState.AwaitingMove,
            [new SnapshotUser(1, [new(1, 1000), new(8, 1)]), new SnapshotUser(2, [new(4, 2002)])]));

        var answer = MessageFrames.Read<ReenterAnswer>(frame);

        Assert.Equal((ReenterResult.Accepted, 2, SnapshotState.AwaitingMove), (answer.Result, answer.CurrentUserId, answer.State));
        Assert.Equal(
            [(1, 1, 1000), (1, 8, 1), (2, 4, 2002)],
            answer.Users.SelectMany(u => u.Pieces.Select(p => (u.UserId, (int)p.Bits, p.Cell))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(15)]
    public void ASnapshotCutShortOfTheRecordsItAnnounces_IsRefused_AfterItsResult(int keptSnapshotBytes)
    {
        var whole = MessageFrames.ToArray(ReenterAnswer.Snapshot(1, SnapshotState.AwaitingRoll, [SnapshotUser.Of(1, [1000, 1003])]));
        // The message as the wire would carry it with only part of its snapshot, the length saying so.
        var cut = whole.AsSpan(0, Packet.HeaderSize + 4 + keptSnapshotBytes).ToArray();
        // The length at the start counts the bytes after the header, here 4 before the snapshot
        // plus the kept ones: 6 kept gives 10. Without this the frame would disagree with its own
        // length, and the refusal would not have to come from the snapshot.
        BinaryPrimitives.WriteUInt16LittleEndian(cut, (ushort)(4 + keptSnapshotBytes));

        var refusal = Assert.Throws<MessageFormatException>(() => MessageFrames.Read<ReenterAnswer>(cut));

        Assert.True(refusal.Offset > Packet.HeaderSize, $"refused at byte {refusal.Offset}, within the snapshot");
    }
}
