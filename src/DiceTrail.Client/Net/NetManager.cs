using DiceTrail.Client.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Net;

/// <summary>
/// The client's network object: one TCP connection, one UDP endpoint and the receive queue they
/// fill. Game code connects and sends through it and polls the queue from the main thread
/// (<see cref="isRecvPacket"/>, <see cref="GetRecvPacket"/>); connection changes reach it only as
/// the connect and disconnect notices in that queue. Each host's <see cref="ClientContext"/> owns
/// one, made on first use on the object "NetManager", which survives scene loads; it is destroyed
/// when the app quits.
/// </summary>
public sealed class NetManager : Component
{
    private readonly ReceiveQueue _RecvDataQueue = new();
    private readonly Log _log;
    private readonly ClientContext _context;
    private readonly object _connectGate = new();
    private bool _destroyed;
    private Task<bool>? _connecting;

    private NetManager(Log log, ClientContext context)
    {
        _log = log;
        _context = context;
        Tcp = new tcpclient(_RecvDataQueue, log);
        Udp = new udpclient(_RecvDataQueue, log);
        Connection = new ConnectionService(_RecvDataQueue, Tcp);
    }

    /// <summary>
    /// How long one connect may take, name resolution included (a build setting of the current
    /// host's client; 3 seconds unless the app sets another). An unreachable host must not keep
    /// the player waiting for the operating system's own limit.
    /// </summary>
    public static TimeSpan ConnectTimeout
    {
        get => ClientContext.Current.ConnectTimeout;
        set => ClientContext.Current.ConnectTimeout = value;
    }

    /// <summary>The current host's manager (<see cref="ClientContext.Net"/>), made on first use in its active scene.</summary>
    public static NetManager instance => ClientContext.Current.Net;

    /// <summary>
    /// True when the current host has a manager and its connection is up. Unlike
    /// <see cref="instance"/> it never makes a manager, so a scene played without a network (a
    /// demo, a test) may ask too.
    /// </summary>
    public static bool HasConnection => ClientContext.Current.NetIfMade?.isconnect() == true;

    /// <summary>True once the manager has been destroyed; its context then makes a new one on next use.</summary>
    public bool IsClosed => Volatile.Read(ref _destroyed);

    /// <summary>The TCP connection.</summary>
    public tcpclient Tcp { get; }

    /// <summary>The UDP endpoint.</summary>
    public udpclient Udp { get; }

    /// <summary>What the scenes run over the connection: the receive loop and the heartbeat check.</summary>
    public ConnectionService Connection { get; }

    /// <summary>Host last passed to <see cref="Connect"/>.</summary>
    public string? _IP { get; private set; }

    /// <summary>Port last passed to <see cref="Connect"/>.</summary>
    public ushort _Port { get; private set; }

    /// <summary>
    /// Connects to a server, blocking for at most <see cref="ConnectTimeout"/>. False at once
    /// for no host or port 0; false with the warning "NetManager Connect Exception" when the
    /// connect fails (then nothing is queued).
    /// </summary>
    public bool Connect(string? IP, int Port)
    {
        if (string.IsNullOrEmpty(IP) || Port == 0)
        {
            return false;
        }

        try
        {
            _IP = IP;
            _Port = checked((ushort)Port);
            Tcp.ConnectTimeout = _context.ConnectTimeout;
            return Tcp.connect(IP, Port);
        }
        catch (Exception ex) when (ex is OperationCanceledException || Volatile.Read(ref _destroyed))
        {
            // Given up by a disconnect or the app's end: nobody wants this server any more.
            _log.Info($"The connect to {PeerText.Quote(IP)}:{Port} was abandoned");
            return false;
        }
        catch (Exception ex)
        {
            _log.Warning("NetManager Connect Exception");
            _log.Info($"Connecting to {IP}:{Port} failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Connects on a worker thread, so the frame loop goes on drawing meanwhile; the task ends
    /// within <see cref="ConnectTimeout"/> (name resolution included) with what
    /// <see cref="Connect"/> would have returned, and never faults. A connect asked for while
    /// another is under way runs once that one has ended (a <see cref="disconnect"/> ends it at
    /// once), so two never race for the one socket; when that one reached the same server, its
    /// connection serves.
    /// </summary>
    public Task<bool> ConnectAsync(string? IP, int Port)
    {
        lock (_connectGate)
        {
            var previous = _connecting ?? Task.FromResult(false);
            return _connecting = previous.ContinueWith(_ => IsConnectedTo(IP, Port) || Connect(IP, Port), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        }
    }

    // The connect before this one already reached the same server (a scene loaded again while
    // its first connect ran): that connection serves, and its connect notice is still queued.
    private bool IsConnectedTo(string? IP, int Port) => isconnect() && _IP == IP && _Port == Port;

    /// <summary>True while a connect started by <see cref="ConnectAsync"/> is under way.</summary>
    public bool IsConnecting
    {
        get
        {
            lock (_connectGate)
            {
                return _connecting is { IsCompleted: false };
            }
        }
    }

    /// <summary>Ends the TCP connection (no notice is queued).</summary>
    public void disconnect() => Tcp.disconnect();

    /// <summary>Gives the UDP endpoint its remote address (a literal IPv4 address).</summary>
    public bool UdpConnect(string IP, int Port) => Udp.SetEndPoint(IP, Port);

    /// <summary>
    /// Sends over TCP for <see cref="PROTOCOL.TCP"/>, over UDP otherwise. A failure is logged as
    /// "NetManager send Exception" and the packet is dropped.
    /// </summary>
    public void SendPacket(PROTOCOL protocol, Packet packet)
    {
        try
        {
            if (protocol == PROTOCOL.TCP)
            {
                Tcp.SendPacket(packet);
            }
            else
            {
                Udp.SendPacket(packet);
            }
        }
        catch (Exception)
        {
            _log.Warning("NetManager send Exception");
        }
    }

    /// <summary>Sends a message over TCP, as <see cref="SendPacket"/> does.</summary>
    public void Send<T>(in T message)
        where T : struct, IMessage<T> => SendPacket(PROTOCOL.TCP, MessageFrames.ToPacket(message));

    /// <summary>True when a packet waits in the receive queue.</summary>
    public bool isRecvPacket() => !_RecvDataQueue.IsEmpty;

    /// <summary>Removes and returns the oldest queued packet, or null when the queue is empty.</summary>
    public Packet? GetRecvPacket() => Connection.Take();

    /// <summary>Appends a packet to the receive queue, behind everything received so far.</summary>
    public void _InsertRecvPacket(Packet packet) => _RecvDataQueue.Enqueue(packet);

    /// <summary>True while the TCP socket reports itself connected.</summary>
    public bool isconnect() => Tcp.Isconnect();

    /// <summary>One tick of the heartbeat watch; the scenes' heartbeat check calls it every 1.5 seconds.</summary>
    public void check_heat_beat() => Connection.CheckHeartbeat();

    /// <summary>
    /// Closes both endpoints, drops the queue and retires the manager, so that a later
    /// <see cref="instance"/> makes a new one. Runs when the app quits.
    /// </summary>
    public void Destroy()
    {
        lock (_RecvDataQueue)
        {
            if (_destroyed)
            {
                return;
            }

            _destroyed = true;
        }

        Tcp.close();
        Udp.close();
        _RecvDataQueue.Clear();
        if (!GameObject.IsDestroyed)
        {
            GameObject.Destroy();
        }
    }

    protected override void OnApplicationQuit() => Destroy();

    protected override void OnDestroyed() => Destroy();

    /// <summary>Makes a manager for a client context on a new object "NetManager" in a scene, kept across scene loads.</summary>
    internal static NetManager CreateIn(Scene scene, Log log, ClientContext context)
    {
        var manager = new NetManager(log, context);
        var holder = new GameObject("NetManager");
        holder.AddComponent(manager);
        holder.KeepAcrossScenes();
        scene.Add(holder);
        return manager;
    }
}
