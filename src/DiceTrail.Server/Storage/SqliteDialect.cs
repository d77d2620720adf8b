using Microsoft.Data.Sqlite;

namespace DiceTrail.Server.Storage;

/// <summary>
/// SQLite's words: every integer column is a 64-bit INTEGER, a counted key is the row id, and a write
/// transaction holds the whole file from its start (the store begins them immediate), so reads need
/// no row locks. The schema version is the file's <c>user_version</c>.
/// </summary>
internal sealed class SqliteDialect : SqlDialect
{
    public static readonly SqliteDialect Instance = new();

    private const int ConstraintFailed = 19;
    private const int UniqueConstraintFailed = 2067;

    private SqliteDialect()
    {
    }

    public override string ChosenKey => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override string CountedKey => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override string Int64 => "INTEGER";

    public override string ForUpdate => "";

    public override string SkipLocked(string alias) => "";

    public override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: ConstraintFailed, SqliteExtendedErrorCode: UniqueConstraintFailed };

    public override void BeginMigration(StoreScope scope)
    {
        // The immediate transaction the migration runs in already keeps every other writer out.
    }

    public override int ReadVersion(StoreScope scope) => scope.Scalar<int>("PRAGMA user_version");

    // A pragma takes no parameters; the version is this code's own number.
    public override void WriteVersion(StoreScope scope, int version) => scope.Execute($"PRAGMA user_version = {version}");
}
