namespace DiceTrail.Protocol.Messages;

/// <summary>Who sends a message.</summary>
public enum MessageDirection
{
    /// <summary>A request from the client to the lobby or a game server.</summary>
    ClientToServer,

    /// <summary>An answer or a notice from a server.</summary>
    ServerToClient,

    /// <summary>Made by the client's own transport and queued with the server's messages; never on the wire.</summary>
    ClientInternal,
}
