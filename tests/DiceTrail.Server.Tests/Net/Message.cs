/*
 * Gives a test the fields of a received packet as return values instead of out parameters. Each
 * read moves on in the packet, so fields must be read in the order and widths they were sent.
 */
using DiceTrail.Protocol;

namespace DiceTrail.Server.Tests.Net;

/// <summary>One message a test client received, read field by field.</summary>
public sealed class Message(Packet packet)
{
    public ushort Id { get; } = packet.Getid();

    public byte U8()
    {
        packet.Output(out byte value);
        return value;
    }

    public ushort U16()
    {
        packet.Output(out ushort value);
        return value;
    }

    public int I32()
    {
        packet.Output(out int value);
        return value;
    }

    public long I64()
    {
        packet.Output(out long value);
        return value;
    }

    public byte[] Bytes(int count)
    {
        // The message does not supply this length; the caller has to know it.
        var value = new byte[count];
        packet.Output(value);
        return value;
    }

    public string Text()
    {
        packet.Output(out string value);
        return value;
    }
}
