namespace DiceTrail.Server.Tests.Storage;

/// <summary>The tests that share one throw-away PostgreSQL server; they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "PostgreSQL";
}
