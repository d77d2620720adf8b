using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_AIMODE_ONOFF_REQ: the server plays for the player (<see cref="On"/>) or gives the seat back (<see cref="Off"/>).</summary>
public readonly record struct AutoPlayRequest(byte Mode) : IMessage<AutoPlayRequest>
{
    public const byte Off = 0;
    public const byte On = 1;

    public static ushort Id => (ushort)TCP_ID.NG_AIMODE_ONOFF_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    /// <summary>Whether the server is to play: any value but 0.</summary>
    public bool IsOn => Mode != Off;

    public static AutoPlayRequest Read(ref MessageReader reader) => new(reader.UInt8());

    public void Write(ref MessageWriter writer) => writer.UInt8("mode", Mode);
}
