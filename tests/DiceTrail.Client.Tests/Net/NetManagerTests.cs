/*
 * Exercises the network manager as scene code uses it, through the static instance that follows
 * the current host. A NetHost has to exist before the instance is touched, because the manager
 * lives in that host's active scene and ends when the host quits. Packets arrive on socket threads
 * and wait in the manager's queue, so tests with a LoopbackServer step frames or block on the peer
 * before they look. The heartbeat test adds a probe component whose routine makes the checks on
 * simulated time.
 */
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Net;

public class NetManagerTests
{
    private static Packet Message(TCP_ID id)
    {
        var p = new Packet();
        p.setid(id);
        return p;
    }

    [Fact]
    public void The_manager_and_its_queue_survive_scene_loads_and_end_at_quit()
    {
        NetManager first;
        using (var net = new NetHost())
        {
            first = NetManager.instance;
            Assert.Same(first, NetManager.instance);
            Assert.Contains(first.GameObject, net.Host.ActiveScene!.RootObjects);
            // Queued before the scene load and taken after it, this packet shows that the queue
            // itself is carried over and not just the manager object.
            first._InsertRecvPacket(Message(TCP_ID.NG_ENTER_ACK));

            net.Host.LoadScene("InGameScene", _ => { });
            Assert.Same(first, NetManager.instance);
            Assert.Contains(first.GameObject, net.Host.ActiveScene!.RootObjects);
            Assert.Equal((ushort)TCP_ID.NG_ENTER_ACK, NetManager.instance.GetRecvPacket()!.Getid());
        }

        // The host quit: the manager is gone and the next use makes a new one.
        Assert.True(first.GameObject.IsDestroyPending || first.GameObject.IsDestroyed);
        Assert.False(first.isRecvPacket());
        using var again = new NetHost();
        Assert.NotSame(first, NetManager.instance);
    }

    [Fact]
    public void Each_host_has_a_manager_of_its_own_in_its_own_scene()
    {
        using var one = new NetHost();
        var first = one.Net;
        using var two = new NetHost();
        // Each manager is reached through its own host's context, while the static instance
        // answers for the host made last. Making the second host must leave the first one's
        // manager alive in its scene.
        Assert.NotSame(first, two.Net);
        Assert.Same(two.Net, NetManager.instance);
        Assert.False(first.GameObject.IsDestroyPending);
        Assert.Contains(first.GameObject, one.Host.ActiveScene!.RootObjects);
        Assert.Contains(two.Net.GameObject, two.Host.ActiveScene!.RootObjects);
    }

    /// <summary>
    /// Missing arguments are turned down without a log line, unlike the failed connects in the next
    /// test, which each leave one warning.
    /// </summary>
    [Theory]
    [InlineData(null, 2075)]
    [InlineData("", 2075)]
    [InlineData("127.0.0.1", 0)]
    public void Connect_without_host_or_port_is_false_at_once(string? host, int port)
    {
        using var net = new NetHost();
        Assert.False(NetManager.instance.Connect(host, port));
        Assert.False(NetManager.instance.isRecvPacket());
        net.Sink.AssertNoUnexpected();
    }

    /// <summary>
    /// The first row fails in name resolution, since the invalid top-level domain is reserved and
    /// does not resolve; the second fails because ports end at 65535.
    /// </summary>
    [Theory]
    [InlineData("nosuchhost.invalid", 2075)]
    [InlineData("127.0.0.1", 70000)]
    public void A_failed_connect_is_false_logged_and_queues_nothing(string host, int port)
    {
        using var net = new NetHost();
        Assert.False(NetManager.instance.Connect(host, port));
        Assert.Single(net.Sink.Find(LogLevel.Warning, "NetManager Connect Exception"));
        Assert.Null(NetManager.instance.GetRecvPacket());
        Assert.False(NetManager.instance.isconnect());
    }

    [Fact]
    public void Game_code_connects_reads_the_queue_and_sends()
    {
        using var net = new NetHost();
        using var server = new LoopbackServer();
        var nm = NetManager.instance;
        Assert.True(nm.Connect("127.0.0.1", server.Port));
        using var peer = server.Accept();
        Assert.Equal(("127.0.0.1", (ushort)server.Port), (nm._IP, nm._Port));
        Assert.True(nm.isconnect());
        Assert.Equal((ushort)SYSTEM.NG_SYSTEM_CONNECT_NOTICE, nm.GetRecvPacket()!.Getid());
        Assert.Null(nm.GetRecvPacket());

        peer.Send(Wire.Message((ushort)TCP_ID.DG_LOGIN_ACK, 1, 0, 0, 0));
        // The answer comes in on a socket thread, so frames are stepped until it is queued. The
        // frame limit turns a lost packet into a failed assert instead of a hang.
        Assert.True(net.Host.RunUntil(nm.isRecvPacket, maxFrames: 2000));
        var ack = nm.GetRecvPacket()!;
        ack.Output(out int result);
        Assert.Equal(((ushort)TCP_ID.DG_LOGIN_ACK, 1), (ack.Getid(), result));

        var req = Message(TCP_ID.DG_LOGIN_REQ);
        req.Input("device");
        nm.SendPacket(PROTOCOL.TCP, req);
        Assert.Equal(Wire.Of(req), Bounded.Read(peer, req.GetSize()));

        nm.SendPacket(PROTOCOL.UDP, req);   // no UDP address: nothing goes out, nothing to report
        nm.disconnect();
        Assert.False(nm.isconnect());
        // A disconnect the client asks for queues no disconnect notice; that notice is for
        // connections that were lost.
        Assert.Null(nm.GetRecvPacket());
        net.Sink.AssertNoUnexpected();
    }

    [Fact]
    public void A_send_that_cannot_start_is_logged_and_dropped()
    {
        using var net = new NetHost();
        // The size field is little-endian, so 00 80 reads as 0x8000, which is -32768 as a signed
        // 16-bit number.
        var broken = new Packet(new byte[] { 0x00, 0x80, 0x01, 0x00 });   // announces a negative size
        NetManager.instance.SendPacket(PROTOCOL.TCP, broken);
        Assert.Single(net.Sink.Find(LogLevel.Warning, "NetManager send Exception"));
    }

    [Fact]
    public void A_send_with_no_connection_is_logged_and_dropped()
    {
        using var net = new NetHost();
        NetManager.instance.SendPacket(PROTOCOL.TCP, Message(TCP_ID.DG_LOGIN_REQ));
        Assert.Single(net.Sink.Find(LogLevel.Warning, "NetManager send Exception"));
    }

    [Theory]
    [InlineData(0.0)]    // heartbeat right after a check: the notice comes four periods later
    [InlineData(0.7)]
    [InlineData(1.45)]   // right before one: a little over three periods later
    public void The_disconnect_notice_comes_on_the_fourth_check_after_the_last_heartbeat_request(double afterCheck)
    {
        HeartbeatCheckProbe? probe = null;
        using var net = new NetHost(scene => probe = scene.CreateObject("probe").AddComponent<HeartbeatCheckProbe>());
        using var server = new LoopbackServer();
        var nm = NetManager.instance;
        Assert.True(nm.Connect("127.0.0.1", server.Port));
        using var peer = server.Accept();
        // Takes the connect notice out, so that the next packet in the queue can only be the
        // disconnect notice waited for below.
        nm.GetRecvPacket();

        var host = net.Host;
        // Runs up to the first check, so that the delay in each row is counted from a check and
        // not from the start of the scene.
        while (probe!.Checks < 1)
        {
            host.Step();
        }

        host.StepSeconds(afterCheck);
        peer.Send(Wire.Message((ushort)SYSTEM.NG_HEARTBEAT_REQ));
        // This waits in real time for the socket thread. No frame is stepped meanwhile, so the
        // time and check count read next still belong to the moment of the heartbeat.
        Bounded.Read(peer, 4);   // answered: the count is back to 0
        double heartbeatAt = host.Time.Time;
        int checksBefore = probe.Checks;

        // The ten simulated seconds bound the loop; the notice is due after about six at most.
        while (!nm.isRecvPacket() && host.Time.Time - heartbeatAt < 10)
        {
            host.Step();
        }

        double after = host.Time.Time - heartbeatAt;
        Assert.Equal((ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE, nm.GetRecvPacket()!.Getid());
        Assert.Equal(4, probe.Checks - checksBefore);
        // A wait of 1.5 s ends on the first frame at or past it, so a period is up to a frame longer.
        Assert.InRange(after, 4.5, 4 * (1.5 + host.FrameStep));
        // The fourth check falls four periods after the check before the heartbeat, so the delay
        // is subtracted: for 1.45 that is 6 - 1.45 = 4.55 seconds. One frame is allowed below,
        // because the delay itself may have been stepped up to a frame too far.
        Assert.InRange(after, 4 * 1.5 - afterCheck - host.FrameStep, 4 * (1.5 + host.FrameStep) - afterCheck);
        Assert.False(nm.isconnect());

        // Fifteen seconds hold about ten more checks, more than twice what a second notice would
        // need.
        host.StepSeconds(15);
        Assert.False(nm.isRecvPacket());
    }
}
