/*
 * Asks for the game to start by its identifier alone, with the header as the whole frame.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_GAMESTART_REQ: the host starts the game; no payload.</summary>
public readonly record struct GameStartRequest : IMessage<GameStartRequest>
{
    public static ushort Id => (ushort)TCP_ID.NG_GAMESTART_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    /// <summary>
    /// A struct without fields has one value, so default is the complete message.
    /// </summary>
    public static GameStartRequest Read(ref MessageReader reader) => default;

    public void Write(ref MessageWriter writer)
    {
    }
}
