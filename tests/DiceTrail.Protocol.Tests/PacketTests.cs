/*
 * Checks Packet from both ends: the bytes that setid and the Input overloads produce, and what the
 * Output overloads and GetStringSize read back. A packet is a fixed buffer with a four-byte
 * header, a length and then an identifier, followed by the payload. Appends go to the end, and
 * reads advance a position of their own that starts just after the header. The remaining tests
 * cover the edges, where a failed append or read must leave the packet as it was, and where a
 * short received packet must behave like a full buffer padded with zeros.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Tests;

public class PacketTests
{
    /// <summary>
    /// Only the first GetSize bytes are shown, so a wrong length field changes the text as well as
    /// wrong content does.
    /// </summary>
    private static string Hex(Packet p) => Convert.ToHexString(p.GetData(), 0, p.GetSize());

    /// <summary>
    /// Numbers are little-endian, and the length counts the payload without the header. For "abc"
    /// the payload is three letters and a zero byte, so the length is 0400, the identifier 113 is
    /// 7100, and 61626300 follows. The two Hangul syllables take three bytes each, which with the
    /// zero makes 7.
    /// </summary>
    public static TheoryData<string, Action<Packet>, string> WireImages => new()
    {
        { "heartbeat answer", p => p.setid(SYSTEM.NG_HEARTBEAT_ACK), "000061EA" },
        { "nickname abc", p => { p.setid(TCP_ID.DG_NICK_REGISTER_REQ); p.Input("abc"); }, "0400710061626300" },
        { "hangul counted in bytes", p => { p.setid(TCP_ID.DG_NICK_REGISTER_REQ); p.Input("성공"); }, "07007100EC84B1EAB3B500" },
        { "empty text is one zero", p => p.Input(""), "0100000000" },
        { "fixed widths as typed", p => { p.Input((byte)0x01); p.Input((ushort)0x0302); p.Input(0x07060504); p.Input(0x0F0E0D0C0B0A0908L); },
            "0F000000" + "01" + "0203" + "04050607" + "08090A0B0C0D0E0F" },
        { "negative int32", p => p.Input(-2), "04000000FEFFFFFF" },
        { "raw bytes unprefixed", p => p.Input(new byte[] { 0xAA, 0xBB }), "02000000AABB" },
    };

    [Theory]
    [MemberData(nameof(WireImages))]
    public void Appends_give_the_wire_image(string _, Action<Packet> build, string hex)
    {
        var p = new Packet();
        build(p);
        Assert.Equal(hex, Hex(p));
    }

    [Fact]
    public void Values_read_back_in_append_order()
    {
        var sent = new Packet();
        sent.setid(TCP_ID.DG_LOGIN_ACK);
        sent.Input((byte)7);
        sent.Input("성공");
        sent.Input("");
        sent.Input((ushort)65535);
        sent.Input(int.MinValue);
        sent.Input(long.MaxValue);
        // Written as an int32 and read back below as a bool: a bool takes four bytes on the wire.
        sent.Input(1);

        var got = new Packet(sent.GetData().AsSpan(0, sent.GetSize()));
        Assert.Equal((ushort)TCP_ID.DG_LOGIN_ACK, got.Getid());
        got.Output(out byte b);
        got.Output(out string s1);
        got.Output(out string s2);
        got.Output(out ushort u);
        got.Output(out int i);
        got.Output(out long l);
        got.Output(out bool flag);
        Assert.Equal((7, "성공", "", (ushort)65535, int.MinValue, long.MaxValue, true), (b, s1, s2, u, i, l, flag));
    }

    /// <summary>
    /// The reader stops at the first zero byte and goes on just behind it, so "c" comes out as a
    /// second text and any field after it would be read out of step.
    /// </summary>
    [Fact]
    public void A_zero_character_cuts_the_text_and_the_rest_reads_as_the_next_fields()
    {
        var p = new Packet();
        p.Input("ab\0c");
        var got = new Packet(p.GetData());
        got.Output(out string first);
        got.Output(out string second);
        Assert.Equal(("ab", "c"), (first, second));
    }

    [Fact]
    public void Reads_are_bounded_by_the_buffer_not_the_payload()
    {
        // Payload of one byte; the int32 read takes it and the three bytes that follow.
        var got = new Packet(new byte[] { 0x01, 0x00, 0x05, 0x00, 0x07, 0xAA, 0xBB, 0xCC });
        got.Output(out int value);
        Assert.Equal(unchecked((int)0xCCBBAA07), value);
    }

    /// <summary>
    /// The size is the length field as a signed 16-bit number plus the 4 header bytes: 0x1FFC is
    /// 8188 and gives 8192, while 0x8000 is -32768 and gives -32764. Code that slices by GetSize
    /// has to allow for a size below the header or below zero.
    /// </summary>
    [Theory]
    [InlineData(0x06, 0x00, 10)]
    [InlineData(0xFC, 0x1F, 8192)]
    [InlineData(0xFF, 0xFF, 3)]     // read as signed: -1 + 4
    [InlineData(0x00, 0x80, -32764)]
    public void GetSize_reads_the_length_field_as_signed(byte lo, byte hi, int size)
    {
        var got = new Packet(new byte[] { lo, hi, 0x01, 0x00, 0x09, 0x09 });
        Assert.Equal(size, got.GetSize());
    }

    [Fact]
    public void A_received_packet_is_a_private_copy()
    {
        var wire = new byte[] { 0x01, 0x00, 0x05, 0x00, 0x42 };
        var got = new Packet(wire);
        // Index 4 is the first payload byte. Changing it after construction shows whether the
        // packet still looks at the caller's array.
        wire[4] = 0;
        got.Output(out byte b);
        Assert.Equal(0x42, b);
        Assert.Equal(Packet.BufferSize, got.GetData().Length);
    }

    [Fact]
    public void More_than_a_buffer_cannot_make_a_packet()
    {
        Assert.Throws<ArgumentException>(() => new Packet(new byte[Packet.BufferSize + 1]));
    }

    /// <summary>
    /// These run against a packet with no room left, so even the one-byte append must fail.
    /// </summary>
    public static TheoryData<string, Action<Packet>> AppendsPastTheEnd => new()
    {
        { "byte", p => p.Input((byte)1) },
        { "uint16", p => p.Input((ushort)1) },
        { "int32", p => p.Input(1) },
        { "int64", p => p.Input(1L) },
        { "text", p => p.Input("a") },
        { "raw", p => p.Input(new byte[2]) },
    };

    [Theory]
    [MemberData(nameof(AppendsPastTheEnd))]
    public void An_append_past_the_end_fails_and_changes_nothing(string _, Action<Packet> append)
    {
        var p = new Packet();
        p.setid(TCP_ID.DG_LOGIN_REQ);
        p.Input(new byte[Packet.MaxPayloadSize - 1]);   // one byte of room left
        p.Input((byte)0);                                // fill it: a full message
        // ToArray takes a snapshot of the whole buffer, header included, so the comparison below
        // also catches a length field that was changed before the append failed.
        var before = p.GetData().ToArray();

        Assert.Throws<PacketException>(() => append(p));
        Assert.Equal(before, p.GetData());
        Assert.Equal(Packet.BufferSize, p.GetSize());
    }

    /// <summary>
    /// The closing zero has to be counted before anything is written. A check on the letters alone
    /// would let "abc" into three bytes, and copying before checking would leave letters behind.
    /// The shorter text afterwards shows that the packet is still usable.
    /// </summary>
    [Fact]
    public void A_text_append_that_does_not_fit_leaves_no_partial_bytes()
    {
        var p = new Packet();
        p.Input(new byte[Packet.MaxPayloadSize - 3]);
        var before = p.GetData().ToArray();
        Assert.Throws<PacketException>(() => p.Input("abc"));   // 4 bytes into 3
        Assert.Equal(before, p.GetData());
        p.Input("ab");                                           // 3 bytes fit exactly
        Assert.Equal(Packet.BufferSize, p.GetSize());
    }

    /// <summary>
    /// Each skip leaves one byte fewer than the read needs: the int64 read finds 7 bytes, and the
    /// bool read finds 3 because it is four bytes wide.
    /// </summary>
    public static TheoryData<string, int, Action<Packet>> ReadsPastTheEnd => new()
    {
        // Read position after skipping: 4 + skip. Every read needs more bytes than remain.
        { "byte", Packet.MaxPayloadSize, p => p.Output(out byte _) },
        { "uint16", Packet.MaxPayloadSize - 1, p => p.Output(out ushort _) },
        { "int32", Packet.MaxPayloadSize - 3, p => p.Output(out int _) },
        { "bool", Packet.MaxPayloadSize - 3, p => p.Output(out bool _) },
        { "int64", Packet.MaxPayloadSize - 7, p => p.Output(out long _) },
        { "raw", Packet.MaxPayloadSize - 1, p => p.Output(new byte[2]) },
    };

    [Theory]
    [MemberData(nameof(ReadsPastTheEnd))]
    public void A_read_past_the_end_fails_without_moving(string _, int skip, Action<Packet> read)
    {
        var p = new Packet(new byte[Packet.BufferSize]);
        p.Output(new byte[skip]);
        Assert.Throws<PacketException>(() => read(p));
        // Still at the same place: the bytes that do remain can be read.
        p.Output(new byte[Packet.MaxPayloadSize - skip]);
    }

    /// <summary>
    /// The scan for the closing zero looks at index 8128 as its last. A text that starts at index 4
    /// and has its zero there is 8124 characters long; with the zero one index later it cannot be
    /// read, although the buffer goes on.
    /// </summary>
    [Theory]
    [InlineData(Packet.TextScanBound, true)]       // zero byte exactly at the bound
    [InlineData(Packet.TextScanBound + 1, false)]  // one past: not readable
    [InlineData(Packet.BufferSize - 1, false)]
    public void The_text_scan_stops_at_index_8128(int zeroAt, bool readable)
    {
        var wire = new byte[Packet.BufferSize];
        Array.Fill(wire, (byte)'x', Packet.HeaderSize, zeroAt - Packet.HeaderSize);
        wire[zeroAt] = 0;
        var p = new Packet(wire);

        // The size counts the zero byte, so an empty text has size 1, and 0 is left to mean that
        // no end was found.
        Assert.Equal(readable ? zeroAt - Packet.HeaderSize + 1 : 0, p.GetStringSize(Packet.HeaderSize));
        if (readable)
        {
            p.Output(out string text);
            Assert.Equal(zeroAt - Packet.HeaderSize, text.Length);
        }
        else
        {
            Assert.Throws<PacketException>(() => p.Output(out string _));
            p.Output(out byte first);   // the failed read did not move
            Assert.Equal((byte)'x', first);
        }
    }

    /// <summary>
    /// At the bound itself a single byte is looked at, and in an empty packet it is zero, hence 1.
    /// A start outside the range, even a negative one, gives 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(Packet.TextScanBound, 1)]
    [InlineData(Packet.TextScanBound + 1, 0)]
    [InlineData(Packet.BufferSize, 0)]
    [InlineData(-1, 0)]
    public void GetStringSize_outside_the_scan_range_is_zero(int start, int expected)
    {
        Assert.Equal(expected, new Packet().GetStringSize(start));
    }

    /// <summary>
    /// A packet made from a few bytes must read exactly like one made from those bytes followed
    /// by zeros up to the full buffer: every kind of read, at every position, including past
    /// the bytes given and across the text scan bound.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(40)]
    [InlineData(Packet.TextScanBound - 1)]
    [InlineData(Packet.TextScanBound)]
    [InlineData(Packet.TextScanBound + 1)]
    [InlineData(Packet.BufferSize - 3)]
    public void A_short_received_packet_reads_like_its_zero_filled_buffer(int given)
    {
        // Seeding with the case's own length gives the same bytes on every run, so a failure can
        // be repeated.
        var rng = new Random(given);
        var bytes = new byte[given];
        rng.NextBytes(bytes);
        for (int i = 0; i < given; i += rng.Next(1, 9))
        {
            bytes[i] = 0x41;   // texts of various lengths: no zero byte until the end
        }

        var full = new byte[Packet.BufferSize];
        bytes.CopyTo(full, 0);
        // Each read returns its value as text, so that Trace can record and compare reads of
        // different types in the same way.
        Func<Packet, string>[] reads =
        [
            p => { p.Output(out byte v); return $"{v}"; },
            p => { p.Output(out ushort v); return $"{v}"; },
            p => { p.Output(out int v); return $"{v}"; },
            p => { p.Output(out long v); return $"{v}"; },
            p => { p.Output(out bool v); return $"{v}"; },
            p => { p.Output(out string v); return v; },
            p => { var raw = new byte[37]; p.Output(raw); return Convert.ToHexString(raw); },
        ];

        // A skip counts from behind the header, so given - 5 lands on the last byte given, given -
        // 1 lands past it, and TextScanBound - 4 lands on the scan bound. BufferSize - 9 leaves
        // five bytes, too few for an int64.
        foreach (int skip in new[] { 0, given / 2, given - 5, given - 1, given + 3, Packet.TextScanBound - 4, Packet.BufferSize - 9 })
        {
            foreach (var read in reads)
            {
                // Both packets are made anew for each read, because reading moves a packet's
                // position.
                Assert.Equal(Trace(new Packet(bytes), skip, read), Trace(new Packet(full), skip, read));
            }
        }

        Assert.Equal(full, new Packet(bytes).GetData());
    }

    // What a sequence of reads sees: each value or the failure, until the first failure.
    private static string Trace(Packet p, int skip, Func<Packet, string> read)
    {
        var seen = new List<string>();
        try
        {
            // A skip that is itself too long throws here and is recorded as a failure like any
            // other. A negative one, as from given - 5 with 4 bytes, counts as zero.
            p.Output(new byte[Math.Max(0, skip)]);
            for (int i = 0; i < 3; i++)
            {
                seen.Add(read(p));
                p.Output(out string text);
                seen.Add(text);
                p.Output(out int after);
                seen.Add(after.ToString());
            }
        }
        catch (PacketException)
        {
            seen.Add("fail");
        }

        // GetStringSize takes a buffer index and not the read position, so it can be compared even
        // after a failed read.
        seen.Add(p.GetStringSize(Math.Max(0, skip)).ToString());
        return string.Join("|", seen);
    }
}
