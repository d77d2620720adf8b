/*
 * Feeds the client random but repeatable streams and checks what comes out of its queue. Each run
 * first builds the whole stream and the list of messages that should be queued, then sends the
 * stream in random pieces, and finally compares the queue, the heartbeat answers and the log. The
 * seed decides content and cuts, so a failing seed can be run again with the same stream.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Net;

public class tcpclientFuzzTests
{
    public static IEnumerable<object[]> Seeds => Enumerable.Range(1, 24).Select(s => new object[] { s });

    /// <summary>
    /// Random valid messages and heartbeat requests, maybe one broken header followed by garbage,
    /// cut at random points into receives: every message before the break arrives once, in
    /// order; the break gives exactly one disconnect notice; nothing escapes a completion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_cuts_deliver_every_message_before_the_first_broken_header(int seed)
    {
        var rng = new Random(seed);
        var stream = new List<byte>();
        var expected = new List<byte[]>();
        int heartbeats = 0;
        int breakAt = -1;
        int count = rng.Next(20, 160);
        // About six streams in ten get a broken header; -1 never equals the loop index and leaves
        // the stream whole.
        int breakIndex = rng.NextDouble() < 0.6 ? rng.Next(count) : -1;
        for (int i = 0; i < count; i++)
        {
            if (i == breakIndex)
            {
                breakAt = stream.Count;
                // The length is drawn from one above the allowed maximum up to 65535, so the
                // header is broken whatever its id.
                stream.AddRange(Wire.Header((ushort)rng.Next(Packet.MaxPayloadSize + 1, 65536), (ushort)rng.Next(65536)));
                stream.AddRange(RandomBytes(rng, rng.Next(0, 600)));
                break;
            }

            bool heartbeat = rng.NextDouble() < 0.15;
            // One message in twenty may be as long as the protocol allows; the others stay below
            // 64 bytes, so that many fit into one receive.
            int length = rng.NextDouble() < 0.05 ? rng.Next(0, Packet.MaxPayloadSize + 1) : rng.Next(0, 64);
            // An ordinary message must not draw the heartbeat request's id, or the client would
            // answer it instead of queueing it and the expected list would be wrong.
            var message = Wire.Message(heartbeat ? (ushort)SYSTEM.NG_HEARTBEAT_REQ : (ushort)rng.Next(0, 60000), RandomBytes(rng, length));
            stream.AddRange(message);
            if (heartbeat)
            {
                heartbeats++;
            }
            else
            {
                expected.Add(message);
            }
        }

        using var h = new TcpHarness();
        h.Drain();
        var bytes = stream.ToArray();
        int sent = 0;
        while (sent < bytes.Length)
        {
            // Half of the pieces are one to eight bytes long, which often cuts through the
            // four-byte header.
            int size = Math.Min(bytes.Length - sent, rng.NextDouble() < 0.5 ? rng.Next(1, 9) : rng.Next(1, 3000));
            var chunk = bytes[sent..(sent + size)];
            sent += size;
            // Once a piece completes the broken header the client drops the connection, so waiting
            // for it to frame the whole piece could time out; the notice is awaited instead. If
            // the break is at 100 and the header takes four bytes, a piece ending at 103 still
            // goes the normal way and one ending at 104 comes here.
            if (breakAt >= 0 && sent >= breakAt + Packet.HeaderSize)
            {
                h.Peer.Send(chunk);
                Bounded.Until(() => h.Queue.LastOrDefault()?.Getid() == (ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE, "the disconnect notice");
                break;
            }

            h.Send(chunk);
        }

        var got = h.Drain();
        if (breakAt >= 0)
        {
            Assert.Equal((ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE, got[^1].Getid());
            got.RemoveAt(got.Count - 1);
            Assert.False(h.Client.Isconnect());
        }

        Assert.Equal(expected.Count, got.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i], Wire.Of(got[i]));
        }

        // Answers sent before the break can still be read after the client has closed. With no
        // heartbeats this reads zero bytes and the check below passes on an empty list.
        var acks = Bounded.Read(h.Peer, heartbeats * 4);
        Assert.All(acks.Chunk(4), ack => Assert.Equal(new byte[] { 0x00, 0x00, 0x61, 0xEA }, ack));
        Assert.Empty(h.Sink.Find(LogLevel.Error, ""));
        // The broken header accounts for the single warning; an unbroken stream must log none.
        Assert.Equal(breakAt >= 0 ? 1 : 0, h.Sink.Count(LogLevel.Warning));
    }

    private static byte[] RandomBytes(Random rng, int count)
    {
        var bytes = new byte[count];
        rng.NextBytes(bytes);
        return bytes;
    }
}
