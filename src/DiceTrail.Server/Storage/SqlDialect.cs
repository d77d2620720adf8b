namespace DiceTrail.Server.Storage;

/// <summary>
/// What the store's SQL says differently on each database: the column types of the schema, how rows
/// are locked, where the schema version is kept, and how a broken uniqueness shows. Everything else
/// (every statement of every call) is written once, in <see cref="SqlGameStore"/>.
/// </summary>
internal abstract class SqlDialect
{
    /// <summary>The type of a key the store chooses itself (a random account id).</summary>
    public abstract string ChosenKey { get; }

    /// <summary>The type of a key the database counts.</summary>
    public abstract string CountedKey { get; }

    /// <summary>The type of a 64-bit number (gold, times, references to a chosen or counted key).</summary>
    public abstract string Int64 { get; }

    /// <summary>What follows a read of rows that a write of the same call depends on, so that no other
    /// transaction changes them in between: empty where a write transaction already has the
    /// database to itself.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>What follows a read of the row of <paramref name="alias"/> that the call is about to take,
    /// so that a row another transaction is taking right now is passed over rather than waited for.</summary>
    public abstract string SkipLocked(string alias);

    /// <summary>Whether <paramref name="e"/> is a statement refused for breaking a unique index.</summary>
    public abstract bool IsUniqueViolation(Exception e);

    /// <summary>Make the migration the only one under way and the version readable, in its transaction.</summary>
    public abstract void BeginMigration(StoreScope scope);

    /// <summary>The schema version of the database (0 for an empty one).</summary>
    public abstract int ReadVersion(StoreScope scope);

    /// <summary>Record the schema version in the migration's transaction.</summary>
    public abstract void WriteVersion(StoreScope scope, int version);
}
