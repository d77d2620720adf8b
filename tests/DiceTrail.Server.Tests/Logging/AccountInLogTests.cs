/*
 * Takes one player through login, search, entry and game start on a real server, then looks
 * through the captured log for what it must and must not contain.
 */
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Logging;

/// <summary>Log lines name accounts by a digest, and never write the entry key a login was given.</summary>
public sealed class AccountInLogTests
{
    [Fact]
    public async Task A_login_search_and_entry_log_the_account_by_its_digest_and_never_by_its_id()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30);
        await using TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-logged");
        await player.SearchAndEnterAsync();
        await player.Game!.SendAsync(new GameStartRequest());
        // The start notice comes after the entry, so those steps are behind the server when the
        // log is read.
        await player.Game.ExpectAsync<GameStartNotice>();

        // The expected digest comes from LogText.Account itself; the pattern check then makes sure
        // that it is eight hex digits and not the plain id.
        string digest = LogText.Account(player.AccountIn(server.Server.Store));
        Assert.Matches("^account #[0-9a-f]{8}$", digest);
        Assert.Contains(server.Log.Lines, l => l.Contains($"{digest} logged in"));
        Assert.Contains(server.Log.Lines, l => l.Contains($"{digest} sits in seat"));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains(player.AccountIn(server.Server.Store).ToString()));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains(player.EntryKey.ToString()));
    }
}
