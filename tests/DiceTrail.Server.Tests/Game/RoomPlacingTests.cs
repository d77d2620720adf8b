using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Game;

/// <summary>Which room a player is seated in: only with people of the same match size and bet, and only
/// in a room still taking people.</summary>
public sealed class RoomPlacingTests
{
    [Fact]
    public async Task People_share_a_room_only_with_the_same_size_and_bet_and_a_full_room_takes_nobody_more()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30);
        var players = new List<TestPlayer>();
        async Task<int[]> EnterAsync(byte size, int bet)
        {
            TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, $"device-{players.Count}");
            players.Add(player);
            return await player.SearchAndEnterAsync(size, bet: bet);
        }

        try
        {
            Assert.Equal(new[] { 1 }, await EnterAsync(1, 500));
            Assert.Equal(new[] { 1 }, await EnterAsync(1, 600));
            Assert.Equal(new[] { 1 }, await EnterAsync(2, 500));
            Assert.Equal(new[] { 1, 2 }, await EnterAsync(1, 500));
            // The first room of one against one is full now: the next such player opens another.
            Assert.Equal(new[] { 1 }, await EnterAsync(1, 500));
            Assert.Equal(new[] { 1, 2 }, await EnterAsync(2, 500));
            Assert.Equal(new[] { 1, 2 }, await EnterAsync(1, 600));
            Assert.Equal(4, server.Server.Game.Rooms.Count);
        }
        finally
        {
            foreach (TestPlayer player in players)
            {
                await player.DisposeAsync();
            }
        }
    }
}
