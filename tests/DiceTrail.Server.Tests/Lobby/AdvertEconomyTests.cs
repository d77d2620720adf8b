using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Lobby;

/// <summary>
/// Advert rewards against the server's own ticket rule, whatever clients send: claims sent in a
/// burst, repeated, or split over two connections of one device are paid no more often than 7
/// tickets and one more per 600 seconds of the server's clock allow.
/// </summary>
public sealed class AdvertEconomyTests : IAsyncLifetime
{
    private const int StartingGold = 1000;
    private readonly ManualClock _clock = new();
    private TestServer _server = null!;

    // The clock jumps ten minutes while both connections stay open. The heartbeat timeout is
    // counted on the same clock, so it has to outlast the jump: otherwise the first heartbeat
    // round after it closes both connections, and a claim whose answer is slower than that round
    // (a busy machine) never gets one.
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(s => { s.StartingGold = StartingGold; s.AdvertGold = 100; s.HeartbeatTimeout = 3600; }, _clock);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Repeated_claims_in_a_burst_over_two_connections_are_paid_seven_times_then_once_per_ten_minutes()
    {
        await using var first = await RawClient.ConnectAsync(_server.Lobby);
        await using var second = await RawClient.ConnectAsync(_server.Lobby);
        // One device on two connections: one account (found through the store), each login its own entry key.
        long firstKey = await LoginAsync(first);
        Assert.NotEqual(firstKey, await LoginAsync(second));
        long account = _server.Server.Store.FindDevice("one-device")!.Id;

        // Every claim is sent before any answer is read.
        for (int i = 0; i < 6; i++) await first.SendAsync(new GoldMiningRequest("coins"));
        for (int i = 0; i < 4; i++) await second.SendAsync(new GoldMiningRequest("coins"));
        var balances = new List<int>();
        for (int i = 0; i < 6; i++) balances.Add((await first.ExpectAsync<GoldMiningAnswer>()).Balance);
        for (int i = 0; i < 4; i++) balances.Add((await second.ExpectAsync<GoldMiningAnswer>()).Balance);
        // The two connections' claims are handled side by side, so only the highest answer is the total.
        Assert.Equal(StartingGold + 700, balances.Max());
        Assert.Equal(StartingGold + 700, _server.Server.Store.FindAccount(account)!.Gold);

        _clock.Advance(599);
        Assert.Equal(StartingGold + 700, await ClaimAsync(first));
        _clock.Advance(1);
        Assert.Equal(StartingGold + 800, await ClaimAsync(first));
        Assert.Equal(StartingGold + 800, await ClaimAsync(second));

        var adverts = _server.Server.Store.Ledger(account).Where(e => e.Kind == "advert").ToList();
        Assert.Equal(8, adverts.Count);
        Assert.Equal(8, adverts.Select(e => e.GrantKey).Distinct().Count());
        Assert.Equal(StartingGold + 800, _server.Server.Store.FindAccount(account)!.Gold);
    }

    private static async Task<long> LoginAsync(RawClient client)
    {
        await client.SendAsync(new LoginRequest(1, "one-device"));
        LoginAnswer ack = await client.ExpectAsync<LoginAnswer>();
        Assert.Equal(1, (int)ack.Result);
        return ack.EntryKey;
    }

    private static async Task<int> ClaimAsync(RawClient client)
    {
        await client.SendAsync(new GoldMiningRequest("coins"));
        return (await client.ExpectAsync<GoldMiningAnswer>()).Balance;
    }
}
