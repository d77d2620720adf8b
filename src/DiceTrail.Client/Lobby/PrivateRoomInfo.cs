using DiceTrail.Client.Hosting;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The private room the player is on the way to or sitting in: its code, shown in the waiting room
/// for the host to pass on; null for a room matchmaking found. Set when the lobby server answers a
/// create or join, cleared at a public search; kept in the current host's <see cref="ClientContext"/>.
/// </summary>
public static class PrivateRoomInfo
{
    public static string? Code
    {
        get => ClientContext.Current.PrivateRoomCode;
        set => ClientContext.Current.PrivateRoomCode = value;
    }
}
