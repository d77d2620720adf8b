using System.Buffers.Binary;
using System.Text;

namespace DiceTrail.Client.Replay;

/// <summary>
/// Writes one replay file as the match goes: the header when it is made, then each message as one
/// whole append, so that a crash keeps everything played up to it. The file is open only while a
/// record is written, so nothing is left to close when the match ends. Main thread only.
/// </summary>
public sealed class ReplayWriter
{
    private readonly long _maxBytes;

    private ReplayWriter(string path, long length, long maxBytes)
    {
        Path = path;
        Length = length;
        _maxBytes = maxBytes;
    }

    /// <summary>The file being written.</summary>
    public string Path { get; }

    /// <summary>Bytes written to the file so far.</summary>
    public long Length { get; private set; }

    /// <summary>Makes a new file (never replaces one) and writes the header. The file never grows past
    /// <paramref name="maxBytes"/>, by default the largest replay the reader plays.</summary>
    public static ReplayWriter Create(string path, ReplayHeader header, long maxBytes = ReplayFile.MaxFileBytes)
    {
        var bytes = HeaderBytes(header);
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
        {
            file.Write(bytes);
        }
        return new ReplayWriter(path, bytes.Length, maxBytes);
    }

    /// <summary>Appends one message taken <paramref name="seconds"/> after the match began; false, with
    /// nothing written, when the record would take the file past its largest size.</summary>
    public bool Append(double seconds, ReadOnlySpan<byte> packet)
    {
        if (Length + 1 + 4 + 2 + packet.Length > _maxBytes) return false;
        var record = new byte[1 + 4 + 2 + packet.Length];
        record[0] = ReplayFile.MessageRecord;
        BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(1), (uint)Math.Clamp(Math.Round(seconds * 1000), 0, uint.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(5), checked((ushort)packet.Length));
        packet.CopyTo(record.AsSpan(7));
        using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        file.Write(record);
        Length += record.Length;
        return true;
    }

    /// <summary>The header as it stands in the file, magic and version first.</summary>
    public static byte[] HeaderBytes(ReplayHeader header)
    {
        var name = Encoding.UTF8.GetBytes(header.MyNickname);
        if (name.Length > ReplayFile.MaxTextBytes) name = name[..ReplayFile.MaxTextBytes];
        using var bytes = new MemoryStream();
        // BinaryWriter writes little-endian on every platform.
        using (var writer = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(ReplayFile.Magic);
            writer.Write(ReplayFile.Version);
            writer.Write(header.StartedUtc.ToUnixTimeMilliseconds());
            writer.Write(header.MyUserId);
            writer.Write((ushort)name.Length);
            writer.Write(name);
            writer.Write(header.MyCharacter);
            writer.Write(header.HostUserId);
            writer.Write(header.MatchSize);
        }
        return bytes.ToArray();
    }
}
