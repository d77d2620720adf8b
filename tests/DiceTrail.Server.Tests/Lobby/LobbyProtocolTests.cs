/*
 * Exercises the lobby over a real connection: a test sends requests through RawClient, reads the
 * answers, and often compares them with the server's store or log. InitializeAsync starts a server
 * on a new data directory for each test and connects one client, which still has to log in. That
 * server demands client version 2, so logins to it carry a 2. Tests that need other settings start
 * a server of their own, without that minimum, and log in with version 1.
 */
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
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
        // The amounts are chosen for the tests below: 5000 gold pays for one box at 3000 but not
        // for two, and "gem" has a reward of its own beside the general 100.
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
        await _client.SendAsync(new LoginRequest(2, device));
        LoginAnswer ack = await _client.ExpectAsync<LoginAnswer>();
        Assert.Equal(1, (int)ack.Result);
        return _server.Server.Store.FindDevice(device)!.Id;
    }

    [Fact]
    public async Task A_new_device_logs_in_to_a_new_account_and_again_to_the_same()
    {
        await _client.SendAsync(new LoginRequest(2, "device-a"));
        LoginAnswer ack = await _client.ExpectAsync<LoginAnswer>();
        Assert.Equal(1, (int)ack.Result);
        long key = ack.EntryKey;
        // Nickname, gold, the box's price, wins, losses, item count.
        Assert.Equal(("", 5000, 3000, 0, 0, 1), (ack.Nickname, ack.Gold, ack.BoxPrice, ack.Wins, ack.Losses, ack.Items.Count));
        // Character 1 at level 1 is what each new account owns; the box and search tests count on
        // it.
        Assert.Equal((1, 1), (ack.Items[0].ItemId, ack.Items[0].Level));
        long id = _server.Server.Store.FindDevice("device-a")!.Id;

        // The same account again (as the store tells); the login answer's int64 is a new entry key each
        // time and never the account's id.
        await _client.SendAsync(new LoginRequest(2, "device-a"));
        LoginAnswer again = await _client.ExpectAsync<LoginAnswer>();
        Assert.Equal(1, (int)again.Result);
        long secondKey = again.EntryKey;
        Assert.Equal(id, _server.Server.Store.FindDevice("device-a")!.Id);
        Assert.DoesNotContain(id, new[] { key, secondKey });
        Assert.NotEqual(key, secondKey);
        Assert.True(key > 0 && secondKey > 0);
    }

    /// <summary>
    /// The minimum is 2, so 1 is the nearest version that must be turned away.
    /// </summary>
    [Theory]
    [InlineData(1, -2)]
    [InlineData(0, -2)]
    public async Task An_old_client_is_told_to_update(int version, int result)
    {
        await _client.SendAsync(new LoginRequest(version, "device-a"));
        Assert.Equal(result, (int)(await _client.ExpectAsync<LoginAnswer>()).Result);
    }

    /// <summary>
    /// An accepted name comes back trimmed, a refused one exactly as it was sent, blanks included.
    /// Twelve letters are the longest accepted name and thirteen the shortest refused for length.
    /// The last two rows hide a control character and a zero-width space between two letters.
    /// </summary>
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
        await _client.SendAsync(new NicknameRequest(requested));
        NicknameAnswer ack = await _client.ExpectAsync<NicknameAnswer>();
        Assert.Equal((result, answered), ((int)ack.Result, ack.Nickname));
    }

    /// <summary>
    /// The same name in capitals, in full-width letters, and with Cyrillic letters that look like
    /// the Latin ones.
    /// </summary>
    [Theory]
    [InlineData("LEE")]
    [InlineData("Ｌｅｅ")]
    [InlineData("Lее")]
    public async Task A_nickname_held_by_another_account_is_taken(string lookAlike)
    {
        await LoginAsync("device-b");
        await _client.SendAsync(new NicknameRequest("Lee"));
        Assert.Equal(1, (int)(await _client.ExpectAsync<NicknameAnswer>()).Result);
        // A second connection logs in as another device, so the name is asked for by a different
        // account while the first still holds it.
        await using RawClient other = await RawClient.ConnectAsync(_server.Lobby);
        await other.SendAsync(new LoginRequest(2, "device-c"));
        await other.ExpectAsync<LoginAnswer>();

        await other.SendAsync(new NicknameRequest(lookAlike));

        // Taken is answered with 0, which a client can tell from the -1 for a malformed name.
        Assert.Equal(0, (int)(await other.ExpectAsync<NicknameAnswer>()).Result);
    }

    [Fact]
    public async Task A_box_grants_a_drawn_character_for_its_price_and_is_refused_without_the_gold()
    {
        long id = await LoginAsync();
        await _client.SendAsync(new ItemBuyRequest((byte)1));
        ItemBuyAnswer ack = await _client.ExpectAsync<ItemBuyAnswer>();
        Assert.Equal((1, 1), ((int)ack.Result, (int)ack.Kind));
        int character = ack.ItemId;
        Assert.InRange(character, 1, 21);
        // The free character drawn again is one level more of it.
        int level = character == 1 ? 2 : 1;
        // 5000 less the price of 3000 leaves 2000.
        Assert.Equal((level, 2000), (ack.Level, ack.Balance));

        // The remaining 2000 no longer covers the price, hence 0.
        await _client.SendAsync(new ItemBuyRequest((byte)1));
        Assert.Equal(0, (int)(await _client.ExpectAsync<ItemBuyAnswer>()).Result);
        // With the same 2000 gold, kind 2 is answered with -1 and not 0, so the refusal is about
        // the kind and not the balance.
        await _client.SendAsync(new ItemBuyRequest((byte)2));
        Assert.Equal(-1, (int)(await _client.ExpectAsync<ItemBuyAnswer>()).Result);

        Account account = _server.Server.Store.FindAccount(id)!;
        // Distinct covers both draws: character 1 again leaves the single item 1, while character
        // 7, say, leaves 1 and 7 in that order.
        Assert.Equal(new[] { 1, character }.Distinct(), account.Items.Select(i => i.ItemId));
        // The starting 5000 and the price of -3000 are both booked, and the two refused purchases
        // must add nothing.
        Assert.Equal(2000, _server.Server.Store.Ledger(id).Sum(e => e.Delta));
    }

    [Fact]
    public async Task Adverts_pay_until_the_ticket_rule_runs_out()
    {
        await LoginAsync();
        var balances = new List<int>();
        // Seven claims use up the tickets, whatever their type: six pay 100 and "gem" pays 250,
        // which takes 5000 to 5850. The eighth is still answered, with the balance unchanged.
        foreach (string type in new[] { "coin", "gem", "coin", "coin", "coin", "coin", "coin", "fake\nwarn forged" })
        {
            await _client.SendAsync(new GoldMiningRequest(type));
            balances.Add((await _client.ExpectAsync<GoldMiningAnswer>()).Balance);
        }
        Assert.Equal(new[] { 5100, 5350, 5450, 5550, 5650, 5750, 5850, 5850 }, balances);
        // The line break in the client's text must reach the log as an escape; written raw, it
        // would begin a new line that reads like a warning of the server's own.
        Assert.Contains(_server.Log.Warnings, l => l.Contains("\"fake\\u000Awarn forged\" beyond the ad-view tickets"));
    }

    /// <summary>
    /// Each row breaks one condition and keeps the others valid: a character the new account does
    /// not own, a bet above its 5000, a negative bet, and a match size that is not offered.
    /// </summary>
    [Theory]
    [InlineData((byte)1, 2, 500, "character 2 not owned")]
    [InlineData((byte)1, 1, 6000, "more than the balance")]
    [InlineData((byte)1, 1, -5, "bet -5")]
    [InlineData((byte)5, 1, 500, "match size 5")]
    public async Task A_search_the_account_cannot_make_is_refused_and_takes_nothing(byte size, int character, int bet, string reason)
    {
        long id = await LoginAsync();
        await _client.SendAsync(new SearchGameRequest(size, character, bet));
        SearchGameAnswer ack = await _client.ExpectAsync<SearchGameAnswer>();
        Assert.Equal(0, (byte)ack.Result);
        // The client learns only that it was refused, with no address to go to; the reason is in
        // the server's log.
        Assert.Equal(("", (ushort)0), (ack.Host, ack.Port));
        Assert.Equal(5000, _server.Server.Store.FindAccount(id)!.Gold);
        Assert.Contains(_server.Log.Warnings, l => l.Contains(reason));
    }

    [Fact]
    public async Task A_bet_whose_seat_was_never_entered_is_back_in_the_balance_at_the_next_login()
    {
        long id = await LoginAsync();
        await _client.SendAsync(new SearchGameRequest((byte)1, 1, 500));
        Assert.Equal(1, (byte)(await _client.ExpectAsync<SearchGameAnswer>()).Result);
        // The bet is taken when the search is granted, before any seat is entered: 5000 - 500.
        Assert.Equal(4500, _server.Server.Store.FindAccount(id)!.Gold);

        // The client never reached the game server and came back to the lobby.
        await _client.SendAsync(new LoginRequest(2, "device-a"));
        LoginAnswer ack = await _client.ExpectAsync<LoginAnswer>();
        Assert.Equal(1, (int)ack.Result);
        // The refund is booked before the login is answered, so the answer already shows 4500 +
        // 500.
        Assert.Equal(5000, ack.Gold);
        Assert.Contains(_server.Server.Store.Ledger(id), e => e.Kind == "refund" && e.Delta == 500);
    }

    [Fact]
    public async Task A_search_names_the_game_servers_public_host_and_the_port_it_listens_on()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.PublicHost = "games.example");
        await using RawClient client = await RawClient.ConnectAsync(server.Lobby);
        await client.SendAsync(new LoginRequest(1, "device-a"));
        await client.ExpectAsync<LoginAnswer>();

        await client.SendAsync(new SearchGameRequest((byte)2, 1, 0));

        SearchGameAnswer ack = await client.ExpectAsync<SearchGameAnswer>();
        Assert.Equal((1, 3), ((byte)ack.Result, ack.Detail));
        // PublicHost replaces only the name; the port is still the one the system gave to the game
        // server.
        Assert.Equal(("games.example", (ushort)server.Game.Port), (ack.Host, ack.Port));
    }

    [Fact]
    public async Task A_search_names_the_public_port_when_one_is_set_as_for_a_port_forward()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.PublicPort = 40123);
        await using RawClient client = await RawClient.ConnectAsync(server.Lobby);
        await client.SendAsync(new LoginRequest(1, "device-a"));
        await client.ExpectAsync<LoginAnswer>();

        await client.SendAsync(new SearchGameRequest((byte)2, 1, 0));

        SearchGameAnswer ack = await client.ExpectAsync<SearchGameAnswer>();
        Assert.Equal((1, 3), ((byte)ack.Result, ack.Detail));
        // The reverse case: the host stays the loopback address, while 40123 is passed on although
        // the server was started on a port of the system's choice.
        Assert.Equal(("127.0.0.1", (ushort)40123), (ack.Host, ack.Port));
    }

    [Fact]
    public async Task Logins_are_refused_during_maintenance()
    {
        await using TestServer closed = await TestServer.StartAsync(s => s.Maintenance = true);
        await using RawClient client = await RawClient.ConnectAsync(closed.Lobby);
        await client.SendAsync(new LoginRequest(1, "device-a"));
        LoginAnswer ack = await client.ExpectAsync<LoginAnswer>();
        // Maintenance has a code of its own, apart from the -2 that tells a client to update.
        Assert.Equal(-3, (int)ack.Result);
    }

    [Fact]
    public async Task Requests_before_login_change_nothing()
    {
        // All three requests go out before an answer is read, and each must still get one. The
        // refusal codes differ by message: -1 for the purchase and the nickname, 0 for the search.
        await _client.SendAsync(new ItemBuyRequest((byte)1));
        await _client.SendAsync(new SearchGameRequest((byte)1, 1, 500));
        await _client.SendAsync(new NicknameRequest("Ghost"));
        Assert.Equal(-1, (int)(await _client.ExpectAsync<ItemBuyAnswer>()).Result);
        Assert.Equal(0, (byte)(await _client.ExpectAsync<SearchGameAnswer>()).Result);
        Assert.Equal(-1, (int)(await _client.ExpectAsync<NicknameAnswer>()).Result);
    }
}
