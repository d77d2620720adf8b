/*
 * Accepts TCP clients for one packet handler and watches them until they close or the server is
 * disposed. The constructor binds and listens, Start launches the accept and heartbeat loops, and
 * each accepted socket becomes a PacketConnection with its own task. _connections serves the
 * heartbeat loop and shutdown, while _running lets DisposeAsync wait for the tasks; RunAsync
 * removes a connection from both when it ends.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Net;

/// <summary>
/// A TCP listener for one server (lobby or game): accepts clients, runs each connection, sends every
/// connection a heartbeat request at a fixed interval and closes those that stopped answering.
/// </summary>
public sealed class PacketServer : IAsyncDisposable
{
    private readonly string _name;
    private readonly IPacketHandler _handler;
    private readonly ConnectionLimits _limits;
    private readonly IServerClock _clock;
    private readonly IServerLog _log;
    private readonly Socket _listener;
    private readonly ConcurrentDictionary<long, PacketConnection> _connections = new();
    private readonly ConcurrentDictionary<long, Task> _running = new();
    private readonly CancellationTokenSource _stop = new();
    private long _nextId;
    /// <summary>
    /// Both loop tasks begin as completed, so DisposeAsync can wait on them even if Start was never
    /// called.
    /// </summary>
    private Task _accepting = Task.CompletedTask;
    private Task _heartbeat = Task.CompletedTask;

    /// <summary>Bind to the address and port (0: any free port) and start listening; fails if the port is taken.</summary>
    public PacketServer(string name, IPEndPoint endPoint, IPacketHandler handler, ConnectionLimits limits,
        IServerClock clock, IServerLog log)
    {
        _name = name;
        _handler = handler;
        _limits = limits;
        _clock = clock;
        _log = log;
        _listener = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            _listener.Bind(endPoint);
            _listener.Listen(2048);
        }
        catch
        {
            // The caller gets no object to dispose when the constructor throws, so the socket is
            // released here.
            _listener.Dispose();
            throw;
        }
        // Read back after binding, because port 0 is replaced by the port the system chose.
        LocalEndPoint = (IPEndPoint)_listener.LocalEndPoint!;
    }

    /// <summary>The address and port actually bound.</summary>
    public IPEndPoint LocalEndPoint { get; }

    /// <summary>Open connections.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>Start accepting clients and sending heartbeats.</summary>
    public void Start()
    {
        _accepting = AcceptLoopAsync();
        _heartbeat = HeartbeatLoopAsync();
    }

    /// <summary>Stop accepting, close every connection and wait for them to end.</summary>
    public async ValueTask DisposeAsync()
    {
        // Cancelling ends both loops, and closing the connections makes their receive loops
        // return. Only then can the wait below finish. The token source is disposed last because
        // the loops use its token.
        _stop.Cancel();
        _listener.Close();
        foreach (PacketConnection connection in _connections.Values)
        {
            connection.Close("server stopping");
        }
        await Task.WhenAll(_running.Values.Append(_accepting).Append(_heartbeat)).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                _log.Warn($"{_name}: accept failed: {e.Message}");
                // One failed accept does not end the listener; the loop goes on to the next
                // client.
                continue;
            }
            socket.NoDelay = true;
            long id = Interlocked.Increment(ref _nextId);
            var connection = new PacketConnection(id, socket, _name, _handler, _limits, _clock, _log);
            _connections[id] = connection;
            // Queued before the connection runs, so the client gets its first heartbeat request at
            // once and not after a full interval.
            connection.Send(Heartbeat());
            _running[id] = RunAsync(connection);
        }
    }

    private async Task RunAsync(PacketConnection connection)
    {
        // Returns to the accept loop right away. Without it, the handler's OnConnected and any
        // receives that complete at once would run there and hold up the next client.
        await Task.Yield();
        try
        {
            await connection.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            _connections.TryRemove(connection.Id, out _);
            _running.TryRemove(connection.Id, out _);
        }
    }

    private async Task HeartbeatLoopAsync()
    {
        using var timer = new PeriodicTimer(_limits.HeartbeatInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                DateTimeOffset now = _clock.UtcNow;
                foreach (PacketConnection connection in _connections.Values)
                {
                    // Checked only on a tick, so the close can come up to one interval late. With
                    // requests every 1.5 s and a timeout of 10 s, a client whose last answer fell
                    // on a tick is still kept 9 s later and closed at 10.5 s. A new connection
                    // counts from its creation.
                    if (now - connection.LastHeartbeat > _limits.HeartbeatTimeout)
                    {
                        _log.Warn($"{_name} connection {connection.Id}: no heartbeat answer for {_limits.HeartbeatTimeout.TotalSeconds:0.##} s");
                        connection.Close("silent");
                    }
                    else
                    {
                        connection.Send(Heartbeat());
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // One heartbeat request for every connection: sending only reads a packet, never changes it.
    private static readonly Packet s_heartbeat = MakeHeartbeat();

    private static Packet Heartbeat() => s_heartbeat;

    /// <summary>
    /// Built once and then shared by all connections, so the packet must not be changed after this
    /// method returns it.
    /// </summary>
    private static Packet MakeHeartbeat()
    {
        var packet = new Packet();
        packet.setid(SYSTEM.NG_HEARTBEAT_REQ);
        return packet;
    }
}
