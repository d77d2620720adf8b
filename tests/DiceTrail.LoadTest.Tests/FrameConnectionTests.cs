using System.Net;
using System.Net.Sockets;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.LoadTest.Tests;

public sealed class FrameConnectionTests
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task AWaitEndsEmptyAtItsDeadlineAndLeavesLaterMessagesToTheNextWait()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        Task<FrameConnection> connecting = FrameConnection.ConnectAsync((IPEndPoint)listener.LocalEndpoint, new LoadStats(), Patience, stop.Token);
        using Socket server = await listener.AcceptSocketAsync().WaitAsync(Patience);
        await using FrameConnection connection = await connecting.WaitAsync(Patience);

        // A silent server: each of several waits in a row ends with nothing at its own deadline.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(await connection.NextAsync(Short, stop.Token).AsTask().WaitAsync(Patience));
        }
        Assert.Null(connection.EndReason);

        // What comes after those deadlines is the next wait's message, not eaten by their wake-ups; a long
        // wait that got its message is not ended by its deadline later on either.
        await server.SendAsync(Frame(7));
        ReceivedMessage? first = await connection.NextAsync(Patience, stop.Token).AsTask().WaitAsync(Patience);
        Assert.Equal((ushort)TCP_ID.DG_DICE_VALUES_REQ, first?.Id);
        await server.SendAsync(Frame(8));
        ReceivedMessage? second = await connection.NextAsync(Short, stop.Token).AsTask().WaitAsync(Patience);
        Assert.Equal((ushort)TCP_ID.DG_DICE_VALUES_REQ, second?.Id);

        // The run's end ends a wait at once, as a cancellation.
        Task<ReceivedMessage?> waiting = connection.NextAsync(Patience, stop.Token).AsTask();
        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting.WaitAsync(Patience));
    }

    private static byte[] Frame(int value)
    {
        var packet = new Packet();
        packet.setid(TCP_ID.DG_DICE_VALUES_REQ);
        packet.Input(value);
        return packet.GetData()[..packet.GetSize()];
    }
}
