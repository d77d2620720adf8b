using System.Diagnostics;
using System.Net.Sockets;

namespace DiceTrail.Client.Tests.Net;

/// <summary>Bounded waits for things that happen on socket threads.</summary>
internal static class Bounded
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    public static void Until(Func<bool> condition, string what)
    {
        Assert.True(SpinWait.SpinUntil(condition, Bound), $"timed out waiting for {what}");
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes or fails the test.</summary>
    public static byte[] Read(Socket peer, int count)
    {
        var bytes = new byte[count];
        var clock = Stopwatch.StartNew();
        int got = 0;
        while (got < count)
        {
            int n = peer.Receive(bytes, got, count - got, SocketFlags.None);
            Assert.True(n > 0 && clock.Elapsed < Bound, $"the peer closed after {got} of {count} bytes");
            got += n;
        }

        return bytes;
    }
}
