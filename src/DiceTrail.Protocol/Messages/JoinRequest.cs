/*
 * Carries two zero-terminated texts, the device id before the token; swapping them in only one of
 * Read and Write would still parse, with the values exchanged.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_JOIN_REQ: the device id and the login token again; one answer.</summary>
public readonly record struct JoinRequest(string DeviceId, string Token) : IMessage<JoinRequest>
{
    public static ushort Id => (ushort)TCP_ID.DG_JOIN_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    /// <summary>
    /// Each text may hold 128 bytes before its zero; a longer one throws.
    /// </summary>
    public static JoinRequest Read(ref MessageReader reader) =>
        new(reader.Text(LoginRequest.MaxDeviceIdBytes), reader.Text(LoginRequest.MaxDeviceIdBytes));

    public void Write(ref MessageWriter writer)
    {
        writer.Text("device id", DeviceId);
        writer.Text("token", Token);
    }
}
