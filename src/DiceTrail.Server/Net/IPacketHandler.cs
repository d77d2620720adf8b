using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Server.Net;

/// <summary>What a server does with its connections. Calls for one connection never overlap.</summary>
public interface IPacketHandler
{
    /// <summary>A client connected.</summary>
    void OnConnected(PacketConnection connection);

    /// <summary>One whole message other than a heartbeat answer, read in place in the connection's
    /// receive buffer, so it is to be read before the call returns. A <see cref="PacketException"/>
    /// (a <see cref="MessageFormatException"/> among them) thrown here closes that connection only.</summary>
    void OnPacket(PacketConnection connection, MessageReader message);

    /// <summary>The connection ended, whatever the reason; called exactly once.</summary>
    void OnClosed(PacketConnection connection);
}
