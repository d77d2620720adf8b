/*
 * Wraps one TCP socket so that a load client can send requests and wait for answers as separate
 * steps. ConnectAsync creates the instance once the socket is connected, and the constructor
 * starts a receive loop that cuts the byte stream into packets. The loop answers heartbeat
 * requests itself and queues the other packets for ReceiveAsync with a timeout. Disposal closes
 * the socket, which ends the loop, and waits for it before counting the disconnection.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.LoadTest;

/// <summary>One protocol connection of a load client: frames messages into a queue, answers heartbeats.</summary>
internal sealed class Wire : IAsyncDisposable
{
    private readonly Socket _socket;
    /// <summary>
    /// SingleReader promises the channel that reads do not overlap, so callers must await one
    /// ReceiveAsync before starting the next.
    /// </summary>
    private readonly Channel<Packet> _inbox = Channel.CreateUnbounded<Packet>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Stats _stats;
    private readonly Task _receiving;
    private readonly SemaphoreSlim _sending = new(1, 1);

    private Wire(Socket socket, Stats stats)
    {
        _socket = socket;
        _stats = stats;
        // Comes last because the loop runs at once up to its first pending await and already uses
        // the fields set above.
        _receiving = ReceiveAsync();
    }

    public static async Task<Wire> ConnectAsync(string host, int port, Stats stats)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(host, port);
        stats.Connected();
        return new Wire(socket, stats);
    }

    public async Task SendAsync(TCP_ID id, params object[] fields)
    {
        var packet = new Packet();
        packet.setid(id);
        foreach (object field in fields)
        {
            // The runtime type of the boxed value decides how it is written: a plain 1 goes out as
            // an int, so a one-byte field needs a cast to byte.
            switch (field)
            {
                case byte b: packet.Input(b); break;
                case int i: packet.Input(i); break;
                case long l: packet.Input(l); break;
                case string s: packet.Input(s); break;
                default: throw new ArgumentException(field.GetType().Name);
            }
        }
        await SendBytesAsync(packet.GetData().AsMemory(0, packet.GetSize()));
    }

    /// <summary>The next message other than a heartbeat, or null when the connection ended or nothing came in time.</summary>
    public async Task<Packet?> ReceiveAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            // Packets queued before the connection ended are still returned; the closed exception
            // comes once the queue is empty.
            return await _inbox.Reader.ReadAsync(cancel.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Close();
        await _receiving;
        _stats.Disconnected();
    }

    private async Task SendBytesAsync(ReadOnlyMemory<byte> bytes)
    {
        // The client and the heartbeat answer may send at the same moment; one send at a time
        // keeps their bytes from mixing.
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(bytes, SocketFlags.None);
            _stats.Sent();
        }
        catch (SocketException)
        {
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[Packet.BufferSize * 2];
        byte[] heartbeat = { 0, 0, 0x61, 0xEA };
        int filled = 0;
        try
        {
            while (true)
            {
                int read = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
                if (read == 0)
                {
                    break;
                }
                filled += read;
                int offset = 0;
                while (filled - offset >= 4)
                {
                    // The first two header bytes hold the body length without the 4-byte header: a
                    // length of 10 makes a total of 14, and with 12 bytes buffered the loop waits
                    // for more.
                    int total = 4 + BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset));
                    if (filled - offset < total)
                    {
                        break;
                    }
                    var packet = new Packet(buffer.AsSpan(offset, total));
                    offset += total;
                    _stats.Received();
                    if (packet.Getid() == (ushort)SYSTEM.NG_HEARTBEAT_REQ)
                    {
                        await SendBytesAsync(heartbeat);
                        continue;
                    }
                    _inbox.Writer.TryWrite(packet);
                }
                // Moves the unfinished tail to the front so the next receive appends to it: filled
                // 20 and offset 14 leave 6 bytes.
                buffer.AsSpan(offset, filled - offset).CopyTo(buffer);
                filled -= offset;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            // Wakes a waiting reader, which would otherwise sit out its whole timeout.
            _inbox.Writer.TryComplete();
        }
    }
}
