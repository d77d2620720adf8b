using Npgsql;

namespace DiceTrail.Server.Storage;

/// <summary>
/// PostgreSQL's words: 64-bit columns are BIGINT, counted keys are identities, and since other
/// transactions write the same rows at the same time, a read that a write depends on locks its rows.
/// The schema version is one row in <c>schema_version</c>, changed under an advisory lock so that two
/// servers starting at the same moment never both apply a step.
/// </summary>
internal sealed class PostgresDialect : SqlDialect
{
    public static readonly PostgresDialect Instance = new();

    // Any fixed number serves; it only has to be the same in every process that migrates.
    private const long MigrationLock = 0x44696365_54726169;

    private PostgresDialect()
    {
    }

    public override string ChosenKey => "BIGINT PRIMARY KEY";

    public override string CountedKey => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    public override string Int64 => "BIGINT";

    public override string ForUpdate => " FOR UPDATE";

    public override string SkipLocked(string alias) => $" FOR UPDATE OF {alias} SKIP LOCKED";

    public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override void BeginMigration(StoreScope scope)
    {
        scope.Execute("SELECT pg_advisory_xact_lock(@lock)", ("lock", MigrationLock));
        scope.Execute("CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)");
    }

    public override int ReadVersion(StoreScope scope) => scope.Scalar<int>("SELECT COALESCE(MAX(version), 0) FROM schema_version");

    public override void WriteVersion(StoreScope scope, int version)
    {
        scope.Execute("DELETE FROM schema_version");
        scope.Execute("INSERT INTO schema_version(version) VALUES(@v)", ("v", version));
    }
}
