namespace DiceTrail.Protocol.Ids;

/// <summary>
/// Heartbeat messages and the two connection notices the client's transport queues itself.
/// The notices never go on the wire from the client.
/// </summary>
public enum SYSTEM
{
    NG_HEARTBEAT_REQ = 60000,
    NG_HEARTBEAT_ACK = 60001,
    NG_SYSTEM_CONNECT_NOTICE = 60002,
    NG_SYSTEM_DISCONNECT_NOTICE = 60003,
}
