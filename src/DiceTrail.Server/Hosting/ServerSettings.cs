namespace DiceTrail.Server.Hosting;

/// <summary>Every setting of the lobby and game server, with the defaults a standalone server uses.
/// Times are in seconds.</summary>
public sealed class ServerSettings
{
    /// <summary>Which servers this process runs: "both", "lobby" or "game".</summary>
    public string Role { get; set; } = "both";

    /// <summary>Further game servers ("HOST:PORT", as clients reach them) the lobby seats players on;
    /// they share this database.</summary>
    public List<string> GameServers { get; set; } = new();

    /// <summary>Whether this process runs the lobby.</summary>
    public bool RunsLobby => Role is "both" or "lobby";

    /// <summary>Whether this process runs a game server.</summary>
    public bool RunsGame => Role is "both" or "game";

    /// <summary>Address the servers bind to.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Game server host named in search answers; the bind address when empty.</summary>
    public string PublicHost { get; set; } = "";

    /// <summary>Game server port named in search answers; the port it listens on when 0.</summary>
    public int PublicPort { get; set; }

    /// <summary>Lobby port (0: any free port).</summary>
    public int LobbyPort { get; set; } = 2075;

    /// <summary>Game server port (0: any free port).</summary>
    public int GamePort { get; set; } = 2076;

    /// <summary>Directory of the database; the user's data directory when empty.</summary>
    public string Data { get; set; } = "";

    /// <summary>Connection string of a PostgreSQL database that several lobbies and game servers share;
    /// when empty, the SQLite file in <see cref="Data"/>.</summary>
    public string Database { get; set; } = "";

    /// <summary>Store worker threads (0: chosen by the store, see <see cref="StoreChoice.Lanes"/>).</summary>
    public int StoreLanes { get; set; }

    /// <summary>Seats no person takes this long after a room opens are given to bots.</summary>
    public double BotWait { get; set; } = 5;

    /// <summary>How long a bot (or the server playing for someone away) waits before it acts.</summary>
    public double BotThink { get; set; } = 0.8;

    /// <summary>A full room starts by itself this long after it filled.</summary>
    public double StartDelay { get; set; } = 3;

    /// <summary>Time a person has to roll or move, counted from when their client has shown everything
    /// before; then the server plays for them.</summary>
    public double TurnTime { get; set; } = 10;

    /// <summary>Time between heartbeat requests.</summary>
    public double HeartbeatInterval { get; set; } = 1.5;

    /// <summary>A connection with no heartbeat answer for this long is closed.</summary>
    public double HeartbeatTimeout { get; set; } = 10;

    /// <summary>How long a lost player's seat is kept for re-entry.</summary>
    public double Grace { get; set; } = 60;

    /// <summary>A match running this long is played to its end by the server for every seat.</summary>
    public double MatchTime { get; set; } = 1800;

    /// <summary>How long a seat the lobby reserved waits for its player to enter.</summary>
    public double ReservationTime { get; set; } = 30;

    /// <summary>How long the client's dice animation runs.</summary>
    public double DiceTime { get; set; } = 1.8;

    /// <summary>Factor on every client animation the pacing waits for (0: no waiting, for load runs).</summary>
    public double AnimationScale { get; set; } = 1;

    /// <summary>Interval at which rooms look at their deadlines.</summary>
    public double Tick { get; set; } = 0.01;

    /// <summary>Gold of a new account.</summary>
    public int StartingGold { get; set; } = 20000;

    /// <summary>Character a new account owns.</summary>
    public int FreeCharacter { get; set; } = 1;

    /// <summary>Price of a random character box.</summary>
    public int BoxPrice { get; set; } = 3000;

    /// <summary>Gold per watched advert whose reward type has no amount of its own.</summary>
    public int AdvertGold { get; set; } = 500;

    /// <summary>Gold per watched advert by reward type (as the ads service names it).</summary>
    public Dictionary<string, int> AdvertRewards { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Highest bet accepted.</summary>
    public int MaxBet { get; set; } = 100000;

    /// <summary>New accounts one IP address may create at once, and as many more an hour.</summary>
    public int NewAccountsPerHour { get; set; } = 20;

    /// <summary>Oldest client version allowed to log in.</summary>
    public int MinClientVersion { get; set; } = 1;

    /// <summary>Refuse logins for maintenance.</summary>
    public bool Maintenance { get; set; }

    /// <summary>Messages a client may send per second on average (a flood closes the connection).</summary>
    public double RateLimit { get; set; } = 40;

    /// <summary>Messages a client may send in one burst.</summary>
    public double RateBurst { get; set; } = 80;

    /// <summary>Open connections each server (lobby, game) holds at most.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Open connections from one IP address each server holds at most.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;

    /// <summary>Connections not yet logged in (or seated) each server holds at most.</summary>
    public int MaxWaitingConnections { get; set; } = 1_000;

    /// <summary>A connection not logged in (or seated) this long after it opened is closed.</summary>
    public double LoginTime { get; set; } = 20;

    /// <summary>A message not complete this long after its first byte closes its connection.</summary>
    public double MessageTime { get; set; } = 2;

    /// <summary>Address ("HOST:PORT") of the health and metrics endpoints; none when empty.</summary>
    public string Http { get; set; } = "";

    /// <summary>The address and port of <see cref="Http"/>, or null when there is none.</summary>
    public (string Host, int Port)? HttpEndPoint
    {
        get
        {
            int colon = Http.LastIndexOf(':');
            if (colon <= 0)
            {
                return null;
            }
            return (Http[..colon].Trim('[', ']'), int.Parse(Http[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>How log lines are written: "text" or "json" (one object a line).</summary>
    public string LogFormat { get; set; } = "text";

    /// <summary>Write a line per connection and match; warnings and errors are always written.</summary>
    public bool Verbose { get; set; } = true;

    /// <summary>The game server's host as search answers name it: the public host, else the bind
    /// address, else (bound to every address, which no client can connect to) this machine's name.</summary>
    public string AdvertisedHost =>
        !string.IsNullOrWhiteSpace(PublicHost) ? PublicHost
        : Host is "0.0.0.0" or "::" ? System.Net.Dns.GetHostName()
        : Host;
}
