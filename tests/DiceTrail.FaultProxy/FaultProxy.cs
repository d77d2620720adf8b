using System.Net;
using System.Net.Sockets;

namespace DiceTrail.FaultProxy;

/// <summary>
/// A TCP proxy on 127.0.0.1 (an ephemeral port) between clients and one server, for tests that
/// break connections on purpose: each accepted client gets its own connection to the target and
/// a <see cref="ProxiedLink"/> into which faults can be injected at a chosen message or byte.
/// Faults armed with <see cref="InjectIntoNext"/> go into the next link accepted. The accept loop
/// runs on its own task; the lists are guarded by one lock. Delays are measured on the time provider
/// it is given (the system's by default), so a test can move that time itself.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly object _gate = new();
    private Socket _listener;
    private readonly List<ProxiedLink> _links = new();
    private readonly Queue<Fault> _forNext = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _time;
    private Task _accepting;
    private EndPoint _target;
    private bool _refusing;
    private PortHold? _held;

    public FaultProxy(EndPoint target, TimeProvider? time = null)
    {
        _target = target;
        _time = time ?? TimeProvider.System;
        _listener = PortHold.Listening(0, Backlog);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        var listener = _listener;
        _accepting = Task.Run(() => AcceptAsync(listener));
    }

    /// <summary>The port clients connect to (the same while refusing and after).</summary>
    public int Port { get; }

    /// <summary>Every link accepted so far, oldest first.</summary>
    public IReadOnlyList<ProxiedLink> Links
    {
        get
        {
            lock (_gate)
            {
                return _links.ToArray();
            }
        }
    }

    /// <summary>The newest link, or null before the first client.</summary>
    public ProxiedLink? Latest
    {
        get
        {
            lock (_gate)
            {
                return _links.Count > 0 ? _links[^1] : null;
            }
        }
    }

    /// <summary>Arms a fault for the next link accepted (faults queued this way go to successive links, one each).</summary>
    public void InjectIntoNext(Fault fault)
    {
        lock (_gate)
        {
            _forNext.Enqueue(fault);
        }
    }

    /// <summary>
    /// While set, nothing listens on the port, so connecting is refused as by a server that is
    /// down; open links stay, and the port stays bound to the proxy. Cleared, the proxy listens on the same port again.
    /// </summary>
    public bool Refusing
    {
        get
        {
            lock (_gate)
            {
                return _refusing;
            }
        }
        set
        {
            lock (_gate)
            {
                if (_refusing == value)
                {
                    return;
                }
                _refusing = value;
                if (value)
                {
                    _listener.Close();
                    _held = new PortHold(Port);
                    return;
                }
                _listener = _held!.Listen(Backlog);
                _held = null;
                var listener = _listener;
                _accepting = Task.Run(() => AcceptAsync(listener));
            }
        }
    }

    /// <summary>Points later links at another server (one restarted on another port); open links keep theirs.</summary>
    public void Retarget(EndPoint target)
    {
        lock (_gate)
        {
            _target = target;
        }
    }

    /// <summary>Stops accepting and closes every link.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        Task accepting;
        lock (_gate)
        {
            _listener.Close();
            _held?.Dispose();
            accepting = _accepting;
        }
        try
        {
            await accepting.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        foreach (var link in Links)
        {
            await link.DisposeAsync().ConfigureAwait(false);
        }
        _stop.Dispose();
    }

    private const int Backlog = 64;

    private async Task AcceptAsync(Socket listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            _ = Task.Run(() => OpenAsync(client));
        }
    }

    private async Task OpenAsync(Socket client)
    {
        EndPoint target;
        lock (_gate)
        {
            target = _target;
        }
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            await server.ConnectAsync(target, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // No server behind the proxy: the client sees its connection closed, as it would.
            server.Close();
            client.Close();
            return;
        }
        lock (_gate)
        {
            Fault[] faults = _forNext.Count > 0 ? [_forNext.Dequeue()] : [];
            _links.Add(new ProxiedLink(_links.Count + 1, client, server, faults, _time));
        }
    }
}
