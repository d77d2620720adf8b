using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DiceTrail.Protocol;

namespace DiceTrail.LoadTest;

/// <summary>
/// The child process side of the echo ceiling: a bare server of DiceTrail's frame format that sends
/// every whole frame it receives straight back, one send per read, with nothing else to do. What the
/// load tool reaches against it is the most this machine, this runtime's sockets and the tool itself
/// allow; the DiceTrail server's message rate is read against it.
/// </summary>
public sealed class EchoServer : IAsyncDisposable
{
    /// <summary>First argument that selects this mode.</summary>
    public const string Argument = "--serve-echo";

    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Task _accepting;

    /// <summary>Listen on a free loopback port.</summary>
    public EchoServer()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(4096);
        EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
        _accepting = AcceptAsync();
    }

    /// <summary>Where it listens.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>As the child process: listen until standard input closes.</summary>
    public static async Task<int> RunAsync()
    {
        await using var server = new EchoServer();
        Console.Out.WriteLine($"ready {server.EndPoint.Port} 0");
        Console.Out.Flush();
        await Task.Run(() => Console.In.ReadToEnd()).ConfigureAwait(false);
        return 0;
    }

    /// <summary>Stop accepting; connections end as their clients close them.</summary>
    public async ValueTask DisposeAsync()
    {
        _listener.Close();
        await _accepting.ConfigureAwait(false);
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            client.NoDelay = true;
            _ = Task.Run(() => EchoAsync(client));
        }
    }

    private static async Task EchoAsync(Socket client)
    {
        using (client)
        {
            var buffer = new byte[Packet.BufferSize * 2];
            int filled = 0;
            try
            {
                while (true)
                {
                    int read = await client.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
                    if (read == 0)
                    {
                        return;
                    }
                    filled += read;
                    int whole = 0;
                    while (filled - whole >= Packet.HeaderSize)
                    {
                        int total = Packet.HeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(whole));
                        if (total > Packet.BufferSize)
                        {
                            return;
                        }
                        if (filled - whole < total)
                        {
                            break;
                        }
                        whole += total;
                    }
                    int sent = 0;
                    while (sent < whole)
                    {
                        sent += await client.SendAsync(buffer.AsMemory(sent, whole - sent), SocketFlags.None).ConfigureAwait(false);
                    }
                    buffer.AsSpan(whole, filled - whole).CopyTo(buffer);
                    filled -= whole;
                }
            }
            catch (SocketException)
            {
                // The tool closed its end at the end of the phase.
            }
        }
    }
}
