/*
 * Holds one message value beside its expected payload and the delegates that encode, decode and
 * trace it. The generic Of methods are the way in: they capture the typed value in lambdas and box
 * it, so that cases of different message types can share one array and one theory. Frame is built
 * from the payload given, not from the encoder, which keeps the expected bytes independent of the
 * code being checked.
 */
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Protocol.Tests.Messages;

/// <summary>One message value and the payload bytes it is on the wire, checked both ways.</summary>
public sealed class MessageCase
{
    private MessageCase(string name, Type type, ushort id, MessageDirection direction, object value, byte[] payload,
        Func<byte[]> encode, Func<Packet> toPacket, Func<byte[], object> decode, Func<Packet, object> decodePacket,
        Func<IReadOnlyList<MessageField>> trace)
    {
        Name = name;
        Type = type;
        Id = id;
        Direction = direction;
        Value = value;
        Payload = payload;
        Encode = encode;
        ToPacket = toPacket;
        Decode = decode;
        DecodePacket = decodePacket;
        Trace = trace;
    }

    public string Name { get; }

    public Type Type { get; }

    public ushort Id { get; }

    public MessageDirection Direction { get; }

    public object Value { get; }

    public byte[] Payload { get; }

    public Func<byte[]> Encode { get; }

    public Func<Packet> ToPacket { get; }

    public Func<byte[], object> Decode { get; }

    public Func<Packet, object> DecodePacket { get; }

    public Func<IReadOnlyList<MessageField>> Trace { get; }

    /// <summary>The whole frame the payload makes: its length, the identifier, the payload.</summary>
    public byte[] Frame => [(byte)Payload.Length, (byte)(Payload.Length >> 8), (byte)Id, (byte)(Id >> 8), .. Payload];

    /// <summary>A case; the payload is hexadecimal with spaces between fields for the reader.</summary>
    public static MessageCase Of<T>(string name, T value, string payload)
        where T : struct, IMessage<T> =>
        Of(name, value, Convert.FromHexString(payload.Replace(" ", "")));

    /// <summary>
    /// Identifier and direction come from the message type's static members, so a case cannot
    /// disagree with its type about them. The lambdas run only when a test calls them, so an
    /// encoding error fails that test and not the building of the table.
    /// </summary>
    public static MessageCase Of<T>(string name, T value, byte[] payload)
        where T : struct, IMessage<T> =>
        new(name, typeof(T), T.Id, T.Direction, value, payload,
            () => MessageFrames.ToArray(value),
            () => MessageFrames.ToPacket(value),
            bytes => MessageFrames.Read<T>(bytes),
            packet => packet.Read<T>(),
            () => MessageFrames.Trace(value));

    /// <summary>
    /// Gives the test runner a readable label for each theory row.
    /// </summary>
    public override string ToString() => Name;
}
