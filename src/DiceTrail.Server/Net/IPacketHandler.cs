using DiceTrail.Protocol;

namespace DiceTrail.Server.Net;

/// <summary>What a server does with its connections. Calls for one connection never overlap.</summary>
public interface IPacketHandler
{
    /// <summary>A client connected.</summary>
    void OnConnected(PacketConnection connection);

    /// <summary>One whole message other than a heartbeat answer, to be read before the call returns.
    /// A <see cref="MalformedPacketException"/> or <see cref="PacketException"/> thrown here closes
    /// that connection only.</summary>
    void OnPacket(PacketConnection connection, PayloadReader message);

    /// <summary>The connection ended, whatever the reason; called exactly once.</summary>
    void OnClosed(PacketConnection connection);
}
