using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Server.Tests.Net;

/// <summary>
/// A bare protocol client for tests: frames what arrives, answers heartbeats unless told not to,
/// and lets the test wait (bounded) for a message by identifier.
/// </summary>
public sealed class RawClient : IAsyncDisposable
{
    /// <summary>
    /// Upper limit for a single wait, whether for a message or for the closing.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static readonly byte[] s_heartbeatAnswer = MessageFrames.ToArray(new HeartbeatAnswer());

    private readonly Socket _socket;
    private readonly List<Packet> _inbox = new();
    /// <summary>
    /// A wake-up signal, not a count of the inbox: NextAsync may take a message without using up
    /// its permit, and the end of the loop adds one permit more.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly Task _receiving;
    /// <summary>
    /// Continuations run asynchronously so that test code waiting on Closed does not run inside the
    /// receive loop's finally block.
    /// </summary>
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _sending = new(1, 1);

    private RawClient(Socket socket, bool answerHeartbeats)
    {
        _socket = socket;
        AnswerHeartbeats = answerHeartbeats;
        // Must stay last: the loop runs on this thread up to its first real wait and already uses
        // the socket and the heartbeat setting.
        _receiving = ReceiveAsync();
    }

    public bool AnswerHeartbeats { get; set; }

    public int HeartbeatsSeen { get; private set; }

    /// <summary>Completes when the server has closed the connection.</summary>
    public Task Closed => _closed.Task;

    /// <summary>Connect, from <paramref name="from"/> when given (any loopback address 127.x.y.z on Linux).</summary>
    public static async Task<RawClient> ConnectAsync(IPEndPoint endPoint, bool answerHeartbeats = true, IPAddress? from = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (from is not null)
        {
            socket.Bind(new IPEndPoint(from, 0));
        }
        await socket.ConnectAsync(endPoint);
        return new RawClient(socket, answerHeartbeats);
    }

    /// <summary>
    /// The host must be a numeric address, since IPAddress.Parse does not resolve names.
    /// </summary>
    public static async Task<RawClient> ConnectAsync(string host, int port) =>
        await ConnectAsync(new IPEndPoint(IPAddress.Parse(host), port));

    /// <summary>Send one message.</summary>
    public Task SendAsync<T>(T message)
        where T : struct, IMessage<T> =>
        SendRawAsync(MessageFrames.ToArray(message));

    /// <summary>Send fields as given, for what no message type describes: a payload cut short or
    /// of the wrong widths, as a client that cheats or breaks would send it.</summary>
    public Task SendFieldsAsync(TCP_ID id, params object[] fields)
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
        return SendRawAsync(packet.GetData().AsSpan(0, packet.GetSize()).ToArray());
    }

    /// <summary>Send bytes as they are; one send at a time, so a heartbeat answer never lands inside them.</summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(bytes, SocketFlags.None);
        }
        catch (SocketException)
        {
            // The server may already have closed us; the test looks at Closed.
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>The first unread message of this type; earlier messages of other kinds stay for later.</summary>
    public async Task<T> ExpectAsync<T>()
        where T : struct, IMessage<T> =>
        (await NextAsync(p => p.Getid() == T.Id, MessageFormatException.NameOf(T.Id))).Read<T>();

    /// <summary>The first unread message of any of these identifiers, to be read as the type its identifier names.</summary>
    public async Task<Packet> ExpectAnyAsync(params TCP_ID[] ids) =>
        await NextAsync(p => ids.Contains((TCP_ID)p.Getid()), string.Join("/", ids));

    /// <summary>Identifiers of every message received and not yet taken, in order.</summary>
    public IReadOnlyList<TCP_ID> Unread()
    {
        lock (_inbox)
        {
            return _inbox.Select(p => (TCP_ID)p.Getid()).ToArray();
        }
    }

    public async Task WaitClosedAsync()
    {
        // Task.WhenAny does not throw on a timeout, so comparing the finished task with Closed
        // tells the two outcomes apart.
        Task done = await Task.WhenAny(Closed, Task.Delay(Patience));
        Assert.True(done == Closed, "the server did not close the connection");
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Close();
        // Closing the socket makes the pending receive fail with an exception the loop swallows.
        // Any other failure of the loop surfaces here.
        await _receiving;
    }

    private async Task<Packet> NextAsync(Func<Packet, bool> wanted, string what)
    {
        DateTime deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            // The search comes before any wait, so a message that arrived before the call is found
            // at once. The oldest match is taken.
            lock (_inbox)
            {
                int index = _inbox.FindIndex(p => wanted(p));
                if (index >= 0)
                {
                    Packet found = _inbox[index];
                    _inbox.RemoveAt(index);
                    return found;
                }
            }
            TimeSpan left = deadline - DateTime.UtcNow;
            // After the closing nothing new can arrive, but a remaining permit may stand for a
            // message filed since the search, so giving up early also requires that no permit is
            // left.
            if (left <= TimeSpan.Zero || (Closed.IsCompleted && _arrived.CurrentCount == 0))
            {
                throw new TimeoutException($"no {what} arrived (unread: {string.Join(", ", Unread())})");
            }
            // The wait is cut into slices of at most 200 ms, so the inbox and the deadline are
            // looked at again even without a signal.
            await _arrived.WaitAsync(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[Packet.BufferSize * 4];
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
                    int total = 4 + BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset));
                    if (filled - offset < total)
                    {
                        break;
                    }
                    var packet = new Packet(buffer.AsSpan(offset, total));
                    offset += total;
                    if (packet.Getid() == (ushort)SYSTEM.NG_HEARTBEAT_REQ)
                    {
                        HeartbeatsSeen++;
                        if (AnswerHeartbeats)
                        {
                            await SendRawAsync(s_heartbeatAnswer);
                        }
                        continue;
                    }
                    lock (_inbox)
                    {
                        _inbox.Add(packet);
                    }
                    _arrived.Release();
                }
                buffer.AsSpan(offset, filled - offset).CopyTo(buffer);
                filled -= offset;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            _closed.TrySetResult();
            _arrived.Release();
        }
    }
}
