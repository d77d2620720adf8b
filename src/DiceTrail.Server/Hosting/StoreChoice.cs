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

    /// <summary>The store for log lines and error messages, never with a password.</summary>
    public static string Describe(ServerSettings settings) => UsesPostgres(settings)
        ? $"PostgreSQL ({PostgresGameStore.Redacted(settings.Database)})"
        : $"SQLite file \"{SqlitePath(settings)}\"";

    private static bool UsesPostgres(ServerSettings settings) => !string.IsNullOrWhiteSpace(settings.Database);

    private static string SqlitePath(ServerSettings settings) =>
        Path.Combine(string.IsNullOrWhiteSpace(settings.Data) ? DataDirectory.Default() : settings.Data, EmbeddedServer.DatabaseFile);
}
