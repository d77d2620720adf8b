/*
 * Opens real connections to a server with lowered limits and checks which ones it closes: those
 * past the total, per-address and waiting caps, those slow to log in, and those that leave a
 * message incomplete. OpenAsync proves that connections were admitted, ExpectRefusedAsync that one
 * was not. The deadline tests move a ManualClock instead of waiting, and keep the other timeouts
 * long enough that one rule alone can close the connection.
 */
using System.Net;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Net;
using DiceTrail.Server.Tests.Hosting;

namespace DiceTrail.Server.Tests.Net;

/// <summary>The caps on open connections, on a lobby with lowered limits.</summary>
public sealed class ConnectionCapTests
{
    /// <summary>
    /// A second loopback address, so one machine can appear to the server as two clients with
    /// separate per-address counts.
    /// </summary>
    private static readonly IPAddress s_otherAddress = IPAddress.Parse("127.0.0.2");

    /// <summary>Connections that the server has taken in: each has had its first heartbeat request.</summary>
    private static async Task<List<RawClient>> OpenAsync(IPEndPoint server, int count, IPAddress? from = null)
    {
        var clients = new List<RawClient>();
        for (int i = 0; i < count; i++)
        {
            RawClient client = await RawClient.ConnectAsync(server, from: from);
            // A completed connect does not yet mean admission, since a refused client may connect
            // and then be closed. Waiting for either sign keeps a refusal from using up the whole
            // timeout.
            await Wait.UntilAsync(() => client.HeartbeatsSeen > 0 || client.Closed.IsCompleted);
            Assert.False(client.Closed.IsCompleted, $"connection {i + 1} of {count} was refused");
            clients.Add(client);
        }
        return clients;
    }

    /// <summary>Connect and see the server close the connection before it sent anything.</summary>
    private static async Task ExpectRefusedAsync(IPEndPoint server, IPAddress? from = null)
    {
        // A refusal shows up in one of two ways, depending on timing: the connect succeeds and the
        // close follows, or the connect itself fails. A server that keeps the connection open
        // still fails the test, because WaitClosedAsync then fails an assertion, which is not
        // caught here.
        try
        {
            await using RawClient client = await RawClient.ConnectAsync(server, from: from);
            await client.WaitClosedAsync();
            // An admitted connection gets a heartbeat request, so zero means it was closed without
            // being taken in.
            Assert.Equal(0, client.HeartbeatsSeen);
        }
        catch (System.Net.Sockets.SocketException)
        {
            // Closed before the connect itself had completed on this side.
        }
    }

    private static async Task DisposeAllAsync(IEnumerable<RawClient> clients)
    {
        foreach (RawClient client in clients)
        {
            await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task Connections_past_the_total_cap_are_closed_at_once_and_a_freed_place_is_taken_again()
    {
        // All 200 come from one address, so the per-address cap is raised out of the way.
        await using TestServer server = await TestServer.StartAsync(s => { s.MaxConnections = 200; s.MaxConnectionsPerAddress = 1000; });
        List<RawClient> held = await OpenAsync(server.Lobby, 200);

        await ExpectRefusedAsync(server.Lobby);
        await held[0].DisposeAsync();
        // The server notices the close some time after the client makes it. Connecting before the
        // count has dropped to 199 could be refused for the old total.
        await Wait.UntilAsync(() => server.Server.ConnectionCount == 199);
        await using RawClient again = await RawClient.ConnectAsync(server.Lobby);
        await again.SendAsync(new LoginRequest(1, "device-after-cap"));

        Assert.Equal(1, (int)(await again.ExpectAsync<LoginAnswer>()).Result);
        // Exactly one such warning: the single refusal is logged once, and the later connection
        // caused none.
        Assert.Single(server.Log.Warnings, l => l.Contains("refused: 200 connections are open"));
        // The first was disposed above to free its place.
        await DisposeAllAsync(held.Skip(1));
    }

    [Fact]
    public async Task One_address_holds_no_more_than_its_cap_and_others_still_get_in()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.MaxConnectionsPerAddress = 3);
        List<RawClient> held = await OpenAsync(server.Lobby, 3);

        await ExpectRefusedAsync(server.Lobby);
        // Four connections are then open in all, which shows that the three are counted by address
        // and not in total.
        await using RawClient other = await RawClient.ConnectAsync(server.Lobby, from: s_otherAddress);
        await other.SendAsync(new LoginRequest(1, "device-other-address"));

        Assert.Equal(1, (int)(await other.ExpectAsync<LoginAnswer>()).Result);
        Assert.Contains(server.Log.Warnings, l => l.Contains("3 connections are open from that address"));
        await DisposeAllAsync(held);
    }

    [Fact]
    public async Task Connections_waiting_to_log_in_are_capped_and_a_login_frees_a_place()
    {
        // Opens from OpenAsync never log in, so each holds a waiting place until it does.
        await using TestServer server = await TestServer.StartAsync(s => s.MaxWaitingConnections = 2);
        List<RawClient> waiting = await OpenAsync(server.Lobby, 2);

        await ExpectRefusedAsync(server.Lobby);
        await waiting[0].SendAsync(new LoginRequest(1, "device-waiting"));
        // The answer shows that the login has been handled and its waiting place freed; opening
        // the next one earlier could be refused.
        Assert.Equal(1, (int)(await waiting[0].ExpectAsync<LoginAnswer>()).Result);
        // A third open connection, though just the second one waiting: the cap of 2 does not count
        // those logged in.
        List<RawClient> more = await OpenAsync(server.Lobby, 1);

        Assert.Contains(server.Log.Warnings, l => l.Contains("2 connections are waiting to log in"));
        await DisposeAllAsync(waiting.Concat(more));
    }

    [Fact]
    public async Task A_connection_that_does_not_log_in_in_time_is_closed_and_a_logged_in_one_stays()
    {
        var clock = new ManualClock();
        // The heartbeat timeout of 60 s stays beyond the 21 s the clock is moved, so silence
        // cannot be what closes a connection here.
        await using TestServer server = await TestServer.StartAsync(s => { s.HeartbeatInterval = 0.05; s.LoginTime = 20; s.HeartbeatTimeout = 60; }, clock);
        await using RawClient idle = (await OpenAsync(server.Lobby, 1))[0];
        await using RawClient player = (await OpenAsync(server.Lobby, 1))[0];
        await player.SendAsync(new LoginRequest(1, "device-in-time"));
        await player.ExpectAsync<LoginAnswer>();

        // One second past the login time of 20 s, for both connections alike.
        clock.Advance(21);

        await idle.WaitClosedAsync();
        // Sent after the idle one has been closed, so the player has outlived the same deadline.
        await player.SendAsync(new JoinRequest("device-in-time", "device-in-time"));
        Assert.Equal(1, (int)(await player.ExpectAsync<JoinAnswer>()).Result);
        Assert.Contains(server.Log.Warnings, l => l.Contains("not logged in after 20 s"));
    }

    /// <summary>
    /// Bytes that follow a whole request, and whether they must lead to a close. A message is a
    /// two-byte payload length and a two-byte identifier, low byte first, then the payload. The cut
    /// login announces 12 payload bytes and brings 5; the whole heartbeat answer has length 0, so
    /// its 4 header bytes complete it.
    /// </summary>
    public static TheoryData<string, byte[], bool> Trickles => new()
    {
        // The first half of a heartbeat answer, the rest never sent.
        { "half a heartbeat answer", new byte[] { 0, 0 }, true },
        // The first bytes of a login whose device id never ends.
        { "a login cut short", new byte[] { 12, 0, 105, 0, 1, 0, 0, 0, (byte)'d' }, true },
        // Whole messages only: nothing is under way.
        { "a whole heartbeat answer", new byte[] { 0, 0, 0x61, 0xEA }, false },
    };

    [Theory]
    [MemberData(nameof(Trickles))]
    public async Task A_message_not_complete_within_its_deadline_closes_the_connection(string what, byte[] tail, bool closes)
    {
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(s => { s.HeartbeatInterval = 0.05; s.MessageTime = 2; s.HeartbeatTimeout = 60; }, clock);
        // Heartbeats stay unanswered so that no bytes of the client's own follow the tail and
        // complete or disturb it.
        await using RawClient client = await RawClient.ConnectAsync(server.Game, answerHeartbeats: false);
        // A whole request with the tail behind it in one send: once its answer is back, the server has
        // read the tail too.
        byte[] reenter = { 8, 0, 117, 0, 1, 0, 0, 0, 1, 0, 0, 0 };
        await client.SendRawAsync(reenter.Concat(tail).ToArray());
        await client.ExpectAsync<ReenterAnswer>();

        // Half a second past the message time of 2 s, and far below the heartbeat timeout.
        clock.Advance(2.5);

        if (closes)
        {
            await client.WaitClosedAsync();
            Assert.Contains(server.Log.Warnings, l => l.Contains("a message not complete after 2 s"));
        }
        else
        {
            // A heartbeat request sent after the clock moved is one sent after the deadlines were looked at.
            int seen = client.HeartbeatsSeen;
            // One request may already have been on its way when the count was read, so it takes a
            // second to be sure.
            await Wait.UntilAsync(() => client.HeartbeatsSeen >= seen + 2);
            await client.SendRawAsync(reenter);
            await client.ExpectAsync<ReenterAnswer>();
            Assert.False(client.Closed.IsCompleted, what);
        }
    }

    [Fact]
    public async Task A_message_deadline_runs_from_the_arrival_of_its_first_byte_not_from_when_the_messages_before_it_were_handled()
    {
        // The clock moves only inside the handler. The half message is sent along with the whole
        // one at time 0, and handling the first takes the clock to 2.5, past the 2 s allowed. Were
        // the deadline counted from the end of the handling, the clock would stand still from then
        // on and the connection would never be closed.
        var clock = new ManualClock();
        var log = new CaptureLog();
        var limits = new ConnectionLimits
        {
            HeartbeatInterval = TimeSpan.FromSeconds(0.05), HeartbeatTimeout = TimeSpan.FromSeconds(60), MessageTime = TimeSpan.FromSeconds(2),
        };
        // Port 0 lets the system choose a free port, so the address to connect to is read from the
        // listener after it has started.
        await using var listener = new PacketServer("slow", new IPEndPoint(IPAddress.Loopback, 0), new SlowHandler(clock, 2.5), limits, clock, log);
        listener.Start();
        await using RawClient client = await RawClient.ConnectAsync(listener.LocalEndPoint, answerHeartbeats: false);

        // A whole message whose handling takes longer than the deadline, then half a heartbeat answer.
        await client.SendRawAsync(new byte[] { 0, 0, 1, 0, 0, 0 });

        await client.WaitClosedAsync();
        Assert.Contains(log.Warnings, l => l.Contains("a message not complete after 2 s"));
    }

    /// <summary>Handles every message in that many seconds of the clock.</summary>
    private sealed class SlowHandler(ManualClock clock, double seconds) : IPacketHandler
    {
        public void OnConnected(PacketConnection connection)
        {
        }

        public void OnPacket(PacketConnection connection, MessageReader message) => clock.Advance(seconds);

        public void OnClosed(PacketConnection connection)
        {
        }
    }
}
