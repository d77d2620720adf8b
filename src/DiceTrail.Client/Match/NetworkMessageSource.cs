using DiceTrail.Client.Net;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Match;

/// <summary>The live match: the network manager's receive queue and its TCP connection.</summary>
public sealed class NetworkMessageSource : IMatchMessageSource
{
    public static readonly NetworkMessageSource Instance = new();

    private NetworkMessageSource()
    {
    }

    public bool IsOpen => NetManager.HasConnection;

    public bool WatchesConnection => true;

    public Packet? Take()
    {
        var net = NetManager.instance;
        return net.isRecvPacket() ? net.GetRecvPacket() : null;
    }

    public void Send(Packet packet) => NetManager.instance.SendPacket(PROTOCOL.TCP, packet);

    public void CheckHeartbeat() => NetManager.instance.check_heat_beat();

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
