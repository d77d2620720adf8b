/*
 * Sends malformed, excessive, late or oddly split bytes to a running server and checks that it
 * closes the offending connection and goes on serving the others. Most tests pair a connection
 * that misbehaves with one that does not, wait for the first to be closed, and then have the
 * second ask something and get its answer. RawClient sends the raw bytes and can be told to leave
 * heartbeats unanswered.
 */
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Tests.Hosting;

namespace DiceTrail.Server.Tests.Net;

public sealed class ConnectionHardeningTests
{
    /// <summary>
    /// Each begins with a payload length and an identifier, two bytes each, low byte first: FF 7F
    /// announces 32767 bytes. Login is 105, with an int32 version and a text ended by zero. So a
    /// device id of one byte makes a length of 4 + 1 + 1 = 6, and in the UTF-8 cases the lengths
    /// are right and the text alone is at fault.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        // A header announcing more than any message can hold.
        { "length past the buffer", new byte[] { 0xFF, 0x7F, 105, 0 } },
        // A login whose payload ends inside its int32 version.
        { "payload too short", new byte[] { 2, 0, 105, 0, 1, 0 } },
        // A login whose device id has no terminating zero inside the payload.
        { "text without its end", new byte[] { 7, 0, 105, 0, 1, 0, 0, 0, 0x61, 0x62, 0x63 } },
        // Device ids that are not UTF-8: read with replacement characters, FF and FE were one account.
        { "device id byte FF", new byte[] { 6, 0, 105, 0, 1, 0, 0, 0, 0xFF, 0 } },
        { "device id byte FE", new byte[] { 6, 0, 105, 0, 1, 0, 0, 0, 0xFE, 0 } },
        { "a lone continuation byte", new byte[] { 7, 0, 105, 0, 1, 0, 0, 0, 0x61, 0x80, 0 } },
        { "an overlong slash", new byte[] { 7, 0, 105, 0, 1, 0, 0, 0, 0xC0, 0xAF, 0 } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_message_closes_that_connection_only(string what, byte[] bytes)
    {
        await using TestServer server = await TestServer.StartAsync();
        await using RawClient bad = await RawClient.ConnectAsync(server.Lobby);
        // Connected before the bad bytes are sent, so it is open while the other is being closed.
        await using RawClient good = await RawClient.ConnectAsync(server.Lobby);

        await bad.SendRawAsync(bytes);
        await bad.WaitClosedAsync();

        await good.SendAsync(new LoginRequest(1, "device-good"));
        Assert.Equal(1, (int)(await good.ExpectAsync<LoginAnswer>()).Result);
        // Two wordings, because an impossible length is reported differently from a payload that
        // cannot be read.
        Assert.Contains(server.Log.Warnings, l => l.Contains("malformed") || l.Contains("more than any message"));
        // Bad input from a client is logged as a warning; an error would mean it had upset the
        // server itself.
        Assert.Empty(server.Log.Errors);
        Assert.True(bad.Closed.IsCompleted, what);
    }

    [Fact]
    public async Task A_flood_closes_the_flooding_connection_only()
    {
        await using TestServer server = await TestServer.StartAsync(s => { s.RateLimit = 20; s.RateBurst = 40; });
        await using RawClient flood = await RawClient.ConnectAsync(server.Game);
        await using RawClient calm = await RawClient.ConnectAsync(server.Game);

        // 200 whole messages in one send, five times the burst of 40, each valid on its own: their
        // number is the offence.
        await flood.SendRawAsync(Enumerable.Repeat(new byte[] { 0, 0, 0x61, 0xEA }, 200).SelectMany(b => b).ToArray());
        await flood.WaitClosedAsync();

        // The result -1 turns the request down, but an answer at all shows that the connection is
        // still served.
        await calm.SendAsync(new ReenterRequest(1, 0));
        Assert.Equal(-1, (int)(await calm.ExpectAsync<ReenterAnswer>()).Result);
        Assert.Contains(server.Log.Warnings, l => l.Contains("messages a second"));
    }

    [Fact]
    public async Task Answers_to_heartbeats_asked_faster_than_the_rate_limit_do_not_count_as_a_flood()
    {
        // The app's paced server asks every few milliseconds, far above the message rate.
        await using TestServer server = await TestServer.StartAsync(s => { s.HeartbeatInterval = 0.005; s.RateLimit = 20; s.RateBurst = 40; });
        await using RawClient client = await RawClient.ConnectAsync(server.Game);

        // At one request per 5 ms, 300 take about 1.5 s. Counted as ordinary messages, the answers
        // would be allowed 40 + 20 × 1.5 = 70 in that time, so the connection would have been
        // closed well before the end.
        await Wait.UntilAsync(() => client.HeartbeatsSeen >= 300 || client.Closed.IsCompleted);

        Assert.False(client.Closed.IsCompleted, "closed as a flood");
        await client.SendAsync(new ReenterRequest(1, 0));
        Assert.Equal(-1, (int)(await client.ExpectAsync<ReenterAnswer>()).Result);
    }

    [Fact]
    public async Task Heartbeats_come_regularly_and_a_silent_connection_is_closed()
    {
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(s => { s.HeartbeatInterval = 0.05; s.HeartbeatTimeout = 0.5; }, clock);
        await using RawClient silent = await RawClient.ConnectAsync(server.Lobby, answerHeartbeats: false);
        await using RawClient alive = await RawClient.ConnectAsync(server.Lobby);
        // Both are known to be up and receiving before the clock is moved.
        await Wait.UntilAsync(() => silent.HeartbeatsSeen >= 2 && alive.HeartbeatsSeen >= 2);

        // The answering one answers a request asked after the clock moved; the answer to its login, sent
        // behind that answer on the same connection, shows the server has taken it in.
        clock.Advance(0.3);
        int seen = alive.HeartbeatsSeen;
        await Wait.UntilAsync(() => alive.HeartbeatsSeen > seen);
        await alive.SendAsync(new LoginRequest(1, "device-alive"));
        Assert.Equal(1, (int)(await alive.ExpectAsync<LoginAnswer>()).Result);
        // The silent one has now gone 0.6 s without an answer, past the 0.5 s allowed. The other
        // answered at 0.3, so only 0.3 s count against it.
        clock.Advance(0.3);

        await silent.WaitClosedAsync();
        Assert.True(silent.HeartbeatsSeen >= 2, $"{silent.HeartbeatsSeen} heartbeat requests before closing");
        await alive.SendAsync(new JoinRequest("device-alive", "device-alive"));
        Assert.Equal(1, (int)(await alive.ExpectAsync<JoinAnswer>()).Result);
        Assert.False(alive.Closed.IsCompleted);
        Assert.Contains(server.Log.Warnings, l => l.Contains("no heartbeat answer for 0.5 s"));
    }

    [Fact]
    public async Task Messages_split_across_reads_and_joined_in_one_read_are_all_handled()
    {
        await using TestServer server = await TestServer.StartAsync();
        // Silent, so that no heartbeat answer goes out between the two halves of the login.
        await using RawClient client = await RawClient.ConnectAsync(server.Lobby, answerHeartbeats: false);
        // Length 14 is 4 for the version, 9 for the text and 1 for its zero; the nickname message
        // below has 3 + 1 = 4.
        byte[] login = { 14, 0, 105, 0, 1, 0, 0, 0, (byte)'d', (byte)'e', (byte)'v', (byte)'i', (byte)'c', (byte)'e', (byte)'-', (byte)'s', (byte)'p', 0 };
        byte[] nick = { 4, 0, 113, 0, (byte)'a', (byte)'b', (byte)'c', 0 };

        // Cut after three bytes, inside the header: the length is complete but the identifier is
        // not.
        await client.SendRawAsync(login[..3]);
        // The rest of the login and a whole second message go out together, so one read may hold
        // the end of one and all of the other.
        await client.SendRawAsync(login[3..].Concat(nick).ToArray());

        Assert.Equal(1, (int)(await client.ExpectAsync<LoginAnswer>()).Result);
        NicknameAnswer ack = await client.ExpectAsync<NicknameAnswer>();
        Assert.Equal((1, "abc"), ((int)ack.Result, ack.Nickname));
    }
}
