/*
 * Checks how the client turns a re-entry answer into a ReentrySnapshot, using packets built in
 * memory with no server. The leading int is taken off each packet first, and ReentrySnapshot.Read
 * then parses what follows into the current user, the state and a list of piece records. A packet
 * that announces more records than it carries has to fail as a whole.
 */
using DiceTrail.Client.Match;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Tests.Match;

public sealed class ReentrySnapshotTests
{
    /// <summary>
    /// Bits above the low four are ignored: 12 (8 + 4) gives 4 and 0x1F also gives 4, while 16
    /// leaves no low bit and gives -1.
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
    public void PieceNumber_IsTheHighestOfTheFourLowBits(byte bits, int piece)
    {
        Assert.Equal(piece, ReentrySnapshot.PieceNumber(bits));
    }

    [Fact]
    public void Read_GivesEveryPieceRecord_WithItsOwner_InOrder()
    {
        var packet = MatchConnectionRig.ReenterAck(1, current: 2, state: 1, (1, [(1, 1000), (8, 1)]), (2, [(4, 2002)]));
        packet.Output(out int _);

        var snapshot = ReentrySnapshot.Read(packet);

        // The record keeps the piece as its raw bit, so 8 stays 8 here and only PieceNumber makes
        // it 4.
        Assert.Equal((2, (byte)1), (snapshot.CurrentUserId, snapshot.State));
        Assert.Equal(
            [new(1, 1, 1000), new(1, 8, 1), new ReentrySnapshot.PieceRecord(2, 4, 2002)],
            snapshot.Pieces);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(15)]
    public void Read_RefusesASnapshotCutShortOfTheRecordsItAnnounces(int keptPayloadBytes)
    {
        var whole = MatchConnectionRig.ReenterAck(1, 1, 0, (1, [(1, 1000), (2, 1003)]));
        var cut = new Packet(Cut(whole, keptPayloadBytes));
        cut.Output(out int _);

        Assert.Throws<PacketException>(() => ReentrySnapshot.Read(cut));
    }

    // The message as the wire would carry it with only part of its payload, the length saying so.
    private static byte[] Cut(Packet packet, int payloadBytes)
    {
        // The extra 4 bytes keep the leading int whole, so the cut is met inside Read and not by
        // the Output before it; 6 kept bytes give a length of 10.
        var bytes = packet.GetData().AsSpan(0, Packet.HeaderSize + 4 + payloadBytes).ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)(4 + payloadBytes));
        return bytes;
    }
}
