/*
 * Runs the proxy over real loopback sockets and checks what each fault forwards, holds back or
 * closes, as the two end sockets see it. A test starts a rig, usually with a fault queued before
 * the client connects so that the first link takes it, then sends framed messages from one end and
 * reads at the other. A fault can also be injected into the link once it is open. Each test owns
 * its rig and disposes it at the end, and reads give up after the rig's bound.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;

namespace DiceTrail.FaultProxy.Tests;

public sealed class FaultProxyTests
{
    /// <summary>
    /// A passing silence check lasts this whole time, while a shorter one could miss bytes that
    /// arrive late.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    [Fact]
    public async Task WithoutAFault_BytesGoBothWaysUnchanged_AndACloseGoesThrough()
    {
        await using var rig = await ProxyRig.StartAsync();
        // The empty payload of message 6 covers a frame that is only a header: 14 + 4 = 18 bytes
        // go up.
        var up = Frames.Stream((5, 10), (6, 0));
        var down = Frames.Stream((9, 3000), (8, 1));

        await rig.Client.SendAsync(up, SocketFlags.None);
        await rig.Server.SendAsync(down, SocketFlags.None);

        Assert.Equal(up, await ProxyRig.ReadAsync(rig.Server, up.Length));
        Assert.Equal(down, await ProxyRig.ReadAsync(rig.Client, down.Length));
        // The downstream bytes were all read above, so the empty result below shows that only the
        // end of the stream followed them.
        rig.Server.Shutdown(SocketShutdown.Both);
        Assert.Empty((await ProxyRig.ReadToEndAsync(rig.Client)).Bytes);
    }

    [Theory]
    [InlineData(FaultAction.Close, false)]
    [InlineData(FaultAction.Reset, true)]
    public async Task CloseOrReset_AtAMessage_DeliversTheMessagesBefore_AndEndsBothSides(FaultAction action, bool reset)
    {
        await using var rig = await ProxyRig.StartAsync(new Fault(action, FaultTrigger.AtMessage(FlowDirection.ToClient, 3)));

        await rig.Server.SendAsync(Frames.Stream((1, 4), (2, 4), (3, 4), (4, 4)), SocketFlags.None);

        var (bytes, wasReset) = await ProxyRig.ReadToEndAsync(rig.Client);
        Assert.Equal([1, 2], Frames.Ids(bytes));
        // Ids skips an incomplete message at the end, so the length is checked too: two messages
        // of 4 + 4 bytes make 16, and no byte of the third got through.
        Assert.Equal(16, bytes.Length);
        Assert.Equal(reset, wasReset);
        Assert.Empty((await ProxyRig.ReadToEndAsync(rig.Server)).Bytes);
        Assert.True(rig.Link.IsClosed);
    }

    [Fact]
    public async Task ByteTrigger_CutsInsideAMessage()
    {
        await using var rig = await ProxyRig.StartAsync(Fault.Close(FaultTrigger.AtByteOffset(FlowDirection.ToClient, 10)));

        await rig.Server.SendAsync(Frames.Stream((1, 20)), SocketFlags.None);

        // The message is 24 bytes long, so the cut leaves its 4-byte header and 6 of its 20
        // payload bytes.
        Assert.Equal(10, (await ProxyRig.ReadToEndAsync(rig.Client)).Bytes.Length);
    }

    [Fact]
    public async Task MessageTrigger_WithAnIdentifier_CountsOnlyThoseMessages()
    {
        await using var rig = await ProxyRig.StartAsync(Fault.Close(FaultTrigger.AtMessage(FlowDirection.ToServer, 2, messageId: 7)));

        await rig.Client.SendAsync(Frames.Stream((5, 1), (7, 1), (5, 1), (7, 1), (5, 1)), SocketFlags.None);

        // The second message with identifier 7 is the fourth in the stream, so the three before it
        // arrive, including the first 7.
        Assert.Equal([5, 7, 5], Frames.Ids((await ProxyRig.ReadToEndAsync(rig.Server)).Bytes));
    }

    [Fact]
    public async Task Stall_ForwardsNothingMore_AndClosesNothing_EvenWhenTheServerCloses()
    {
        await using var rig = await ProxyRig.StartAsync(Fault.Stall(FaultTrigger.AtMessage(FlowDirection.ToServer, 2)));

        await rig.Client.SendAsync(Frames.Stream((1, 2), (2, 2), (3, 2)), SocketFlags.None);
        Assert.Equal([1], Frames.Ids(await ProxyRig.ReadAsync(rig.Server, 6)));
        // The server must send only after the stall has begun, or its message could be forwarded
        // before the fault takes hold.
        Assert.True(SpinWait.SpinUntil(() => rig.Link.IsStalled, ProxyRig.Bound));
        await rig.Server.SendAsync(Frames.Message(4, 2), SocketFlags.None);
        rig.Server.Shutdown(SocketShutdown.Both);
        rig.Server.Close();

        // Poll also reports a socket readable when its peer has ended the stream, so this rules
        // out a forwarded close as well as forwarded bytes.
        Assert.True(ProxyRig.StaysQuiet(rig.Client, Quiet), "the client heard something through a stalled link");
        Assert.False(rig.Link.IsClosed);
    }

    [Fact]
    public async Task CutOneWay_DropsThatDirection_WhileTheOtherGoesOn()
    {
        await using var rig = await ProxyRig.StartAsync(Fault.CutOneWay(FaultTrigger.AtMessage(FlowDirection.ToServer, 2)));

        await rig.Client.SendAsync(Frames.Stream((1, 2), (2, 2)), SocketFlags.None);
        Assert.Equal([1], Frames.Ids(await ProxyRig.ReadAsync(rig.Server, 6)));
        Assert.True(ProxyRig.StaysQuiet(rig.Server, Quiet), "a cut direction still delivered");
        var down = Frames.Stream((3, 2), (4, 2));
        await rig.Server.SendAsync(down, SocketFlags.None);

        Assert.Equal(down, await ProxyRig.ReadAsync(rig.Client, down.Length));
    }

    [Fact]
    public async Task Delay_HoldsBackEveryMessageFromTheTriggerOn_InOrder()
    {
        var delay = TimeSpan.FromMilliseconds(400);
        var time = new FakeTimeProvider();
        // The fake clock moves only when this test advances it, so the delay cannot run out on its
        // own.
        await using var rig = await ProxyRig.StartAsync(Fault.Delayed(FaultTrigger.AtMessage(FlowDirection.ToClient, 2), delay), time);
        DateTimeOffset sent = time.GetUtcNow();

        await rig.Server.SendAsync(Frames.Stream((1, 2), (2, 2), (3, 2)), SocketFlags.None);

        // The proxy's time stands still, and the message before the trigger comes all the same.
        Assert.Equal([1], Frames.Ids(await ProxyRig.ReadAsync(rig.Client, 6)));
        // The proxy's time moves on in steps; the others come once it has moved by the delay, not before.
        while (!rig.Client.Poll(TimeSpan.FromMilliseconds(20), SelectMode.SelectRead))
        {
            // This bounds the fake time: at 50 ms a step the loop gives up after 1200 steps
            // instead of hanging.
            Assert.True(time.GetUtcNow() - sent < TimeSpan.FromMinutes(1), "the delayed messages never came");
            time.Advance(TimeSpan.FromMilliseconds(50));
        }
        TimeSpan held = time.GetUtcNow() - sent;
        // Only the lower limit is exact. The clock may step past the delay while the released
        // bytes are still on their way to the client.
        Assert.True(held >= delay, $"the delayed messages came after {held.TotalMilliseconds} ms");
        Assert.Equal([2, 3], Frames.Ids(await ProxyRig.ReadAsync(rig.Client, 12)));
    }

    [Fact]
    public async Task InjectedIntoALiveLink_ANowTriggerFiresAtOnce()
    {
        await using var rig = await ProxyRig.StartAsync();

        // Neither end has sent a byte, so the reset has to come from the injection itself and not
        // from passing data.
        await rig.Link.Inject(Fault.Reset(FaultTrigger.Now(FlowDirection.ToClient)));

        Assert.True((await ProxyRig.ReadToEndAsync(rig.Client)).Reset);
    }

    [Fact]
    public async Task FaultForTheNextLink_LeavesTheLinksAfterItAlone()
    {
        await using var rig = await ProxyRig.StartAsync(Fault.Close(FaultTrigger.Now(FlowDirection.ToClient)));
        // The rig's own first link has already taken the queued fault, so this second link gets
        // none.
        var (client, server) = await rig.ConnectAsync();
        // The rig disposes only its first pair of sockets, so the test has to dispose this extra
        // pair itself.
        using var _ = client;
        using var __ = server;

        Assert.Empty((await ProxyRig.ReadToEndAsync(rig.Client)).Bytes);
        await server.SendAsync(Frames.Message(1, 1), SocketFlags.None);
        Assert.Equal([1], Frames.Ids(await ProxyRig.ReadAsync(client, 5)));
        Assert.Equal(2, rig.Proxy.Links.Count);
    }

    [Fact]
    public async Task WhileRefusing_ConnectingIsRefused_AndAfterwardsTheSamePortTakesClientsAgain()
    {
        await using var rig = await ProxyRig.StartAsync();

        // The setter closes the listener and binds the port again without listening before it
        // returns, so the connect below can follow at once.
        rig.Proxy.Refusing = true;
        using var refused = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var error = await Assert.ThrowsAsync<SocketException>(async () => await refused.ConnectAsync(System.Net.IPAddress.Loopback, rig.Proxy.Port));
        Assert.Equal(SocketError.ConnectionRefused, error.SocketErrorCode);
        // Refusing affects new connections only: the link opened before it must still carry data.
        await rig.Server.SendAsync(Frames.Message(1, 1), SocketFlags.None);
        Assert.Equal([1], Frames.Ids(await ProxyRig.ReadAsync(rig.Client, 5)));

        rig.Proxy.Refusing = false;
        var (client, server) = await rig.ConnectAsync();
        using var _ = client;
        using var __ = server;
        // The refused attempt adds no link, so the count is the rig's first link plus this one.
        Assert.Equal(2, rig.Proxy.Links.Count);
    }
}
