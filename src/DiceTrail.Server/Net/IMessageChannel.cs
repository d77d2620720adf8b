using DiceTrail.Protocol;

namespace DiceTrail.Server.Net;

/// <summary>Where a room sends one player's messages.</summary>
public interface IMessageChannel
{
    /// <summary>Queue a message; never blocks.</summary>
    void Send(ServerMessage message);

    /// <summary>End the channel.</summary>
    void Close(string reason);

    /// <summary>A warning about what this client sent; the channel may sum repeated ones up.</summary>
    void Warn(string message);
}
