using DiceTrail.Protocol.Ids;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Lobby;

public sealed class LobbyProtocolTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private RawClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(s => { s.StartingGold = 5000; s.BoxPrice = 3000; s.AdvertGold = 100; s.MinClientVersion = 2;
            s.AdvertRewards["gem"] = 250; });
        _client = await RawClient.ConnectAsync(_server.Lobby);
    }

    public async Task DisposeAsync()
    {
        await _client.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>Log in; the account's id, which only the servers know (found through the store by the device).</summary>
    private async Task<long> LoginAsync(string device = "device-a")
    {
        await _client.SendAsync(TCP_ID.DG_LOGIN_REQ, 2, device);
        Message ack = await _client.ExpectAsync(TCP_ID.DG_LOGIN_ACK);
        Assert.Equal(1, ack.I32());
        return _server.Server.Store.FindDevice(device)!.Id;
    }

    [Fact]
    public async Task A_new_device_logs_in_to_a_new_account_and_again_to_the_same()
    {
        await _client.SendAsync(TCP_ID.DG_LOGIN_REQ, 2, "device-a");
        Message ack = await _client.ExpectAsync(TCP_ID.DG_LOGIN_ACK);
        Assert.Equal(1, ack.I32());
        long key = ack.I64();
        // Nickname, gold, the box's price, wins, losses, item count.
        Assert.Equal(("", 5000, 3000, 0, 0, 1), (ack.Text(), ack.I32(), ack.I32(), ack.I32(), ack.I32(), ack.I32()));
        ack.I64();
        Assert.Equal((1, 1), (ack.I32(), ack.I32()));
        long id = _server.Server.Store.FindDevice("device-a")!.Id;

        // The same account again (as the store tells); the login answer's int64 is a new entry key each
        // time and never the account's id.
        await _client.SendAsync(TCP_ID.DG_LOGIN_REQ, 2, "device-a");
        Message again = await _client.ExpectAsync(TCP_ID.DG_LOGIN_ACK);
        Assert.Equal(1, again.I32());
        long secondKey = again.I64();
        Assert.Equal(id, _server.Server.Store.FindDevice("device-a")!.Id);
        Assert.DoesNotContain(id, new[] { key, secondKey });
        Assert.NotEqual(key, secondKey);
        Assert.True(key > 0 && secondKey > 0);
    }

    [Theory]
    [InlineData(1, -2)]
    [InlineData(0, -2)]
    public async Task An_old_client_is_told_to_update(int version, int result)
    {
        await _client.SendAsync(TCP_ID.DG_LOGIN_REQ, version, "device-a");
        Assert.Equal(result, (await _client.ExpectAsync(TCP_ID.DG_LOGIN_ACK)).I32());
    }

    [Theory]
    [InlineData(" Kim ", 1, "Kim")]
    [InlineData("김철수", 1, "김철수")]
    [InlineData("abcdefghijkl", 1, "abcdefghijkl")]
    [InlineData("abcdefghijklm", -1, "abcdefghijklm")]
    [InlineData("", -1, "")]
    [InlineData("   ", -1, "   ")]
    [InlineData("a\u0007b", -1, "a\u0007b")]
    [InlineData("a\u200Bb", -1, "a\u200Bb")]
    public async Task Nicknames_are_checked_and_answered_in_the_servers_spelling(string requested, int result, string answered)
    {
        await LoginAsync();
        await _client.SendAsync(TCP_ID.DG_NICK_REGISTER_REQ, requested);
        Message ack = await _client.ExpectAsync(TCP_ID.DG_NICK_REGISTER_ACK);
        Assert.Equal((result, answered), (ack.I32(), ack.Text()));
    }

    [Theory]
    [InlineData("LEE")]
    [InlineData("Ｌｅｅ")]
    [InlineData("Lее")]
    public async Task A_nickname_held_by_another_account_is_taken(string lookAlike)
    {
        await LoginAsync("device-b");
        await _client.SendAsync(TCP_ID.DG_NICK_REGISTER_REQ, "Lee");
        Assert.Equal(1, (await _client.ExpectAsync(TCP_ID.DG_NICK_REGISTER_ACK)).I32());
        await using RawClient other = await RawClient.ConnectAsync(_server.Lobby);
        await other.SendAsync(TCP_ID.DG_LOGIN_REQ, 2, "device-c");
        await other.ExpectAsync(TCP_ID.DG_LOGIN_ACK);

        await other.SendAsync(TCP_ID.DG_NICK_REGISTER_REQ, lookAlike);

        Assert.Equal(0, (await other.ExpectAsync(TCP_ID.DG_NICK_REGISTER_ACK)).I32());
    }

    [Fact]
    public async Task A_box_grants_a_drawn_character_for_its_price_and_is_refused_without_the_gold()
    {
        long id = await LoginAsync();
        await _client.SendAsync(TCP_ID.DG_ITEM_BUY_REQ, (byte)1);
        Message ack = await _client.ExpectAsync(TCP_ID.DG_ITEM_BUY_ACK);
        Assert.Equal((1, 1), (ack.I32(), (int)ack.U8()));
        int character = ack.I32();
        Assert.InRange(character, 1, 21);
        // The free character drawn again is one level more of it.
        int level = character == 1 ? 2 : 1;
        Assert.Equal((level, 2000), (ack.I32(), ack.I32()));

        await _client.SendAsync(TCP_ID.DG_ITEM_BUY_REQ, (byte)1);
        Assert.Equal(0, (await _client.ExpectAsync(TCP_ID.DG_ITEM_BUY_ACK)).I32());
        await _client.SendAsync(TCP_ID.DG_ITEM_BUY_REQ, (byte)2);
        Assert.Equal(-1, (await _client.ExpectAsync(TCP_ID.DG_ITEM_BUY_ACK)).I32());

        Account account = _server.Server.Store.FindAccount(id)!;
        Assert.Equal(new[] { 1, character }.Distinct(), account.Items.Select(i => i.ItemId));
        Assert.Equal(2000, _server.Server.Store.Ledger(id).Sum(e => e.Delta));
    }

    [Fact]
    public async Task Adverts_pay_until_the_ticket_rule_runs_out()
    {
        await LoginAsync();
        var balances = new List<int>();
        foreach (string type in new[] { "coin", "gem", "coin", "coin", "coin", "coin", "coin", "fake\nwarn forged" })
        {
            await _client.SendAsync(TCP_ID.DG_GOLD_MINING_REQ, type);
            balances.Add((await _client.ExpectAsync(TCP_ID.DG_GOLD_MINING_ACK)).I32());
        }
        Assert.Equal(new[] { 5100, 5350, 5450, 5550, 5650, 5750, 5850, 5850 }, balances);
        Assert.Contains(_server.Log.Warnings, l => l.Contains("\"fake\\u000Awarn forged\" beyond the ad-view tickets"));
    }

    [Theory]
    [InlineData((byte)1, 2, 500, "character 2 not owned")]
    [InlineData((byte)1, 1, 6000, "more than the balance")]
    [InlineData((byte)1, 1, -5, "bet -5")]
    [InlineData((byte)5, 1, 500, "match size 5")]
    public async Task A_search_the_account_cannot_make_is_refused_and_takes_nothing(byte size, int character, int bet, string reason)
    {
        long id = await LoginAsync();
        await _client.SendAsync(TCP_ID.NG_SEARCHGAME_REQ, size, character, bet);
        Message ack = await _client.ExpectAsync(TCP_ID.NG_SEARCHGAME_ACK);
        Assert.Equal(0, ack.U8());
        ack.I32();
        Assert.Equal(("", (ushort)0), (ack.Text(), ack.U16()));
        Assert.Equal(5000, _server.Server.Store.FindAccount(id)!.Gold);
        Assert.Contains(_server.Log.Warnings, l => l.Contains(reason));
    }

    [Fact]
    public async Task A_bet_whose_seat_was_never_entered_is_back_in_the_balance_at_the_next_login()
    {
        long id = await LoginAsync();
        await _client.SendAsync(TCP_ID.NG_SEARCHGAME_REQ, (byte)1, 1, 500);
        Assert.Equal(1, (await _client.ExpectAsync(TCP_ID.NG_SEARCHGAME_ACK)).U8());
        Assert.Equal(4500, _server.Server.Store.FindAccount(id)!.Gold);

        // The client never reached the game server and came back to the lobby.
        await _client.SendAsync(TCP_ID.DG_LOGIN_REQ, 2, "device-a");
        Message ack = await _client.ExpectAsync(TCP_ID.DG_LOGIN_ACK);
        Assert.Equal(1, ack.I32());
        ack.I64();
        ack.Text();
        Assert.Equal(5000, ack.I32());
        Assert.Contains(_server.Server.Store.Ledger(id), e => e.Kind == "refund" && e.Delta == 500);
    }

    [Fact]
    public async Task A_search_names_the_game_servers_public_host_and_the_port_it_listens_on()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.PublicHost = "games.example");
        await using RawClient client = await RawClient.ConnectAsync(server.Lobby);
        await client.SendAsync(TCP_ID.DG_LOGIN_REQ, 1, "device-a");
        await client.ExpectAsync(TCP_ID.DG_LOGIN_ACK);

        await client.SendAsync(TCP_ID.NG_SEARCHGAME_REQ, (byte)2, 1, 0);

        Message ack = await client.ExpectAsync(TCP_ID.NG_SEARCHGAME_ACK);
        Assert.Equal((1, 3), (ack.U8(), ack.I32()));
        Assert.Equal(("games.example", (ushort)server.Game.Port), (ack.Text(), ack.U16()));
    }

    [Fact]
    public async Task A_search_names_the_public_port_when_one_is_set_as_for_a_port_forward()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.PublicPort = 40123);
        await using RawClient client = await RawClient.ConnectAsync(server.Lobby);
        await client.SendAsync(TCP_ID.DG_LOGIN_REQ, 1, "device-a");
        await client.ExpectAsync(TCP_ID.DG_LOGIN_ACK);

        await client.SendAsync(TCP_ID.NG_SEARCHGAME_REQ, (byte)2, 1, 0);

        Message ack = await client.ExpectAsync(TCP_ID.NG_SEARCHGAME_ACK);
        Assert.Equal((1, 3), (ack.U8(), ack.I32()));
        Assert.Equal(("127.0.0.1", (ushort)40123), (ack.Text(), ack.U16()));
    }

    [Fact]
    public async Task Logins_are_refused_during_maintenance()
    {
        await using TestServer closed = await TestServer.StartAsync(s => s.Maintenance = true);
        await using RawClient client = await RawClient.ConnectAsync(closed.Lobby);
        await client.SendAsync(TCP_ID.DG_LOGIN_REQ, 1, "device-a");
        Message ack = await client.ExpectAsync(TCP_ID.DG_LOGIN_ACK);
        Assert.Equal(-3, ack.I32());
    }

    [Fact]
    public async Task Requests_before_login_change_nothing()
    {
        await _client.SendAsync(TCP_ID.DG_ITEM_BUY_REQ, (byte)1);
        await _client.SendAsync(TCP_ID.NG_SEARCHGAME_REQ, (byte)1, 1, 500);
        await _client.SendAsync(TCP_ID.DG_NICK_REGISTER_REQ, "Ghost");
        Assert.Equal(-1, (await _client.ExpectAsync(TCP_ID.DG_ITEM_BUY_ACK)).I32());
        Assert.Equal(0, (await _client.ExpectAsync(TCP_ID.NG_SEARCHGAME_ACK)).U8());
        Assert.Equal(-1, (await _client.ExpectAsync(TCP_ID.DG_NICK_REGISTER_ACK)).I32());
    }
}
