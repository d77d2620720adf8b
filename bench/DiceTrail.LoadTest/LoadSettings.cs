using System.Globalization;
using System.Net;

namespace DiceTrail.LoadTest;

/// <summary>What one load run does, read from the command line.</summary>
public sealed class LoadSettings
{
    /// <summary>The usage text.</summary>
    public const string Usage =
        "usage: DiceTrail.LoadTest --clients N [--room-size 2|3] [--seconds S] [--server HOST:PORT]\n"
        + "                          [--think MS] [--bet GOLD] [--ramp S] [--data DIR] [--database CONN]\n"
        + "                          [--game-servers N] [--store-lanes N] [--echo S] [--mode play|storm]\n"
        + "                          [--retry MS] [--restart-at S] [--watchers N]\n"
        + "  --clients N        protocol clients playing at once (required)\n"
        + "  --room-size 2|3    players per room (2)\n"
        + "  --seconds S        length of the run (30)\n"
        + "  --server HOST:PORT lobby of a running server; without it a server is started on loopback\n"
        + "                     in a child process with fast time settings and its own temporary data\n"
        + "  --think MS         a client's pause before each roll and each move (50)\n"
        + "  --bet GOLD         bet of every search (100)\n"
        + "  --ramp S           clients start spread over this many seconds (2)\n"
        + "  --data DIR         data directory of the started server (a new temporary one)\n"
        + "  --database CONN    PostgreSQL connection string for the started server (SQLite in --data)\n"
        + "  --game-servers N   game servers in the started server process (1)\n"
        + "  --store-lanes N    store lanes of each started server (0: the server's default)\n"
        + "  --echo S           first drive a bare echo server of the same frame format for S seconds (0)\n"
        + "  --mode play|storm  play matches, or log in, restart the server and time the reconnect storm (play)\n"
        + "  --retry MS         in a storm, a client's pause between reconnect attempts (500)\n"
        + "  --restart-at S     stop the started server with SIGTERM this many seconds into a play run and\n"
        + "                     start the next at its ports; clients in a match re-enter it (within 20 s)\n"
        + "  --watchers N     with a started server, N watchers (at most 50) watch every live match (0)";

    /// <summary>Watchers that watch every live public match of a play run on a started server.</summary>
    public int Watchers { get; private set; }

    /// <summary>When a play run stops its server with SIGTERM and starts the next one, or null.</summary>
    public TimeSpan? RestartAt { get; private set; }

    /// <summary>How long a client whose game connection was lost in a match tries to re-enter it (zero:
    /// it does not, and the loss is an error).</summary>
    public TimeSpan ReenterWithin { get; private set; } = TimeSpan.Zero;

    /// <summary>Clients playing at once.</summary>
    public int Clients { get; private set; }

    /// <summary>Players per room, 2 or 3.</summary>
    public int RoomSize { get; private set; } = 2;

    /// <summary>Length of the run.</summary>
    public TimeSpan Duration { get; private set; } = TimeSpan.FromSeconds(30);

    /// <summary>Lobby of an external server, or null to start one.</summary>
    public IPEndPoint? ExternalServer { get; private set; }

    /// <summary>The lobby the clients log in to (the started one once it listens).</summary>
    public IPEndPoint Lobby { get; set; } = new(IPAddress.Loopback, 2075);

    /// <summary>A client's pause before each roll and each move.</summary>
    public TimeSpan Think { get; private set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Bet of every search.</summary>
    public int Bet { get; private set; } = 100;

    /// <summary>Clients start spread over this time.</summary>
    public TimeSpan Ramp { get; private set; } = TimeSpan.FromSeconds(2);

    /// <summary>Data directory for the started server, or null for a temporary one.</summary>
    public string? Data { get; private set; }

    /// <summary>PostgreSQL connection string for the started server, or null for its SQLite file.</summary>
    public string? Database { get; private set; }

    /// <summary>Game servers the started server process runs (the lobby seats players on them in turn).</summary>
    public int GameServers { get; private set; } = 1;

    /// <summary>Store lanes of each started server, or 0 for the server's own default.</summary>
    public int StoreLanes { get; private set; }

    /// <summary>How long the echo server is driven before the run (zero: not at all).</summary>
    public TimeSpan Echo { get; private set; } = TimeSpan.Zero;

    /// <summary>Log in, restart the server and time how long until every client is logged in again,
    /// instead of playing matches.</summary>
    public bool Storm { get; private set; }

    /// <summary>In a storm, a client's pause between reconnect attempts (the game client's is 0.5 s).</summary>
    public TimeSpan Retry { get; private set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Longest wait for the answer to a lobby request or an entry.</summary>
    public TimeSpan AnswerTimeout { get; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest silence in a match (heartbeats aside) before the client gives up on it.</summary>
    public TimeSpan SilenceTimeout { get; } = TimeSpan.FromSeconds(15);

    /// <summary>The settings the arguments give; throws <see cref="ArgumentException"/> with the reason.</summary>
    public static LoadSettings Parse(IReadOnlyList<string> args)
    {
        var settings = new LoadSettings();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"{name} needs a value");
            }
            string value = args[++i];
            switch (name)
            {
                case "--clients":
                    settings.Clients = Whole(name, value, 1, 100_000);
                    break;
                case "--room-size":
                    settings.RoomSize = Whole(name, value, 2, 3);
                    break;
                case "--seconds":
                    settings.Duration = TimeSpan.FromSeconds(Number(name, value));
                    break;
                case "--server":
                    settings.ExternalServer = EndPoint(value);
                    settings.Lobby = settings.ExternalServer;
                    break;
                case "--watchers":
                    settings.Watchers = Whole(name, value, 0, 50);
                    break;
                case "--think":
                    settings.Think = TimeSpan.FromMilliseconds(Number(name, value));
                    break;
                case "--bet":
                    settings.Bet = Whole(name, value, 0, int.MaxValue);
                    break;
                case "--ramp":
                    settings.Ramp = TimeSpan.FromSeconds(Number(name, value));
                    break;
                case "--data":
                    settings.Data = value;
                    break;
                case "--database":
                    settings.Database = value;
                    break;
                case "--game-servers":
                    settings.GameServers = Whole(name, value, 1, 8);
                    break;
                case "--store-lanes":
                    settings.StoreLanes = Whole(name, value, 0, 64);
                    break;
                case "--echo":
                    settings.Echo = TimeSpan.FromSeconds(Number(name, value));
                    break;
                case "--mode":
                    settings.Storm = value switch
                    {
                        "play" => false,
                        "storm" => true,
                        _ => throw new ArgumentException($"--mode: \"{value}\" is not play or storm"),
                    };
                    break;
                case "--restart-at":
                    settings.RestartAt = TimeSpan.FromSeconds(Number(name, value));
                    settings.ReenterWithin = TimeSpan.FromSeconds(20);
                    break;
                case "--retry":
                    settings.Retry = TimeSpan.FromMilliseconds(Number(name, value));
                    break;
                default:
                    throw new ArgumentException($"unknown option {name}");
            }
        }
        if (settings.Clients == 0)
        {
            throw new ArgumentException("--clients is required");
        }
        if (settings.RestartAt is not null && (settings.Storm || settings.ExternalServer is not null || settings.GameServers != 1))
        {
            throw new ArgumentException("--restart-at restarts the started server, with its one game server, in a play run");
        }
        if (settings.Storm && settings.ExternalServer is not null)
        {
            throw new ArgumentException("--mode storm restarts the server, so it needs the started one, not --server");
        }
        return settings;
    }

    private static int Whole(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{name}: \"{value}\" is not a whole number from {min} to {max}");

    private static double Number(string name, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && n >= 0 && double.IsFinite(n)
            ? n
            : throw new ArgumentException($"{name}: \"{value}\" is not a number of 0 or more");

    private static IPEndPoint EndPoint(string value)
    {
        int colon = value.LastIndexOf(':');
        if (colon <= 0 || !ushort.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out ushort port) || port == 0)
        {
            throw new ArgumentException($"--server: \"{value}\" is not HOST:PORT");
        }
        string host = value[..colon];
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return new IPEndPoint(IPAddress.Loopback, port);
        }
        return IPAddress.TryParse(host, out IPAddress? address)
            ? new IPEndPoint(address, port)
            : throw new ArgumentException($"--server: \"{host}\" is not an IP address");
    }
}
