/*
 * Pins down the replay file format and the library that stores the files. Valid replays are
 * written and read back, while broken ones are made by cutting or patching the bytes of a valid
 * file, and each must be refused with its own ReplayProblem. The valid bytes are assembled here by
 * hand, record by record, so the reader is also checked against a layout that does not come from
 * the writer's Append. The library tests cover the limit on kept matches and name clashes.
 */
using System.Buffers.Binary;
using System.Text;
using DiceTrail.Client.Replay;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Replay;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// The four Korean syllables take more bytes than characters, so a text length counted in
    /// characters would not survive the round trip. The patched offsets below also depend on this
    /// header's layout.
    /// </summary>
    private static readonly ReplayHeader Header = new()
    {
        StartedUtc = new DateTimeOffset(2026, 12, 24, 9, 30, 0, TimeSpan.Zero),
        MyUserId = 2,
        MyNickname = "주사위왕",
        MyCharacter = 7,
        HostUserId = 1,
        MatchSize = 1,
    };

    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-replayfile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_written_replay_reads_back_with_its_header_and_every_message_in_order()
    {
        var path = Path.Combine(_dir, "a" + ReplayFile.Extension);
        var writer = ReplayWriter.Create(path, Header);
        writer.Append(0.5, NextPlay(2));
        writer.Append(1.25, NextPlay(1));

        // The writer is not closed first, so what Append wrote must already be in the file.
        var read = ReplayReader.Read(path);

        Assert.Equal(Header, read.Header);
        // Both times are whole milliseconds and exact as binary fractions, so they compare without
        // a tolerance.
        Assert.Equal([0.5, 1.25], read.Messages.Select(m => m.Seconds));
        Assert.Equal(NextPlay(1), read.Messages[1].Bytes);
        Assert.Equal((ushort)TCP_ID.DG_NEXT_PLAY_NOTICE, read.Messages[1].Id);
    }

    [Fact]
    public void A_file_that_was_never_made_is_unreadable_not_a_crash()
    {
        // The caller has one exception type to handle: a missing file must surface as
        // ReplayFileException, not as the file system's own exception.
        var e = Assert.Throws<ReplayFileException>(() => ReplayReader.Read(Path.Combine(_dir, "missing" + ReplayFile.Extension)));
        Assert.Equal(ReplayProblem.Unreadable, e.Problem);
    }

    /// <summary>
    /// The offsets follow the layout: the version sits at 8, the nickname's length at 22, and the
    /// first record at HeaderLength(). In a record, the kind is at +0, the milliseconds at +1, the
    /// packet's length at +5 and the packet at +7, which opens with its own length. The second
    /// record's time is therefore one byte past the end of the first packet; 100 there is earlier
    /// than the first record's 500. A changed header field or record shape moves these numbers.
    /// </summary>
    public static TheoryData<string, byte[], ReplayProblem> BrokenFiles() => new()
    {
        { "empty", [], ReplayProblem.NotAReplay },
        { "a text file", Encoding.UTF8.GetBytes("hello, this is not a replay\n"), ReplayProblem.NotAReplay },
        { "a PNG", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0], ReplayProblem.NotAReplay },
        { "cut inside the magic", Valid()[..5], ReplayProblem.Truncated },
        { "cut inside the header", Valid()[..20], ReplayProblem.Truncated },
        { "cut inside a message", Valid()[..^3], ReplayProblem.Truncated },
        { "cut inside a record's length", Valid()[..^(NextPlay(1).Length + 1)], ReplayProblem.Truncated },
        { "a newer format", With(Valid(), 8, 2, ReplayFile.Version + 1), ReplayProblem.NewerVersion },
        { "format 0", With(Valid(), 8, 2, 0), ReplayProblem.Malformed },
        { "a nickname longer than any", With(Valid(), 22, 2, ReplayFile.MaxTextBytes + 1), ReplayProblem.Malformed },
        { "a record of unknown kind", With(Valid(), HeaderLength(), 1, 9), ReplayProblem.Malformed },
        { "a message longer than a packet", With(Valid(), HeaderLength() + 5, 2, Packet.BufferSize + 1), ReplayProblem.Malformed },
        { "a message shorter than its header", With(Valid(), HeaderLength() + 5, 2, 2), ReplayProblem.Malformed },
        { "a message whose own length disagrees", With(Valid(), HeaderLength() + 7, 2, 40), ReplayProblem.Malformed },
        { "a message dated before the one ahead", With(Valid(), HeaderLength() + 7 + NextPlay(1).Length + 1, 4, 100), ReplayProblem.Malformed },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_the_reason_and_a_text_for_the_player(string name, byte[] bytes, ReplayProblem expected)
    {
        // Each case writes to a file named after it, and the message must contain that name, so
        // the player can tell which file was refused.
        var path = Path.Combine(_dir, name.Replace(' ', '-') + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);

        var e = Assert.Throws<ReplayFileException>(() => ReplayReader.Read(path));

        Assert.Equal(expected, e.Problem);
        Assert.Contains(Path.GetFileName(path), e.Message);
        Assert.StartsWith("match.replay.error.", e.LocaleKey);
    }

    [Fact]
    public void A_file_larger_than_any_replay_is_refused_before_it_is_loaded()
    {
        var path = Path.Combine(_dir, "huge" + ReplayFile.Extension);
        // SetLength gives the file its size without writing content, one byte over the limit. The
        // using closes it before the reader opens it.
        using (var file = File.Create(path)) file.SetLength(ReplayFile.MaxFileBytes + 1);

        Assert.Equal(ReplayProblem.Malformed, Assert.Throws<ReplayFileException>(() => ReplayReader.Read(path)).Problem);
    }

    [Fact]
    public void The_library_keeps_the_newest_fifty_matches()
    {
        var library = new ReplayLibrary(_dir);
        // Starts three more recordings than are kept, one minute apart. With 50 kept, the minutes
        // run from 0 to 52 and the files of minutes 0, 1 and 2 must go.
        for (int i = 0; i < ReplayLibrary.KeptMatches + 3; i++)
        {
            library.StartRecording(Header with { StartedUtc = Header.StartedUtc.AddMinutes(i) });
        }

        var kept = library.Files();

        Assert.Equal(ReplayLibrary.KeptMatches, kept.Count);
        // Files() lists the newest first: index 0 holds the last minute started, and the last
        // index the oldest survivor, minute 3.
        Assert.Equal(Header.StartedUtc.AddMinutes(ReplayLibrary.KeptMatches + 2), ReplayReader.Read(kept[0]).Header.StartedUtc);
        Assert.Equal(Header.StartedUtc.AddMinutes(3), ReplayReader.Read(kept[^1]).Header.StartedUtc);
    }

    [Fact]
    public void Two_matches_begun_in_the_same_millisecond_get_two_files()
    {
        var library = new ReplayLibrary(_dir);
        // Both calls pass the same StartedUtc, so a file name made from the time alone would
        // collide and the second match would overwrite or fail on the first.
        var first = library.StartRecording(Header);
        var second = library.StartRecording(Header);

        Assert.NotEqual(first.Path, second.Path);
        Assert.Equal(2, library.Files().Count);
    }

    private static byte[] NextPlay(byte user) => MessageFrames.ToArray(new NextPlayNotice(user));

    /// <summary>
    /// Measured instead of written as a number, because the header's length changes with the
    /// nickname.
    /// </summary>
    private static int HeaderLength() => ReplayWriter.HeaderBytes(Header).Length;

    // The header and two messages, at 0.5 s and 1.25 s.
    private static byte[] Valid()
    {
        var bytes = new List<byte>(ReplayWriter.HeaderBytes(Header));
        foreach (var (ms, packet) in new[] { (500u, NextPlay(2)), (1250u, NextPlay(1)) })
        {
            // The 7 bytes ahead of each packet: one for the kind, four for the milliseconds, two
            // for the packet's length.
            var record = new byte[7];
            record[0] = ReplayFile.MessageRecord;
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(1), ms);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(5), (ushort)packet.Length);
            bytes.AddRange(record);
            bytes.AddRange(packet);
        }
        return bytes.ToArray();
    }

    // The bytes with a little-endian value of 1, 2 or 4 bytes written at an offset.
    private static byte[] With(byte[] bytes, int offset, int width, long value)
    {
        // Works on a copy, so the caller's array stays as it was.
        var copy = bytes.ToArray();
        // Lowest byte first: 100 written over 4 bytes becomes 100, 0, 0, 0.
        for (int i = 0; i < width; i++) copy[offset + i] = (byte)(value >> (8 * i));
        return copy;
    }
}
