/*
 * Checks the scanner directly, without sockets, on one fixed stream of five messages. The tests
 * with a trigger compare the offset where it is reached with a known position, for chunk sizes
 * that split headers and payloads differently. The others check the counters and a trigger armed
 * late.
 */
namespace DiceTrail.FaultProxy.Tests;

public sealed class FrameScannerTests
{
    // Messages of 5 + 4, 0 + 4, 9 + 4, 3 + 4 and 1 + 4 bytes: they start at 0, 9, 13, 26 and 33.
    private static readonly byte[] StreamOfFive = Frames.Stream((1, 5), (7, 0), (1, 9), (7, 3), (2, 1));

    /// <summary>
    /// With an identifier, only its own messages count: the second 7 is the fourth message, which
    /// starts at 26. A chunk of 1000 offers all 38 bytes at once.
    /// </summary>
    public static TheoryData<int, int, ushort?, int> MessageStarts => new()
    {
        // chunk size, message number, identifier, offset where the fault starts
        { 1000, 1, null, 0 },
        { 1000, 3, null, 13 },
        { 1, 3, null, 13 },
        { 3, 4, null, 26 },
        { 5, 5, null, 33 },
        { 2, 2, 7, 26 },
        { 7, 1, 2, 33 },
        { 1000, 1, 7, 9 },
    };

    [Theory]
    [MemberData(nameof(MessageStarts))]
    public void MessageTrigger_StopsAtTheMessagesFirstByte_HoweverTheStreamIsCut(int chunk, int number, ushort? id, int expected)
    {
        Assert.Equal(expected, OffsetWhereReached(FaultTrigger.AtMessage(FlowDirection.ToClient, number, id), chunk));
    }

    /// <summary>
    /// Offsets 11 and 27 fall inside headers, which a byte trigger may cut. 38 is the stream's full
    /// length, so the trigger is reached with no byte left over.
    /// </summary>
    [Theory]
    [InlineData(1000, 0)]
    [InlineData(1000, 11)]
    [InlineData(1, 2)]
    [InlineData(4, 27)]
    [InlineData(3, 38)]
    public void ByteTrigger_StopsAfterExactlyThatManyBytes(int chunk, int bytes)
    {
        Assert.Equal(bytes, OffsetWhereReached(FaultTrigger.AtByteOffset(FlowDirection.ToClient, bytes), chunk));
    }

    [Fact]
    public void WithoutATrigger_EveryMessageIsCounted_AcrossCutHeaders()
    {
        var scanner = new FrameScanner();
        for (int offset = 0; offset < StreamOfFive.Length; offset += 3)
        {
            int length = Math.Min(3, StreamOfFive.Length - offset);
            // Without a trigger the scanner takes cut headers too, so each chunk of 3 passes whole
            // although a header needs 4 bytes.
            Assert.Equal(length, scanner.Advance(StreamOfFive.AsSpan(offset, length), null, out _));
        }

        Assert.Equal(5, scanner.Messages);
        Assert.Equal(StreamOfFive.Length, scanner.Bytes);
    }

    [Fact]
    public void MessageTriggerArmedLate_FiresAtTheNextMessageItCounts()
    {
        var scanner = new FrameScanner();
        // The first 13 bytes are two whole messages, so number 1 has already gone by when the
        // trigger is armed.
        scanner.Advance(StreamOfFive.AsSpan(0, 13), null, out _);

        int passed = scanner.Advance(StreamOfFive.AsSpan(13), FaultTrigger.AtMessage(FlowDirection.ToClient, 1), out bool reached);

        Assert.True(reached);
        Assert.Equal(0, passed);
    }

    // Feeds the stream in chunks as a pump does (bytes not passed are offered again with the next chunk).
    private static int OffsetWhereReached(FaultTrigger trigger, int chunk)
    {
        var scanner = new FrameScanner();
        int offset = 0;
        int end = 0;
        while (offset < StreamOfFive.Length)
        {
            // The window's end moves on even when nothing was passed. With chunk 1 the first
            // header is offered as 1, 2, 3, then 4 bytes; without that growth the loop would never
            // end.
            end = Math.Min(StreamOfFive.Length, Math.Max(end, offset) + chunk);
            offset += scanner.Advance(StreamOfFive.AsSpan(offset, end - offset), trigger, out bool reached);
            if (reached) return offset;
        }
        throw new Xunit.Sdk.XunitException("the trigger never fired");
    }
}
