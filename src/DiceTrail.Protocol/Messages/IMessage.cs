namespace DiceTrail.Protocol.Messages;

/// <summary>
/// One message: its identifier, who sends it, and its payload read and written in one order. The
/// layout of every message lives in its type's <see cref="Read"/> and <see cref="Write"/>, nowhere
/// else; <see cref="MessageFrames"/> turns a value into a frame or a packet and back.
/// </summary>
public interface IMessage<TSelf>
    where TSelf : struct, IMessage<TSelf>
{
    /// <summary>The message identifier in the header.</summary>
    static abstract ushort Id { get; }

    /// <summary>Who sends it.</summary>
    static abstract MessageDirection Direction { get; }

    /// <summary>Reads the payload; the reader throws <see cref="MessageFormatException"/> when it does not hold the fields.</summary>
    static abstract TSelf Read(ref MessageReader reader);

    /// <summary>Writes the payload, field by field.</summary>
    void Write(ref MessageWriter writer);
}
