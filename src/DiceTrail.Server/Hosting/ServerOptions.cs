using System.Collections;
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace DiceTrail.Server.Hosting;

/// <summary>
/// Reads the settings from, in rising precedence, a JSON settings file (an object of option names to
/// values), the environment (DICETRAIL_ and the option name in capitals, '-' as '_') and the command
/// line (--name value).
/// </summary>
public static class ServerOptions
{
    private sealed record Option(string Name, string Help, Action<ServerSettings, string> Apply);

    private static readonly Option[] s_options =
    {
        new("role", "servers to run: both, lobby or game (both)", (s, v) => s.Role = Role(v)),
        new("game-servers", "further game servers for the lobby, as HOST:PORT,HOST:PORT (none)", (s, v) => s.GameServers = Endpoints(v)),
        new("host", "bind address (127.0.0.1)", (s, v) => s.Host = Address(v, "--host")),
        new("public-host", "game server host named to clients (the bind address)", (s, v) => s.PublicHost = v.Trim()),
        new("public-port", "game server port named to clients, as behind a port forward (the port it listens on)", (s, v) => s.PublicPort = Port("public-port", v)),
        new("lobby-port", "lobby port (2075)", (s, v) => s.LobbyPort = Port("lobby-port", v)),
        new("game-port", "game server port (2076)", (s, v) => s.GamePort = Port("game-port", v)),
        new("data", "data directory (the user's data directory)", (s, v) => s.Data = v),
        new("database", "PostgreSQL connection string (none: SQLite in the data directory)", (s, v) => s.Database = v.Trim()),
        new("store-lanes", "store worker threads, each client's requests on one (0: 16 on PostgreSQL, 1 on SQLite)", (s, v) => s.StoreLanes = Count("store-lanes", v)),
        new("bot-wait", "seconds before bots take empty seats (5)", (s, v) => s.BotWait = Seconds("bot-wait", v)),
        new("bot-think", "seconds a bot waits before acting (0.8)", (s, v) => s.BotThink = Seconds("bot-think", v)),
        new("start-delay", "seconds from a full room to the start (3)", (s, v) => s.StartDelay = Seconds("start-delay", v)),
        new("turn-time", "seconds a player has to roll or move (10)", (s, v) => s.TurnTime = Seconds("turn-time", v)),
        new("heartbeat-interval", "seconds between heartbeat requests (1.5)", (s, v) => s.HeartbeatInterval = Positive("heartbeat-interval", v)),
        new("heartbeat-timeout", "seconds without a heartbeat answer before closing (10)", (s, v) => s.HeartbeatTimeout = Positive("heartbeat-timeout", v)),
        new("grace", "seconds a lost player's seat is kept (60)", (s, v) => s.Grace = Seconds("grace", v)),
        new("match-time", "seconds after which the server plays a match to its end for everyone (1800)", (s, v) => s.MatchTime = Positive("match-time", v)),
        new("reservation-time", "seconds a reserved seat waits for its player (30)", (s, v) => s.ReservationTime = Seconds("reservation-time", v)),
        new("dice-time", "seconds of the client's dice animation, its roll and landing (1.8)", (s, v) => s.DiceTime = Seconds("dice-time", v)),
        new("animation-scale", "factor on the client animations waited for (1)", (s, v) => s.AnimationScale = Seconds("animation-scale", v)),
        new("tick", "seconds between deadline checks (0.01)", (s, v) => s.Tick = Positive("tick", v)),
        new("starting-gold", "gold of a new account (20000)", (s, v) => s.StartingGold = Count("starting-gold", v)),
        new("free-character", "character of a new account (1)", (s, v) => s.FreeCharacter = Character(v)),
        new("box-price", "price of a character box (3000)", (s, v) => s.BoxPrice = Count("box-price", v)),
        new("advert-gold", "gold per watched advert (500)", (s, v) => s.AdvertGold = Count("advert-gold", v)),
        new("advert-rewards", "gold by reward type, as TYPE=GOLD,TYPE=GOLD (none)", (s, v) => s.AdvertRewards = Rewards(v)),
        new("max-bet", "highest bet (100000)", (s, v) => s.MaxBet = Count("max-bet", v)),
        new("new-accounts-per-hour", "new accounts one address may create at once and per hour (20)",
            (s, v) => s.NewAccountsPerHour = Limit("new-accounts-per-hour", v)),
        new("min-client-version", "oldest client version let in (1)", (s, v) => s.MinClientVersion = Count("min-client-version", v)),
        new("maintenance", "refuse logins for maintenance (false)", (s, v) => s.Maintenance = Flag("maintenance", v)),
        new("rate-limit", "messages per second a client may send (40)", (s, v) => s.RateLimit = Positive("rate-limit", v)),
        new("rate-burst", "messages a client may send at once (80)", (s, v) => s.RateBurst = Positive("rate-burst", v)),
        new("max-connections", "open connections per server (10000)", (s, v) => s.MaxConnections = Limit("max-connections", v)),
        new("max-connections-per-address", "open connections from one address per server (100)",
            (s, v) => s.MaxConnectionsPerAddress = Limit("max-connections-per-address", v)),
        new("max-waiting-connections", "connections not yet logged in per server (1000)",
            (s, v) => s.MaxWaitingConnections = Limit("max-waiting-connections", v)),
        new("login-time", "seconds a connection may take to log in or take its seat (20)", (s, v) => s.LoginTime = Positive("login-time", v)),
        new("message-time", "seconds a message may take from its first byte to its last (2)", (s, v) => s.MessageTime = Positive("message-time", v)),
        new("verbose", "a log line per connection and match (true)", (s, v) => s.Verbose = Flag("verbose", v)),
        new("log-format", "log lines as text or json, one object a line (text)", (s, v) => s.LogFormat = LogFormat(v)),
        new("http", "HOST:PORT serving /health/live, /health/ready and /metrics (off)", (s, v) => s.Http = HttpEndpoint(v)),
    };

    /// <summary>The usage text.</summary>
    public static string Usage =>
        "usage: DiceTrail.Server [--settings FILE] [--name value]...\n"
        + string.Join("\n", s_options.Select(o => $"  --{o.Name,-20} {o.Help}"))
        + "\neach option is also read from DICETRAIL_<NAME> and from the settings file";

    /// <summary>The settings the arguments, the environment and a settings file give; an unusable one throws.</summary>
    public static ServerSettings Parse(IReadOnlyList<string> args, IDictionary environment)
    {
        var commandLine = new List<(string Name, string Value)>();
        string? settingsFile = environment["DICETRAIL_SETTINGS"] as string;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                throw new OptionsException($"unexpected argument \"{arg}\"");
            }
            string name = arg[2..];
            string? value = null;
            int equals = name.IndexOf('=');
            if (equals >= 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            if (value is null)
            {
                throw new OptionsException($"--{name} needs a value");
            }
            if (name == "settings")
            {
                settingsFile = value;
            }
            else
            {
                commandLine.Add((Find(name, $"--{name}").Name, value));
            }
        }

        var settings = new ServerSettings();
        if (!string.IsNullOrWhiteSpace(settingsFile))
        {
            foreach ((string name, string value) in ReadFile(settingsFile))
            {
                Apply(settings, Find(name, $"\"{name}\" in {settingsFile}"), value);
            }
        }
        foreach (Option option in s_options)
        {
            if (environment[EnvironmentName(option.Name)] is string value)
            {
                Apply(settings, option, value);
            }
        }
        foreach ((string name, string value) in commandLine)
        {
            Apply(settings, Find(name, name), value);
        }
        if (settings.Role == "lobby" && settings.GameServers.Count == 0)
        {
            throw new OptionsException("--role lobby needs --game-servers to seat players on");
        }
        return settings;
    }

    /// <summary>The environment variable of an option.</summary>
    public static string EnvironmentName(string option) => "DICETRAIL_" + option.ToUpperInvariant().Replace('-', '_');

    private static Option Find(string name, string where) =>
        s_options.FirstOrDefault(o => o.Name == name) ?? throw new OptionsException($"unknown option {where}");

    private static void Apply(ServerSettings settings, Option option, string value)
    {
        option.Apply(settings, value.Trim());
    }

    private static IEnumerable<(string, string)> ReadFile(string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new OptionsException($"settings file {path}: {e.Message}");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new OptionsException($"settings file {path}: expected an object of option names and values");
            }
            var values = new List<(string, string)>();
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                string value = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new OptionsException($"settings file {path}: \"{property.Name}\" must be a text, a number or true/false"),
                };
                values.Add((property.Name, value));
            }
            return values;
        }
    }

    private static string Address(string value, string option)
    {
        if (value.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback.ToString();
        }
        return IPAddress.TryParse(value, out IPAddress? address)
            ? address.ToString()
            : throw new OptionsException($"{option}: \"{value}\" is not an IP address");
    }

    private static int Port(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= IPEndPoint.MaxPort
            ? port
            : throw new OptionsException($"--{name}: \"{value}\" is not a port (0 to 65535)");

    private static double Seconds(string name, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds >= 0 && double.IsFinite(seconds)
            ? seconds
            : throw new OptionsException($"--{name}: \"{value}\" is not a number of 0 or more");

    private static double Positive(string name, string value)
    {
        double seconds = Seconds(name, value);
        return seconds > 0 ? seconds : throw new OptionsException($"--{name}: must be more than 0");
    }

    private static int Count(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            ? count
            : throw new OptionsException($"--{name}: \"{value}\" is not a whole number of 0 or more");

    private static int Character(string value)
    {
        int character = Count("free-character", value);
        return character is >= 1 and <= 21 ? character : throw new OptionsException("--free-character: a character from 1 to 21");
    }

    private static string LogFormat(string value) =>
        value is "text" or "json" ? value : throw new OptionsException($"--log-format: \"{value}\" is not text or json");

    /// <summary>The monitoring endpoint's HOST:PORT (an IPv6 address in brackets); a port of its own is
    /// needed, since the HTTP listener cannot take any free one.</summary>
    private static string HttpEndpoint(string value)
    {
        int colon = value.LastIndexOf(':');
        string host = colon > 0 ? value[..colon] : "";
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }
        if (colon <= 0 || host.Length == 0 || Port("http", value[(colon + 1)..]) == 0)
        {
            throw new OptionsException($"--http: \"{value}\" is not HOST:PORT with a port from 1 to 65535");
        }
        string address = Address(host, "--http");
        return $"{(address.Contains(':') ? $"[{address}]" : address)}:{value[(colon + 1)..]}";
    }

    private static string Role(string value) =>
        value is "both" or "lobby" or "game" ? value : throw new OptionsException($"--role: \"{value}\" is not both, lobby or game");

    private static List<string> Endpoints(string value)
    {
        var endpoints = new List<string>();
        foreach (string entry in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = entry.LastIndexOf(':');
            if (colon <= 0 || Port("game-servers", entry[(colon + 1)..]) == 0)
            {
                throw new OptionsException($"--game-servers: \"{entry}\" is not HOST:PORT");
            }
            endpoints.Add(entry);
        }
        return endpoints;
    }

    private static Dictionary<string, int> Rewards(string value)
    {
        var rewards = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string entry in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int equals = entry.LastIndexOf('=');
            if (equals <= 0)
            {
                throw new OptionsException($"--advert-rewards: \"{entry}\" is not TYPE=GOLD");
            }
            rewards[entry[..equals].Trim()] = Count("advert-rewards", entry[(equals + 1)..].Trim());
        }
        return rewards;
    }

    private static int Limit(string name, string value)
    {
        int count = Count(name, value);
        return count > 0 ? count : throw new OptionsException($"--{name}: must be more than 0");
    }

    private static bool Flag(string name, string value) => value.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new OptionsException($"--{name}: \"{value}\" is not true or false"),
    };
}
