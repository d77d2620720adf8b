using System.Buffers.Binary;
using System.Text;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Replay;

/// <summary>
/// Reads a replay file whole and checks it before anything is played: its size is bounded before
/// it is loaded, every count in it is bounded before it is used, and a file that is not a replay,
/// comes from a newer version, is cut short or holds a value out of bounds is refused with a
/// <see cref="ReplayFileException"/> that says which. A message's payload is not read here: the
/// match controller reads it, and drops one it cannot read, as it does off the network.
/// </summary>
public static class ReplayReader
{
    /// <summary>Reads the replay at <paramref name="path"/> (the file is only read).</summary>
    public static ReplayRecording Read(string path)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length > ReplayFile.MaxFileBytes)
                throw new ReplayFileException(ReplayProblem.Malformed, $"\"{Path.GetFileName(path)}\" is {file.Length} bytes, more than any replay ({ReplayFile.MaxFileBytes}).");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException(ReplayProblem.Unreadable, $"The replay \"{path}\" cannot be read: {e.Message}");
        }
        return Parse(bytes, Path.GetFileName(path));
    }

    /// <summary>Reads a replay from its bytes; <paramref name="name"/> names it in messages.</summary>
    public static ReplayRecording Parse(ReadOnlySpan<byte> bytes, string name)
    {
        var magic = ReplayFile.Magic;
        if (bytes.Length < magic.Length + 2 || !bytes[..magic.Length].SequenceEqual(magic))
        {
            // A file that starts as a replay does but stops before its version is a cut replay.
            bool cutReplay = bytes.Length > 0 && magic.StartsWith(bytes[..Math.Min(bytes.Length, magic.Length)]);
            throw cutReplay
                ? new ReplayFileException(ReplayProblem.Truncated, $"\"{name}\" is cut short: it ends inside its header.")
                : new ReplayFileException(ReplayProblem.NotAReplay, $"\"{name}\" is not a DiceTrail replay.");
        }
        var cursor = new Cursor(bytes, magic.Length, name);
        ushort version = cursor.U16("its version");
        if (version > ReplayFile.Version)
            throw new ReplayFileException(ReplayProblem.NewerVersion, $"\"{name}\" was written by a newer DiceTrail (replay format {version}; this one reads up to {ReplayFile.Version}).");
        if (version == 0) throw new ReplayFileException(ReplayProblem.Malformed, $"\"{name}\" names replay format 0, which does not exist.");

        long started = cursor.I64("its start time");
        if (started < 0 || started > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
            throw new ReplayFileException(ReplayProblem.Malformed, $"\"{name}\" has a start time out of range ({started}).");
        int me = cursor.I32("the local user");
        int nameLength = cursor.U16("the nickname's length");
        if (nameLength > ReplayFile.MaxTextBytes)
            throw new ReplayFileException(ReplayProblem.Malformed, $"\"{name}\" has a nickname of {nameLength} bytes, more than {ReplayFile.MaxTextBytes}.");
        string nickname = Encoding.UTF8.GetString(cursor.Bytes(nameLength, "the nickname"));
        var header = new ReplayHeader
        {
            StartedUtc = DateTimeOffset.FromUnixTimeMilliseconds(started),
            MyUserId = me,
            MyNickname = nickname,
            MyCharacter = cursor.I32("the character"),
            HostUserId = cursor.I32("the host"),
            MatchSize = cursor.U8("the match size"),
        };

        var messages = new List<ReplayMessage>();
        double last = 0;
        while (!cursor.AtEnd)
        {
            byte kind = cursor.U8("a record's kind");
            if (kind != ReplayFile.MessageRecord)
                throw new ReplayFileException(ReplayProblem.Malformed, $"\"{name}\" has a record of unknown kind {kind} after message {messages.Count}.");
            double seconds = cursor.U32("a message's time") / 1000.0;
            if (seconds < last)
                throw new ReplayFileException(ReplayProblem.Malformed, $"\"{name}\": message {messages.Count + 1} is dated before the one ahead of it.");
            int size = cursor.U16("a message's length");
            if (size < Packet.HeaderSize || size > Packet.BufferSize)
                throw new ReplayFileException(ReplayProblem.Malformed, $"\"{name}\": message {messages.Count + 1} is {size} bytes, outside {Packet.HeaderSize} to {Packet.BufferSize}.");
            var packet = cursor.Bytes(size, "a message").ToArray();
            int declared = BinaryPrimitives.ReadInt16LittleEndian(packet) + Packet.HeaderSize;
            if (declared != size)
                throw new ReplayFileException(ReplayProblem.Malformed, $"\"{name}\": message {messages.Count + 1} says it is {declared} bytes but holds {size}.");
            messages.Add(new ReplayMessage(seconds, packet));
            last = seconds;
        }
        return new ReplayRecording(header, messages);
    }

    // Reads forward through the file; running out of bytes is a file cut short.
    private ref struct Cursor(ReadOnlySpan<byte> bytes, int position, string name)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _position = position;

        public readonly bool AtEnd => _position >= _bytes.Length;

        public byte U8(string what) => Bytes(1, what)[0];

        public ushort U16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2, what));

        public uint U32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4, what));

        public int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4, what));

        public long I64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Bytes(8, what));

        public ReadOnlySpan<byte> Bytes(int count, string what)
        {
            if (_bytes.Length - _position < count)
                throw new ReplayFileException(ReplayProblem.Truncated, $"\"{name}\" is cut short: it ends inside {what}.");
            var slice = _bytes.Slice(_position, count);
            _position += count;
            return slice;
        }
    }
}
