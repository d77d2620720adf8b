using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DiceTrail.FaultProxy;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>
/// A lobby server for tests on 127.0.0.1: accepts clients, frames what they send, records it and
/// answers through <see cref="Answer"/> (on its own threads). It can go down and come back on the
/// same port, drop its client, and send whatever a test hands it.
/// </summary>
internal sealed class LobbyServer : IDisposable
{
    private const int Backlog = 8;

    private readonly object _gate = new();
    private readonly ConcurrentQueue<Packet> _received = new();
    private Socket? _listener;
    // While down, the port stays this server's (see PortHold).
    private PortHold? _held;
    private Socket? _peer;
    private int _connections;

    public LobbyServer(int port = 0)
    {
        Start(port);
    }

    public int Port { get; private set; }

    /// <summary>Answers to each received packet; the default logs the client in.</summary>
    public Func<Packet, IEnumerable<Packet>> Answer { get; set; } = DefaultAnswer;

    /// <summary>
    /// When true, a heartbeat request goes to the client every 20 ms of real time, far more often
    /// than the client's watch (every 1.5 simulated seconds) can tick while a test steps frames,
    /// so the connection stays up however long the test runs.
    /// </summary>
    public bool SendsHeartbeats { get; init; }

    /// <summary>Number of clients accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Packets received so far, oldest first.</summary>
    public IReadOnlyList<Packet> Received => _received.ToArray();

    public int CountReceived(ushort id) => _received.Count(p => p.Getid() == id);

    public int CountReceived(TCP_ID id) => CountReceived((ushort)id);

    /// <summary>The default account's login answer.</summary>
    public static Packet DefaultLogin => Packets.LoginAck(1, 42, "Tester", 12500, 7, 3, new(9001, 3, 1), new(9002, 5, 2));

    public static IEnumerable<Packet> DefaultAnswer(Packet request) =>
        request.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ ? [DefaultLogin] : [];

    /// <summary>Listens (again) on the given port, or an ephemeral one for 0.</summary>
    public void Start(int port)
    {
        Socket listener;
        lock (_gate)
        {
            if (_held is { } held && held.Port != port)
            {
                held.Dispose();
                _held = null;
            }
            listener = _held?.Listen(Backlog) ?? PortHold.Listening(port, Backlog);
            _held = null;
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            _listener = listener;
        }
        _ = Task.Run(() => AcceptLoop(listener));
    }

    /// <summary>Goes down: stops listening and closes the client's connection; the port stays this server's.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            if (_listener is not null)
            {
                _listener.Dispose();
                _listener = null;
                _held = new PortHold(Port);
            }
        }
        DropClient();
    }

    /// <summary>Closes the client's connection; the listener stays up.</summary>
    public void DropClient()
    {
        Socket? peer;
        lock (_gate)
        {
            peer = _peer;
            _peer = null;
        }
        if (peer is null) return;
        try
        {
            peer.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        peer.Dispose();
    }

    /// <summary>Sends packets to the connected client.</summary>
    public void Send(params Packet[] packets)
    {
        Socket peer;
        lock (_gate) peer = _peer ?? throw new InvalidOperationException("No client is connected.");
        foreach (var packet in packets) SendTo(peer, packet);
    }

    public void Dispose()
    {
        Stop();
        lock (_gate)
        {
            _held?.Dispose();
            _held = null;
        }
    }

    private async Task AcceptLoop(Socket listener)
    {
        while (true)
        {
            Socket peer;
            try
            {
                peer = await listener.AcceptAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            peer.NoDelay = true;
            lock (_gate) _peer = peer;
            Interlocked.Increment(ref _connections);
            var thread = new Thread(() => ReadLoop(peer)) { IsBackground = true, Name = "test lobby server" };
            thread.Start();
            if (SendsHeartbeats) _ = Task.Run(() => HeartbeatLoop(peer));
        }
    }

    private void ReadLoop(Socket peer)
    {
        var header = new byte[Packet.HeaderSize];
        try
        {
            while (true)
            {
                if (!ReadExactly(peer, header)) return;
                int length = BinaryPrimitives.ReadUInt16LittleEndian(header);
                var message = new byte[Packet.HeaderSize + length];
                header.CopyTo(message, 0);
                if (!ReadExactly(peer, message.AsMemory(Packet.HeaderSize).Span)) return;
                var packet = new Packet(message);
                _received.Enqueue(packet);
                foreach (var answer in Answer(packet)) SendTo(peer, answer);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task HeartbeatLoop(Socket peer)
    {
        var request = MessageFrames.ToPacket(new HeartbeatRequest());
        try
        {
            while (true)
            {
                await Task.Delay(20);
                SendTo(peer, request);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    // Whole packets only: answers and heartbeats go out from different threads.
    private static void SendTo(Socket peer, Packet packet)
    {
        lock (peer) peer.Send(packet.GetData(), 0, packet.GetSize(), SocketFlags.None);
    }

    private static bool ReadExactly(Socket peer, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = peer.Receive(into[got..], SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }
}
