/*
 * Tests the limit on new accounts at two levels. The first test logs in to a running lobby from
 * two loopback addresses and moves a manual clock to win back an allowance. The second calls
 * NewAccountLimit directly from parallel lanes and counts what was granted.
 */
using System.Net;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Lobby;

/// <summary>New accounts, each with the starting gold, per address and hour.</summary>
public sealed class NewAccountLimitTests
{
    private static async Task<int> LoginAsync(TestServer server, string device, IPAddress? from = null)
    {
        // Each login uses a new connection, so a count that lasts across logins has to belong to
        // the address.
        await using RawClient client = await RawClient.ConnectAsync(server.Lobby, from: from);
        await client.SendAsync(new LoginRequest(1, device));
        return (int)(await client.ExpectAsync<LoginAnswer>()).Result;
    }

    [Fact]
    public async Task One_address_creates_its_hourly_accounts_and_no_more_while_known_devices_and_other_addresses_get_in()
    {
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(s => s.NewAccountsPerHour = 3, clock);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(1, await LoginAsync(server, $"device-{i}"));
        }

        Assert.Equal(-1, await LoginAsync(server, "device-one-too-many"));
        // A known device creates no account, so it gets in although its address has used up the
        // hour's allowance.
        Assert.Equal(1, await LoginAsync(server, "device-0"));
        Assert.Equal(1, await LoginAsync(server, "device-next-door", IPAddress.Parse("127.0.0.2")));
        Assert.Null(server.Server.Store.FindDevice("device-one-too-many"));
        Assert.Contains(server.Log.Warnings, l => l.Contains("new account refused to 127.0.0.1"));

        // At 3 an hour one allowance returns every 1200 seconds, so the refused device need not
        // wait the full hour.
        clock.Advance(3600 / 3);
        Assert.Equal(1, await LoginAsync(server, "device-one-too-many"));
    }

    [Fact]
    public void Logins_on_several_store_lanes_at_once_are_each_counted_once()
    {
        // This clock is not advanced, so no allowance returns during the run.
        var limit = new DiceTrail.Server.Lobby.NewAccountLimit(new ManualClock(), perHour: 2);
        const int Lanes = 8, Addresses = 3000;

        int[] granted = new int[Lanes];
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            // Every lane asks three times for every address: two are let in, whichever lanes ask first.
            for (int i = 0; i < Addresses * 3; i++)
            {
                // The lane number shifts the start, so lanes work on neighbouring addresses at the
                // same time and compete for them. Index 2999 gives 10.0.11.183.
                if (limit.TryCreate($"10.0.{(i + lane) % Addresses / 256}.{(i + lane) % Addresses % 256}"))
                {
                    // Each lane writes only its own slot, so the counting needs no lock.
                    granted[lane]++;
                }
            }
        });

        Assert.Equal(2 * Addresses, granted.Sum());
    }
}
