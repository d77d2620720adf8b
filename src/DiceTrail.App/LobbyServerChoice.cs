using System.Net.Sockets;
using DiceTrail.Client.Lobby;
using DiceTrail.Engine.Logging;
using DiceTrail.Server.Hosting;

namespace DiceTrail.App;

/// <summary>
/// Which lobby server the client talks to: the one named by --server; otherwise a server embedded
/// in the app on loopback, started when the lobby port is free; otherwise the server that already
/// listens on that port (another client's embedded one, or a standalone server).
/// </summary>
public static class LobbyServerChoice
{
    /// <summary>The loopback address the embedded server listens on.</summary>
    public const string Loopback = "127.0.0.1";

    /// <summary>The lobby settings to use, and the embedded server the app then owns (null when none was started).</summary>
    /// <param name="dataDirectory">The run's data directory; an explicit one (--data) also holds the embedded server's database.</param>
    public static (LobbySettings Lobby, EmbeddedServer? Embedded) Resolve(AppOptions options, string dataDirectory, Log log)
    {
        if (options.Server is { } server) return (new LobbySettings { Host = server.Host, Port = server.Port }, null);

        var settings = new ServerSettings
        {
            Host = Loopback,
            LobbyPort = LobbySettings.DefaultPort,
            // Any free port: the lobby names it in its search answers.
            GamePort = 0,
            // A run with its own data directory keeps everything there; profiles share the user's server database.
            Data = options.DataDirectory is null ? "" : Path.Combine(dataDirectory, "server"),
        };
        if (options.Speed is { } speed) KeepPace(settings, speed);
        var lobby = new LobbySettings { Host = Loopback, Port = LobbySettings.DefaultPort };
        try
        {
            var embedded = EmbeddedServer.StartAsync(settings, new EngineServerLog(log)).GetAwaiter().GetResult();
            log.Info($"Embedded server: lobby on {embedded.LobbyEndPoint}, game on {embedded.GameEndPoint}");
            return (lobby with { Port = embedded.LobbyEndPoint?.Port ?? lobby.Port }, embedded);
        }
        catch (SocketException)
        {
            log.Info($"Lobby port {settings.LobbyPort} is in use; using the server that listens there.");
            // That server keeps its own times: at this speed its heartbeats come too seldom for the client.
            if (options.Speed is { } fast) log.Warning($"--speed {fast}: the server already listening on port {settings.LobbyPort} does not keep pace; expect lost connections.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Warning($"The embedded server could not open its database: {e.Message}");
        }
        catch (OptionsException e)
        {
            log.Warning($"The embedded server cannot start: {e.Message}");
        }
        return (lobby, null);
    }

    /// <summary>
    /// The embedded server's times for a client whose game time runs <paramref name="speed"/> times
    /// faster: every wait of the game shrinks by that factor, so bots and turns keep their pace in
    /// game time, and the message rate a client may send grows with it. The server's patience with
    /// the network stays in wall time, as the client's does (its heartbeat watch and its wait for an
    /// answer count unscaled seconds): the heartbeat, and the time a reserved seat waits for its
    /// player to arrive, which a busy machine's pause would otherwise use up.
    /// </summary>
    public static void KeepPace(ServerSettings settings, double speed)
    {
        settings.RateLimit *= speed * 3;
        settings.RateBurst *= speed * 3;
        settings.BotWait /= speed;
        settings.BotThink /= speed;
        settings.StartDelay /= speed;
        settings.TurnTime /= speed;
        settings.Grace /= speed;
        settings.AnimationScale /= speed;
    }
}
