using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.LoadTest.Tests;

/// <summary>
/// A lobby and game server in one small loopback listener that answers the load client by a script,
/// so a test can make it misbehave in one chosen way. A null packet in a script closes the connection.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public ScriptedServer(int loginResult, Packet?[] afterEntry, Packet?[] afterRoll, Packet?[] afterMove)
    {
        LoginResult = loginResult;
        AfterEntry = afterEntry;
        AfterRoll = afterRoll;
        AfterMove = afterMove;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int LoginResult { get; }

    public Packet?[] AfterEntry { get; }

    public Packet?[] AfterRoll { get; }

    public Packet?[] AfterMove { get; }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public static Packet Message(TCP_ID id, params object[] fields) => Message((ushort)id, fields);

    public static Packet Message(ushort id, params object[] fields)
    {
        var packet = new Packet();
        packet.setid(id);
        foreach (object field in fields)
        {
            switch (field)
            {
                case byte b: packet.Input(b); break;
                case ushort u: packet.Input(u); break;
                case int i: packet.Input(i); break;
                case long l: packet.Input(l); break;
                case string s: packet.Input(s); break;
                default: throw new ArgumentException($"no wire form for {field.GetType()}");
            }
        }
        return packet;
    }

    // The accept loop ends on the cancellation before the listener stops: stopping it first left
    // a window, right after an accept, in which the loop's next accept met a listener that no
    // longer listened and threw.
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _accepting;
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        var running = new List<Task>();
        try
        {
            while (true)
            {
                Socket socket = await _listener.AcceptSocketAsync(_stop.Token);
                running.Add(ServeAsync(socket));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        await Task.WhenAll(running);
    }

    private async Task ServeAsync(Socket socket)
    {
        using (socket)
        {
            var buffer = new byte[Packet.BufferSize];
            int filled = 0;
            try
            {
                while (true)
                {
                    int read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, _stop.Token);
                    if (read == 0)
                    {
                        return;
                    }
                    filled += read;
                    while (filled >= Packet.HeaderSize && filled >= Packet.HeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(buffer))
                    {
                        int total = Packet.HeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(buffer);
                        var id = (TCP_ID)BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(2));
                        buffer.AsSpan(total, filled - total).CopyTo(buffer);
                        filled -= total;
                        if (!await SendAsync(socket, Answer(id)))
                        {
                            return;
                        }
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
        }
    }

    private Packet?[] Answer(TCP_ID id) => id switch
    {
        TCP_ID.DG_LOGIN_REQ when LoginResult != 1 => new Packet?[] { Message(TCP_ID.DG_LOGIN_ACK, LoginResult) },
        TCP_ID.DG_LOGIN_REQ => new Packet?[] { Message(TCP_ID.DG_LOGIN_ACK, 1, 7L, "", 20000, 0, 0, 0, 0) },
        TCP_ID.NG_SEARCHGAME_REQ => new Packet?[] { Message(TCP_ID.NG_SEARCHGAME_ACK, (byte)1, 2, "127.0.0.1", (ushort)EndPoint.Port) },
        TCP_ID.NG_ENTER_REQ => new Packet?[]
        {
            Message(TCP_ID.NG_ENTER_ACK, 1, "a", 1, 0, 1, 1234),
            Message(TCP_ID.NG_USERLIST_NOTICE, (byte)2, 1, "a", 1, 100, 2, "b", 1, 100),
        }.Concat(AfterEntry).ToArray(),
        TCP_ID.DG_DICE_VALUES_REQ => AfterRoll,
        TCP_ID.DG_DICE_MOVE_REQ => AfterMove,
        _ => Array.Empty<Packet?>(),
    };

    private static async Task<bool> SendAsync(Socket socket, Packet?[] packets)
    {
        foreach (Packet? packet in packets)
        {
            if (packet is null)
            {
                socket.Shutdown(SocketShutdown.Both);
                return false;
            }
            await socket.SendAsync(packet.GetData().AsMemory(0, packet.GetSize()), SocketFlags.None);
        }
        return true;
    }
}
