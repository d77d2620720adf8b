using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Monitoring;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Net;

/// <summary>
/// A TCP listener for one server (lobby or game): accepts clients within the connection caps, runs
/// each connection, sends every connection a heartbeat request at a fixed interval and closes those
/// that stopped answering, trickle a message or never log in. A failed accept (no descriptor left)
/// is retried after a pause that grows while it keeps failing, so the loop never spins and never ends
/// before the server stops.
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
    private readonly ConnectionAdmission _admission;
    private readonly ServerMetrics _metrics;
    private readonly RepeatedWarning _refused;
    private readonly RepeatedWarning _acceptFailed;
    private long _nextId;
    private Task _accepting = Task.CompletedTask;
    private Task _heartbeat = Task.CompletedTask;

    /// <summary>Bind to the address and port (0: any free port) and start listening; fails if the port is taken.
    /// Its connections also count against <paramref name="budget"/>, shared with the process's other listeners;
    /// refusals by the caps are counted in <paramref name="metrics"/>.</summary>
    public PacketServer(string name, IPEndPoint endPoint, IPacketHandler handler, ConnectionLimits limits,
        IServerClock clock, IServerLog log, ConnectionBudget? budget = null, ServerMetrics? metrics = null)
    {
        _name = name;
        _metrics = metrics ?? ServerMetrics.None;
        _handler = handler;
        _limits = limits;
        _clock = clock;
        _log = log;
        _admission = new ConnectionAdmission(limits, budget);
        _refused = new RepeatedWarning(log, clock, TimeSpan.FromSeconds(10));
        _acceptFailed = new RepeatedWarning(log, clock, TimeSpan.FromSeconds(10));
        _listener = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            _listener.Bind(endPoint);
            _listener.Listen(2048);
        }
        catch
        {
            _listener.Dispose();
            throw;
        }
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

    /// <summary>The longest pause between accepts while they fail.</summary>
    public static readonly TimeSpan MaxAcceptPause = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan FirstAcceptPause = TimeSpan.FromMilliseconds(10);

    private async Task AcceptLoopAsync()
    {
        TimeSpan pause = FirstAcceptPause;
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
                pause = FirstAcceptPause;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                // Most often no descriptor is left: pending clients wait in the backlog until some close.
                _acceptFailed.Warn($"{_name}: accept failed, retrying in up to {MaxAcceptPause.TotalSeconds:0.##} s: {e.Message}");
                if (!await PauseAsync(pause).ConfigureAwait(false))
                {
                    return;
                }
                pause = pause * 2 < MaxAcceptPause ? pause * 2 : MaxAcceptPause;
                continue;
            }
            try
            {
                Admit(socket);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Reset by the client before it was taken in: nothing to serve, and the loop goes on.
                _acceptFailed.Warn($"{_name}: a connection ended before it was taken in: {e.Message}");
                socket.Close();
            }
        }
    }

    private void Admit(Socket socket)
    {
        string address = (socket.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "unknown";
        socket.NoDelay = true;
        // Counted only from here on, where nothing can throw before the connection runs.
        string? refusal = _admission.TryOpen(address, out string? cap);
        if (refusal is not null)
        {
            _metrics.Refused(cap!);
            _refused.Warn($"{_name}: connection from {address} refused: {refusal}");
            socket.Close();
            return;
        }
        long id = Interlocked.Increment(ref _nextId);
        var connection = new PacketConnection(id, socket, address, _name, _handler, _limits, _admission, _clock, _log, _metrics);
        _connections[id] = connection;
        connection.SendHeartbeat(Heartbeat());
        _running[id] = RunAsync(connection);
    }

    private async Task<bool> PauseAsync(TimeSpan pause)
    {
        try
        {
            await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task RunAsync(PacketConnection connection)
    {
        await Task.Yield();
        try
        {
            await connection.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            _connections.TryRemove(connection.Id, out _);
            _running.TryRemove(connection.Id, out _);
            _admission.Closed(connection.RemoteAddress, connection.EndWaiting());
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
                    if (Overdue(connection, now) is { } reason)
                    {
                        if (CapOf(connection, now) is { } cap)
                        {
                            _metrics.Refused(cap);
                        }
                        connection.Warn($"{reason}; closing");
                        connection.Close(reason);
                    }
                    else
                    {
                        connection.SendHeartbeat(Heartbeat());
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Why a connection has to go now, or null.</summary>
    private string? Overdue(PacketConnection connection, DateTimeOffset now)
    {
        if (now - connection.LastHeartbeat > _limits.HeartbeatTimeout)
        {
            return $"no heartbeat answer for {_limits.HeartbeatTimeout.TotalSeconds:0.##} s";
        }
        if (connection.PartialSince is { } since && now - since > _limits.MessageTime)
        {
            return $"a message not complete after {_limits.MessageTime.TotalSeconds:0.##} s";
        }
        if (!connection.IsAdmitted && now - connection.OpenedAt > _limits.LoginTime)
        {
            return $"not logged in after {_limits.LoginTime.TotalSeconds:0.##} s";
        }
        return null;
    }

    /// <summary>The cap behind <see cref="Overdue"/>'s reason, when a cap (rather than a silent client) is it.</summary>
    private string? CapOf(PacketConnection connection, DateTimeOffset now) =>
        now - connection.LastHeartbeat > _limits.HeartbeatTimeout ? null
        : connection.PartialSince is not null && now - connection.PartialSince > _limits.MessageTime ? ServerMetrics.Caps.MessageTime
        : ServerMetrics.Caps.LoginTime;

    // One heartbeat request for every connection: a message never changes once built.
    private static readonly ServerMessage s_heartbeat = ServerMessage.Of(new HeartbeatRequest());

    private static ServerMessage Heartbeat() => s_heartbeat;
}
