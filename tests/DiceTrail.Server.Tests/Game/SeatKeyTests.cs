using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Game;

/// <summary>
/// A reserved seat is entered with the entry key the searching login was given, not with the account's
/// id, so nobody behind the same address (a shared network) takes it, and a key of an earlier login
/// enters nothing.
/// </summary>
public sealed class SeatKeyTests
{
    private static async Task SearchAsync(RawClient lobby, int bet = 500)
    {
        await lobby.SendAsync(new SearchGameRequest((byte)1, 1, bet));
        Assert.Equal(1, (byte)(await lobby.ExpectAsync<SearchGameAnswer>()).Result);
    }

    private static async Task<int> EnterAsync(TestServer server, long number)
    {
        await using RawClient game = await RawClient.ConnectAsync(server.Game);
        await game.SendAsync(new EnterRequest(number));
        return (await game.ExpectAsync<EnterAnswer>()).UserId;
    }

    [Fact]
    public async Task Someone_behind_the_same_address_who_knows_the_account_id_cannot_take_the_seat_and_its_player_still_enters()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30, clock: new ManualClock());
        await using TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-victim");
        long account = player.AccountIn(server.Server.Store);
        await SearchAsync(player.Lobby!);

        // Same address (loopback), the account's id, and the name or ordinal guesses one might try.
        Assert.Equal(-1, await EnterAsync(server, account));
        Assert.Equal(-1, await EnterAsync(server, account + 1));
        Assert.NotEqual(account, player.EntryKey);

        await using RawClient game = await RawClient.ConnectAsync(server.Game);
        await game.SendAsync(new EnterRequest(player.EntryKey));
        Assert.Equal(1, (await game.ExpectAsync<EnterAnswer>()).UserId);
        Assert.Single(server.Server.Game.Rooms);
        Assert.Contains(server.Log.Warnings, l => l.Contains("enter without a seat reserved for its key"));
    }

    [Fact]
    public async Task The_key_of_an_earlier_login_is_refused_and_a_search_resumed_after_logging_in_again_enters_with_the_new_one()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30, clock: new ManualClock());
        // The first login searches, then its connection is lost before it enters.
        await using TestPlayer before = await TestPlayer.LoginAsync(server.Lobby, "device-back");
        await SearchAsync(before.Lobby!);
        await before.Lobby!.DisposeAsync();

        // Back at the lobby: a new login, a new key, and the search made again (its first bet given back).
        await using TestPlayer after = await TestPlayer.LoginAsync(server.Lobby, "device-back");
        Assert.NotEqual(before.EntryKey, after.EntryKey);
        Assert.Equal(before.Gold, after.Gold);
        Assert.Equal(-1, await EnterAsync(server, before.EntryKey));
        await SearchAsync(after.Lobby!);

        Assert.Equal(-1, await EnterAsync(server, before.EntryKey));
        await using RawClient game = await RawClient.ConnectAsync(server.Game);
        await game.SendAsync(new EnterRequest(after.EntryKey));
        Assert.Equal(1, (await game.ExpectAsync<EnterAnswer>()).UserId);
        Assert.Equal(before.Gold - 500, server.Server.Store.FindAccount(after.AccountIn(server.Server.Store))!.Gold);
    }

    [Fact]
    public async Task A_search_made_after_a_later_login_elsewhere_is_not_entered_with_the_earlier_logins_key()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30, clock: new ManualClock());
        await using TestPlayer first = await TestPlayer.LoginAsync(server.Lobby, "device-twice");
        await using TestPlayer second = await TestPlayer.LoginAsync(server.Lobby, "device-twice");

        // The first connection is still open and searches: its key is no longer the account's.
        await SearchAsync(first.Lobby!);

        Assert.Equal(-1, await EnterAsync(server, first.EntryKey));
        Assert.Equal(-1, await EnterAsync(server, second.EntryKey));
        Assert.Empty(server.Server.Game.Rooms);
    }
}
