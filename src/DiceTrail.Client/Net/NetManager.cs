using System.Collections.Concurrent;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Net;

/// <summary>
/// The process-wide network object: one TCP connection, one UDP endpoint and the receive queue
/// they fill. Game code connects and sends through it and polls the queue from the main thread
/// (<see cref="isRecvPacket"/>, <see cref="GetRecvPacket"/>); connection changes reach it only as
/// the connect and disconnect notices in that queue. It lives on the object "NetManager", which
/// survives scene loads, and is destroyed when the app quits.
/// </summary>
public sealed class NetManager : Component
{
    private static readonly object InstanceGate = new();
    private static NetManager? _Inst;
    private static EngineHost? _host;

    private readonly ConcurrentQueue<Packet> _RecvDataQueue = new();
    private readonly Log _log;
    private bool _destroyed;

    private NetManager(Log log)
    {
        _log = log;
        Tcp = new tcpclient(_RecvDataQueue, log);
        Udp = new udpclient(_RecvDataQueue, log);
        Connection = new ConnectionService(_RecvDataQueue, Tcp);
    }

    /// <summary>
    /// How long one connect may block the main thread, name resolution included (a build
    /// setting; 3 seconds unless the app sets another). An unreachable host must not freeze the
    /// window for the operating system's own limit.
    /// </summary>
    public static TimeSpan ConnectTimeout { get; set; } = tcpclient.DefaultConnectTimeout;

    /// <summary>
    /// The single manager, created on first use on a new object "NetManager" in the active scene
    /// of the host given to <see cref="Attach"/>; that object is kept across scene loads.
    /// </summary>
    public static NetManager instance
    {
        get
        {
            lock (InstanceGate)
            {
                return _Inst ??= Create();
            }
        }
    }

    /// <summary>
    /// True when a manager exists and its connection is up. Unlike <see cref="instance"/> it never
    /// makes a manager, so a scene played without a network (a demo, a test) may ask too.
    /// </summary>
    public static bool HasConnection
    {
        get
        {
            lock (InstanceGate)
            {
                return _Inst?.isconnect() == true;
            }
        }
    }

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
    /// Names the host whose active scene receives the manager on first use. The app calls it
    /// once its host exists; attaching another host (a new test) destroys the old manager.
    /// </summary>
    public static void Attach(EngineHost host)
    {
        NetManager? old;
        lock (InstanceGate)
        {
            old = _host == host ? null : _Inst;
            _host = host;
        }

        old?.Destroy();
    }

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
            Tcp.ConnectTimeout = ConnectTimeout;
            return Tcp.connect(IP, Port);
        }
        catch (Exception ex)
        {
            _log.Warning("NetManager Connect Exception");
            _log.Info($"Connecting to {IP}:{Port} failed: {ex.Message}");
            return false;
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
    /// Closes both endpoints, drops the queue and forgets the manager, so that a later
    /// <see cref="instance"/> makes a new one. Runs when the app quits.
    /// </summary>
    public void Destroy()
    {
        lock (InstanceGate)
        {
            if (_destroyed)
            {
                return;
            }

            _destroyed = true;
            if (_Inst == this)
            {
                _Inst = null;
            }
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

    private static NetManager Create()
    {
        var host = _host ?? throw new InvalidOperationException("NetManager needs a host: call NetManager.Attach(host) at start-up.");
        var scene = host.ActiveScene ?? throw new InvalidOperationException("NetManager is first used before any scene is loaded.");
        var manager = new NetManager(host.Log);
        var holder = new GameObject("NetManager");
        holder.AddComponent(manager);
        holder.KeepAcrossScenes();
        scene.Add(holder);
        return manager;
    }
}
