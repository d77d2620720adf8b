using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_LOGIN_REQ: the client's version and the device's identity.</summary>
public readonly record struct LoginRequest(int Version, string DeviceId) : IMessage<LoginRequest>
{
    /// <summary>The longest device id a lobby reads, in UTF-8 bytes.</summary>
    public const int MaxDeviceIdBytes = 128;

    public static ushort Id => (ushort)TCP_ID.DG_LOGIN_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static LoginRequest Read(ref MessageReader reader) => new(reader.Int32(), reader.Text(MaxDeviceIdBytes));

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("version", Version);
        writer.Text("device id", DeviceId);
    }
}
