using DiceTrail.Protocol;

namespace DiceTrail.Server.Net;

/// <summary>Where a room sends one player's messages.</summary>
public interface IMessageChannel
{
    /// <summary>Queue a message; never blocks.</summary>
    void Send(ServerMessage message);

    /// <summary>End the channel.</summary>
    void Close(string reason);
}
