/*
 * Follows one private room from its code to a finished rematch across both lobbies. The host
 * creates the code through one lobby and the friend joins through the other; after the match both
 * log in again with the lobbies swapped, receive the same rematch offer and play it. The servers,
 * the database, Bet and StartingGold come from the rest of the class, and the store is read
 * directly at the end to check gold, results and ledger.
 */
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Hosting;

// Private rooms across the deployment: a code made through one lobby seats a friend who gives it to
// the other, and the rematch of their match is found through either.
public sealed partial class DeploymentTests
{
    [SkippableFact]
    public async Task A_code_made_through_one_lobby_seats_a_friend_of_the_other_and_their_rematch_is_found_through_either()
    {
        await using TestPlayer host = await TestPlayer.LoginAsync(_lobbies[0].Lobby, "device-host");
        await using TestPlayer friend = await TestPlayer.LoginAsync(_lobbies[1].Lobby, "device-friend");
        await host.Lobby!.SendAsync(new PrivateCreateRequest(1, 1, Bet));
        PrivateCreateAnswer created = await host.Lobby.ExpectAsync<PrivateCreateAnswer>();
        Assert.Equal(PrivateRoomResult.Found, created.Result);
        // The host enters first, so the friend entering below finds user 1 seated and gets { 1, 2
        // }.
        await host.EnterAsync(created.Host, created.Port, 1, Bet);

        await friend.Lobby!.SendAsync(new PrivateJoinRequest(created.Code, 1));
        PrivateJoinAnswer joined = await friend.Lobby.ExpectAsync<PrivateJoinAnswer>();
        Assert.Equal((PrivateRoomResult.Found, created.Host, created.Port), (joined.Result, joined.Host, joined.Port));
        Assert.Equal(new[] { 1, 2 }, await friend.EnterAsync(joined.Host, joined.Port, 1, Bet));
        await Task.WhenAll(host.PlayToEndAsync(), friend.PlayToEndAsync());

        // Back at the lobbies, each the other way round: the same offer through both.
        await using TestPlayer hostAgain = await TestPlayer.LoginAsync(_lobbies[1].Lobby, "device-host");
        await using TestPlayer friendAgain = await TestPlayer.LoginAsync(_lobbies[0].Lobby, "device-friend");
        RematchNotice offer = await hostAgain.Lobby!.ExpectAsync<RematchNotice>();
        Assert.Equal(offer, await friendAgain.Lobby!.ExpectAsync<RematchNotice>());
        // In the rematch nobody is the host: both players join with the offered code, and the
        // check on the ports shows that they landed on the same game server.
        foreach (TestPlayer player in new[] { hostAgain, friendAgain })
        {
            await player.Lobby!.SendAsync(new PrivateJoinRequest(offer.Code, 1));
            PrivateJoinAnswer seat = await player.Lobby.ExpectAsync<PrivateJoinAnswer>();
            Assert.Equal(PrivateRoomResult.Found, seat.Result);
            await player.EnterAsync(seat.Host, seat.Port, 1, Bet);
        }
        Assert.Equal(hostAgain.GamePort, friendAgain.GamePort);
        await Task.WhenAll(hostAgain.PlayToEndAsync(), friendAgain.PlayToEndAsync());

        using var store = new PostgresGameStore(_database);
        // The second logins used the same device names, so the accounts of the first two players
        // hold both matches.
        long[] accounts = { host.AccountIn(store), friend.AccountIn(store) };
        // Gold only changes hands between the two: after two matches they still own 2 * 10,000 =
        // 20,000 together, whoever won.
        Assert.Equal(2 * StartingGold, accounts.Sum(a => store.FindAccount(a)!.Gold));
        Assert.All(accounts, a =>
        {
            Account account = store.FindAccount(a)!;
            Assert.Equal(2, account.Wins + account.Losses);
            // The ledger explains the whole balance, so its entries must cover the starting gold
            // as well as bets and winnings.
            Assert.Equal(account.Gold, store.Ledger(a).Sum(e => e.Delta));
        });
    }
}
