namespace DiceTrail.Server.Lobby;

/// <summary>What the lobby knows about one connection.</summary>
internal sealed class LobbySession
{
    /// <summary>Names this connection's requests in grant keys, so that a request is paid at most once.</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    public long AccountId { get; set; } = -1;

    public string DeviceId { get; set; } = "";

    /// <summary>The digest of the entry key this connection's login was given; its searches carry it.</summary>
    public string EntryKeyHash { get; set; } = "";

    public long RequestCount { get; set; }

    public bool LoggedIn => AccountId > 0;

    public string NextGrantKey(string kind) => $"{kind}:{AccountId}:{SessionId}:{++RequestCount}";
}
