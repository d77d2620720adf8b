/*
 * Plays three parts against one running server: a host who creates a private room and sits in it,
 * a lobby client who looks the room up by its code, and a watcher who connects where the lookup
 * pointed. The order matters, since the code exists only once the create answer has come.
 */
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Game;

/// <summary>A private room is watched by its code, found through the lobby, and never shown on the public list.</summary>
public sealed class PrivateRoomWatchTests
{
    [Fact]
    public async Task A_private_rooms_match_is_watched_by_its_code_and_kept_off_the_list()
    {
        // A bot wait of 600 seconds keeps bots out while the test runs, so the host stays the only
        // user, as the single-user check below needs.
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 600);
        await using RawClient host = await RawClient.ConnectAsync(server.Lobby);
        await host.SendAsync(new LoginRequest(1, "device-private-host"));
        long entryKey = (await host.ExpectAsync<LoginAnswer>()).EntryKey;
        await host.SendAsync(new PrivateCreateRequest(1, 1, 500));
        PrivateCreateAnswer created = await host.ExpectAsync<PrivateCreateAnswer>();
        Assert.Equal(PrivateRoomResult.Found, created.Result);
        await using RawClient seat = await RawClient.ConnectAsync(created.Host, created.Port);
        await seat.SendAsync(new EnterRequest(entryKey));
        Assert.True((await seat.ExpectAsync<EnterAnswer>()).UserId >= 1);

        await using RawClient lobby = await RawClient.ConnectAsync(server.Lobby);
        await lobby.SendAsync(new LoginRequest(1, "device-private-watcher"));
        await lobby.ExpectAsync<LoginAnswer>();
        // Sent in lower case to show that a typed code need not match the case it was issued in.
        await lobby.SendAsync(new WatchFindRequest(created.Code.ToLowerInvariant()));
        WatchFindAnswer found = await lobby.ExpectAsync<WatchFindAnswer>();
        Assert.Equal((WatchResult.Accepted, created.Host, created.Port), (found.Result, found.Host, found.Port));

        await using RawClient watcher = await RawClient.ConnectAsync(found.Host, found.Port);
        await watcher.SendAsync(new WatchListRequest());
        // The room exists and can be watched at this moment, so the empty list shows it is held
        // back, not missing.
        Assert.Empty((await watcher.ExpectAsync<WatchListAnswer>()).Matches);
        await watcher.SendAsync(new WatchRequest(created.Code));
        Assert.Equal(new WatchAnswer(WatchResult.Accepted, 1), await watcher.ExpectAsync<WatchAnswer>());
        Assert.Equal("Guest1", Assert.Single((await watcher.ExpectAsync<UserListNotice>()).Users).Nickname);
        Assert.Equal(1, (await seat.ExpectAsync<WatchersNotice>()).Count);
    }
}
