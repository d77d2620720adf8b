using DiceTrail.Server.Net;

namespace DiceTrail.Server.Game;

/// <summary>
/// The connections watching one room, up to <see cref="Capacity"/>. A notice goes to each as the very
/// frame the players get, so a watcher costs a queue entry per notice, not a copy. Used only under
/// its room's lock.
/// </summary>
internal sealed class Watchers
{
    /// <summary>How many may watch one room.</summary>
    public const int Capacity = 50;

    private readonly List<IMessageChannel> _channels = new(4);

    /// <summary>How many watch now.</summary>
    public int Count => _channels.Count;

    /// <summary>Requests watchers sent, all refused.</summary>
    public int Refused { get; private set; }

    public bool IsFull => _channels.Count >= Capacity;

    public void Add(IMessageChannel channel) => _channels.Add(channel);

    public bool Remove(IMessageChannel channel) => _channels.Remove(channel);

    public void CountRefused() => Refused++;

    public void Send(ServerMessage message)
    {
        foreach (IMessageChannel channel in _channels)
        {
            channel.Send(message);
        }
    }

    public void CloseAll(string reason)
    {
        // Closing calls back into the room to remove the channel, so the list is walked as a copy.
        foreach (IMessageChannel channel in _channels.ToArray())
        {
            channel.Close(reason);
        }
        _channels.Clear();
    }
}
