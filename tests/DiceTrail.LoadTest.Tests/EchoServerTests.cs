/*
 * Sends three frames to an echo server over TCP in two writes that cut the second frame, and
 * checks that the same bytes come back in the same order.
 */
using System.Net.Sockets;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.LoadTest.Tests;

public sealed class EchoServerTests
{
    [Fact]
    public async Task EveryWholeFrameComesBackAsSentEvenWhenTheyArriveSplitOrTogether()
    {
        await using var echo = new EchoServer();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(echo.EndPoint);
        byte[] frames = Frame(7).Concat(Frame(123_456)).Concat(Frame(-1)).ToArray();

        // The first frame and half the second in one write, the rest in another.
        await socket.SendAsync(frames.AsMemory(0, 14));
        // With NoDelay set, this pause makes it likely that the first piece is read alone; without
        // it both writes could arrive as one.
        await Task.Delay(20);
        await socket.SendAsync(frames.AsMemory(14));

        var back = new byte[frames.Length];
        int got = 0;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // The echo may return in pieces, so reads append at got; the token ends a missing echo
        // after ten seconds.
        while (got < back.Length)
        {
            int read = await socket.ReceiveAsync(back.AsMemory(got), SocketFlags.None, limit.Token);
            Assert.True(read > 0, "the echo server closed the connection");
            got += read;
        }
        Assert.Equal(frames, back);
    }

    private static byte[] Frame(int value) => MessageFrames.ToArray(new DiceMoveRequest(PieceBits.USER_1, 3, value));
}
