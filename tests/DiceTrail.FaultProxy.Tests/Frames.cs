using System.Buffers.Binary;

namespace DiceTrail.FaultProxy.Tests;

/// <summary>Messages in the wire format: a 2-byte payload length, a 2-byte identifier, the payload.</summary>
internal static class Frames
{
    public static byte[] Message(ushort id, int payloadLength, byte fill = 0xAB)
    {
        var bytes = new byte[4 + payloadLength];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)payloadLength);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), id);
        bytes.AsSpan(4).Fill(fill);
        return bytes;
    }

    public static byte[] Stream(params (ushort Id, int Length)[] messages) =>
        messages.SelectMany(m => Message(m.Id, m.Length)).ToArray();

    /// <summary>The identifiers of whole messages in a byte stream.</summary>
    public static List<ushort> Ids(ReadOnlySpan<byte> bytes)
    {
        var ids = new List<ushort>();
        int offset = 0;
        while (bytes.Length - offset >= 4)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(bytes[offset..]);
            if (bytes.Length - offset < 4 + length) break;
            ids.Add(BinaryPrimitives.ReadUInt16LittleEndian(bytes[(offset + 2)..]));
            offset += 4 + length;
        }
        return ids;
    }
}
