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
    private ReplayWriter(string path) => Path = path;

    /// <summary>The file being written.</summary>
    public string Path { get; }

    /// <summary>Makes a new file (never replaces one) and writes the header.</summary>
    public static ReplayWriter Create(string path, ReplayHeader header)
    {
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
        {
            file.Write(HeaderBytes(header));
        }
        return new ReplayWriter(path);
    }

    /// <summary>Appends one message taken <paramref name="seconds"/> after the match began.</summary>
    public void Append(double seconds, ReadOnlySpan<byte> packet)
    {
        var record = new byte[1 + 4 + 2 + packet.Length];
        record[0] = ReplayFile.MessageRecord;
        BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(1), (uint)Math.Clamp(Math.Round(seconds * 1000), 0, uint.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(5), checked((ushort)packet.Length));
        packet.CopyTo(record.AsSpan(7));
        using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        file.Write(record);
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
