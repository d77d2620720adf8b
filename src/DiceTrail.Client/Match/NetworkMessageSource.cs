using DiceTrail.Client.Net;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Match;

/// <summary>The live match: the network manager's receive queue and its TCP connection.</summary>
public sealed class NetworkMessageSource : IMatchMessageSource
{
    // The manager the match started over. The routines keep to it: should the host's manager be
    // destroyed and made anew meanwhile, they read a closed queue instead of a new manager's.
    private NetManager? _net;

    private NetManager Net => _net ?? NetManager.instance;

    public bool WatchesConnection => true;

    // The manager in this scene (the lobby's, kept across the load), never one made for the
    // occasion: a scene loaded without a lobby before it (a board demo) has none and plays
    // without a network.
    public bool Open(Scene scene)
    {
        if (scene.FindComponent<NetManager>() is not { } net || !net.isconnect()) return false;
        _net = net;
        return true;
    }

    public Packet? Take() => Net.Connection.Take();

    public void Send(Packet packet) => NetManager.instance.SendPacket(PROTOCOL.TCP, packet);

    public void CheckHeartbeat() => Net.Connection.CheckHeartbeat();

    public void Disconnect() => NetManager.instance.disconnect();

    // The prompt's own tries connect to the match server and hand back to the controller. One
    // retry loop per prompt: a loss reported twice, or a resume while it already retries, leaves
    // the running loop alone.
    public void Reconnect(GameRuleManager match, GameObject? prompt)
    {
        var retry = prompt?.GetComponent<RetryConnection>();
        if (retry is { IsRetrying: false }) retry.ActionProcessNetworkCheckOn();
    }
}
