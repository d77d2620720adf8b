/*
 * Checks how many store lanes StoreChoice.Lanes derives from parsed options: a number given with
 * --store-lanes wins with or without --database, which otherwise decides between 16 and 1.
 */
using System.Collections;
using DiceTrail.Server.Hosting;

namespace DiceTrail.Server.Tests.Hosting;

public sealed class StoreChoiceTests
{
    [Theory]
    [InlineData(new string[0], 1)]
    [InlineData(new[] { "--database", "Host=db.example.net;Database=d" }, 16)]
    [InlineData(new[] { "--database", "Host=db.example.net;Database=d", "--store-lanes", "4" }, 4)]
    [InlineData(new[] { "--store-lanes", "3" }, 3)]
    public void PostgreSQL_gets_many_store_lanes_and_SQLite_one_unless_a_number_is_set(string[] args, int lanes)
    {
        Assert.Equal(lanes, StoreChoice.Lanes(ServerOptions.Parse(args, new Hashtable())));
    }
}
