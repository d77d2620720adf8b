/*
 * Checks that each dialect tells a broken unique index from other refused statements, using errors
 * raised by real databases. Open returns the dialect, a way to run SQL and the connection to
 * dispose; the test creates a table, provokes one error and asks the dialect about it.
 */
using DiceTrail.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DiceTrail.Server.Tests.Storage;

/// <summary>What each database's dialect reads from its errors, on the real database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SqlDialectTests : IDisposable
{
    private readonly PostgresServer _postgres;
    private readonly TempDirectory _dir = new();

    public SqlDialectTests(PostgresServer postgres)
    {
        _postgres = postgres;
    }

    /// <summary>
    /// Each database gets one row that repeats the key 'a' and one that breaks NOT NULL. Both are
    /// constraint errors, so a dialect that looked only for a constraint error in general would
    /// fail the second.
    /// </summary>
    public static TheoryData<string, string, bool> Violations => new()
    {
        { "sqlite", "INSERT INTO t(k, v) VALUES('a', 2)", true },
        { "sqlite", "INSERT INTO t(k, v) VALUES('b', NULL)", false },
        { "postgres", "INSERT INTO t(k, v) VALUES('a', 2)", true },
        { "postgres", "INSERT INTO t(k, v) VALUES('b', NULL)", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Violations))]
    public void Only_a_broken_unique_index_counts_as_a_unique_violation(string database, string statement, bool unique)
    {
        // Only the PostgreSQL rows are skipped without a server; the SQLite rows still run.
        Skip.If(database == "postgres" && _postgres.Unavailable is not null, _postgres.Unavailable);
        (SqlDialect dialect, Action<string> run, IDisposable db) = Open(database);
        using (db)
        {
            run("CREATE TABLE t(k TEXT UNIQUE, v INTEGER NOT NULL)");
            run("INSERT INTO t(k, v) VALUES('a', 1)");

            // The exception type differs between the two drivers, so any type is accepted here and
            // the dialect has to judge it.
            Exception refusal = Assert.ThrowsAny<Exception>(() => run(statement));

            Assert.Equal(unique, dialect.IsUniqueViolation(refusal));
        }
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The returned action uses the returned connection, so the caller must dispose that only after
    /// the last statement.
    /// </summary>
    private (SqlDialect, Action<string>, IDisposable) Open(string database)
    {
        if (database == "sqlite")
        {
            // Without pooling, closing the connection releases the file, so the temporary
            // directory can be deleted.
            var sqlite = new SqliteConnection($"Data Source={_dir.File("dialect.db")};Pooling=False");
            sqlite.Open();
            return (SqliteDialect.Instance, sql =>
            {
                using SqliteCommand command = sqlite.CreateCommand();
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }, sqlite);
        }
        var postgres = new NpgsqlConnection(_postgres.NewDatabase());
        postgres.Open();
        return (PostgresDialect.Instance, sql =>
        {
            using var command = new NpgsqlCommand(sql, postgres);
            command.ExecuteNonQuery();
        }, postgres);
    }
}
