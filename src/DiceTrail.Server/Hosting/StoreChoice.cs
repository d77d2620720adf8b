using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Hosting;

/// <summary>The store the settings name: a PostgreSQL database when a connection string is given,
/// otherwise the SQLite file in the data directory.</summary>
public static class StoreChoice
{
    /// <summary>Open (creating or upgrading) the store.</summary>
    public static IGameStore Open(ServerSettings settings) => UsesPostgres(settings)
        ? new PostgresGameStore(settings.Database)
        : new SqliteGameStore(SqlitePath(settings));

    /// <summary>Store worker lanes, unless the settings name a number: PostgreSQL runs transactions side
    /// by side and a call there is several network round trips, so many lanes keep it busy while each
    /// waits (sixteen, so that a lobby and a game server in one process stay within PostgreSQL's
    /// default of a hundred connections with room for a second such process); SQLite has one writer
    /// at a time, so more than one lane would only wait for its lock.</summary>
    public static int Lanes(ServerSettings settings) =>
        settings.StoreLanes > 0 ? settings.StoreLanes : UsesPostgres(settings) ? 16 : 1;

    /// <summary>The store for log lines and error messages, never with a password.</summary>
    public static string Describe(ServerSettings settings) => UsesPostgres(settings)
        ? $"PostgreSQL ({PostgresGameStore.Redacted(settings.Database)})"
        : $"SQLite file \"{SqlitePath(settings)}\"";

    private static bool UsesPostgres(ServerSettings settings) => !string.IsNullOrWhiteSpace(settings.Database);

    private static string SqlitePath(ServerSettings settings) =>
        Path.Combine(string.IsNullOrWhiteSpace(settings.Data) ? DataDirectory.Default() : settings.Data, EmbeddedServer.DatabaseFile);
}
