using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.LoadTest.Tests;

/// <summary>
/// A lobby and game server in one small loopback listener that answers the load client by a script,
/// so a test can make it misbehave in one chosen way. A null packet in a script closes the connection.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests can run side by side; EndPoint tells which
    /// one it was.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public ScriptedServer(int loginResult, Packet?[] afterEntry, Packet?[] afterRoll, Packet?[] afterMove, Packet?[]? afterLogin = null)
    {
        LoginResult = loginResult;
        AfterLogin = afterLogin ?? [];
        AfterEntry = afterEntry;
        AfterRoll = afterRoll;
        AfterMove = afterMove;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int LoginResult { get; }

    /// <summary>What the lobby sends right after an accepted login's answer.</summary>
    public Packet?[] AfterLogin { get; }

    public Packet?[] AfterEntry { get; }

    public Packet?[] AfterRoll { get; }

    public Packet?[] AfterMove { get; }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>A message of the script.</summary>
    public static Packet Message<T>(T message)
        where T : struct, IMessage<T> => MessageFrames.ToPacket(message);

    /// <summary>A message with an identifier and no payload, whatever its type would need.</summary>
    public static Packet Raw(TCP_ID id)
    {
        var packet = new Packet();
        packet.setid(id);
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
        // Waiting for the open connections here means that DisposeAsync, which awaits this task,
        // returns only after their loops have ended.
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
                    // One receive may bring half a frame or several. The length is read only once
                    // a whole header is there. With 11 bytes held and a payload length of 4, the
                    // frame takes 8, and the 3 left over move to the front for the next pass.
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
        TCP_ID.DG_LOGIN_REQ when LoginResult != 1 => new Packet?[] { Message(LoginAnswer.Refused((LoginResult)LoginResult)) },
        TCP_ID.DG_LOGIN_REQ => new Packet?[] { Message(new LoginAnswer(Protocol.Messages.LoginResult.Accepted, 7, "", 20000, 0, 0, 0, [])) }
            .Concat(AfterLogin).ToArray(),
        TCP_ID.NG_SEARCHGAME_REQ => new Packet?[] { Message(new SearchGameAnswer(SearchResult.Found, 2, "127.0.0.1", (ushort)EndPoint.Port)) },
        TCP_ID.NG_ENTER_REQ => new Packet?[]
        {
            Message(new EnterAnswer(1, "a", 1, 0, 1, 1234)),
            Message(new UserListNotice([new RoomUser(1, "a", 1, 100), new RoomUser(2, "b", 1, 100)])),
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
                // Packets after the null are not sent, and the false result makes ServeAsync
                // return and dispose the socket.
                socket.Shutdown(SocketShutdown.Both);
                return false;
            }
            await socket.SendAsync(packet.GetData().AsMemory(0, packet.GetSize()), SocketFlags.None);
        }
        return true;
    }
}
