using System.Net;
using System.Net.Sockets;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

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
        // wait that got its message is not ended by its deadline later on either. Each of these waits is
        // long: a message on its way may take a while on a busy machine, and a short wait would end empty.
        await server.SendAsync(Frame(7));
        ReceivedMessage? first = await connection.NextAsync(Patience, stop.Token).AsTask().WaitAsync(Patience);
        Assert.Equal(7, first?.Read<HostNotice>().HostUserId);
        await server.SendAsync(Frame(8));
        ReceivedMessage? second = await connection.NextAsync(Patience, stop.Token).AsTask().WaitAsync(Patience);
        Assert.Equal(8, second?.Read<HostNotice>().HostUserId);

        // The run's end ends a wait at once, as a cancellation.
        Task<ReceivedMessage?> waiting = connection.NextAsync(Patience, stop.Token).AsTask();
        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting.WaitAsync(Patience));
    }

    private static byte[] Frame(int value) => MessageFrames.ToArray(new HostNotice(value));
}
