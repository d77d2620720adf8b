/*
 * Writes and reads messages in their wire form: a two-byte little-endian payload length, a
 * two-byte little-endian id, then the payload. Tests send the built bytes to the client and
 * compare them with what it queued.
 */
using System.Buffers.Binary;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Tests.Net;

/// <summary>Builds raw wire bytes independently of <see cref="Packet"/>.</summary>
internal static class Wire
{
    public static byte[] Message(ushort id, params byte[] payload)
    {
        // The length leaves out the four header bytes: id 106 with nine payload bytes gives 13
        // bytes starting 09 00 6A 00.
        var bytes = new byte[payload.Length + 4];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)payload.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), id);
        payload.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// The length is written as given, so a header can announce a payload that is never sent.
    /// </summary>
    public static byte[] Header(ushort length, ushort id)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, length);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), id);
        return bytes;
    }

    /// <summary>The message bytes a queued packet holds.</summary>
    public static byte[] Of(Packet packet) => packet.GetData().AsSpan(0, packet.GetSize()).ToArray();

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
