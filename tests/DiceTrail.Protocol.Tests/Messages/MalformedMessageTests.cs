/*
 * Feeds damaged frames to the message reader and checks the identifier and byte offset in the
 * error it throws. A table supplies most frames as hex with a typed reader for each, and one
 * theory runs them. Separate tests cover the limit on where a text may end, the exception's base
 * type, and messages that accept extra bytes.
 */
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Protocol.Tests.Messages;

/// <summary>
/// What is refused on reading, each with the message and the frame byte (header counted) where
/// reading stopped: a shortfall, bytes after a message that ends with its list, a text without its
/// end or not UTF-8 or over its limit, a count that cannot be.
/// </summary>
public sealed class MalformedMessageTests
{
    /// <summary>
    /// Offsets start at the frame's first byte, so the payload begins at 4. In the first case two
    /// one-byte fields fill bytes 4 and 5, and the int32 due at 6 has one byte left, giving 6. A
    /// bad text or item count is reported where it starts, but the snapshot's missing second piece
    /// is reported at 24, where the payload ends.
    /// </summary>
    public static TheoryData<string, string, Func<byte[], object>, ushort, int> Cases => new()
    {
        // Frames in hex: length, identifier, payload.
        { "a field cut short", "0300 6600 010000", Read<DiceMoveRequest>, 102, 6 },
        { "an empty payload where an int32 is due", "0000 0A00", Read<HostNotice>, 10, 4 },
        { "a login answer cut in its items", "1D00 6A00 01000000 0700000000000000 00 00000000 00000000 00000000 00000000 01000000",
            Read<LoginAnswer>, 106, 33 },
        { "a snapshot that lists more pieces than it holds", "1400 7600 01000000 01000000 00 01 01000000 02 01E8030000",
            Read<ReenterAnswer>, 118, 24 },
        { "bytes after a user list", "0200 0C00 00 FF", Read<UserListNotice>, 12, 5 },
        { "bytes after the values of a roll", "0700 6500 01000000 01 03 03", Read<DiceValuesNotice>, 101, 10 },
        { "a text without its end", "0600 7200 01000000 6162", Read<NicknameAnswer>, 114, 8 },
        { "a text that is not UTF-8", "0900 6900 01000000 66 FF FE 6F 00", Read<LoginRequest>, 105, 8 },
        { "a device id over its limit", "8500 6900 01000000 " + new string('6', 2 * 129) + "00", Read<LoginRequest>, 105, 8 },
        { "a count past the bytes left", "0500 6500 01000000 05", Read<DiceValuesNotice>, 101, 8 },
        { "a negative item count", "2100 6A00 01000000 0700000000000000 00 00000000 00000000 00000000 00000000 FFFFFFFF",
            Read<LoginAnswer>, 106, 33 },
        { "a header announcing more than the bytes held", "0800 0A00 01000000", Read<HostNotice>, 10, 8 },
        { "a frame of another identifier", "0400 0A00 01000000", Read<GameEndNotice>, 10, 2 },
        { "a commitment cut short", "1000 9600 " + new string('A', 32), Read<DiceCommitNotice>, 150, 4 },
        { "a seed without its count", "2000 9700 " + new string('B', 64), Read<DiceSeedNotice>, 151, 36 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_payload_names_the_message_and_the_byte(string what, string frame, Func<byte[], object> read, ushort id, int offset)
    {
        var error = Assert.Throws<MessageFormatException>(() => read(Convert.FromHexString(frame.Replace(" ", ""))));

        // Compared as a pair inside Assert.True so that a failure can show the case's name and the
        // error text.
        Assert.True((id, offset) == (error.MessageId, error.Offset), $"{what}: {error.Message}");
        Assert.Contains($"({id})", error.Message);
        Assert.Contains($"at byte {offset}", error.Message);
    }

    [Fact]
    public void A_text_that_ends_past_the_last_byte_a_client_reads_is_refused_even_inside_the_payload()
    {
        // The x bytes run from 8 through TextScanBound, so the first zero comes one index past the
        // bound. Bytes 4 to 7 stay zero as the result field, and the error points to 8, where the
        // text starts.
        byte[] frame = new byte[Packet.BufferSize];
        frame[0] = (Packet.MaxPayloadSize & 0xFF);
        frame[1] = Packet.MaxPayloadSize >> 8;
        frame[2] = 114;
        frame.AsSpan(8, Packet.TextScanBound - 8 + 1).Fill((byte)'x');

        var error = Assert.Throws<MessageFormatException>(() => MessageFrames.Read<NicknameAnswer>(frame));

        Assert.Equal(8, error.Offset);
    }

    [Fact]
    public void A_malformed_payload_is_caught_as_a_packet_error_too()
    {
        var packet = new Packet(Convert.FromHexString("00000A00"));

        // ThrowsAny also accepts derived exceptions, where Throws would demand the exact type.
        Assert.ThrowsAny<PacketException>(() => packet.Read<HostNotice>());
    }

    [Fact]
    public void A_message_without_a_fixed_end_takes_bytes_after_its_fields()
    {
        // Fields a later server adds at the end pass by a client that does not know them.
        Assert.Equal(new HostNotice(1), MessageFrames.Read<HostNotice>(Convert.FromHexString("05000A0001000000FF")));
        Assert.Equal(new DiceValuesRequest(), MessageFrames.Read<DiceValuesRequest>(Convert.FromHexString("0100640007")));
    }

    /// <summary>
    /// Returns object because a method group returning the struct itself would not convert to the
    /// table's Func&lt;byte[], object&gt;.
    /// </summary>
    private static object Read<T>(byte[] frame)
        where T : struct, IMessage<T> => MessageFrames.Read<T>(frame);
}
