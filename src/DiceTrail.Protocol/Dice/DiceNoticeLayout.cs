/*
 * Guards the size of a dice notice before its fields are read and builds the packet to send;
 * readers must take the fields in the order Write puts them.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Dice;

/// <summary>The layout both dice notices share: 32 bytes, then an int32.</summary>
internal static class DiceNoticeLayout
{
    public static void CheckSize(Packet packet, int payloadSize)
    {
        // The header is taken off first, so a valid notice leaves 32 + 4 = 36.
        int payload = packet.GetSize() - Packet.HeaderSize;
        if (payload != payloadSize)
        {
            throw new PacketException($"Message {packet.Getid()} has a payload of {payload} bytes; it is {payloadSize}.");
        }
    }

    public static Packet Write(TCP_ID id, byte[] bytes, int count)
    {
        // No length precedes the bytes, so another count would shift the int32 after them.
        if (bytes.Length != FairDice.SeedLength)
        {
            throw new ArgumentException($"{id} carries {FairDice.SeedLength} bytes, not {bytes.Length}", nameof(bytes));
        }
        var packet = new Packet();
        packet.setid(id);
        packet.Input(bytes);
        packet.Input(count);
        return packet;
    }
}
