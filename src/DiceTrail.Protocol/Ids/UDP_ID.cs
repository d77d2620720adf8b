namespace DiceTrail.Protocol.Ids;

/// <summary>Datagram messages of the UDP endpoint. Defined for the wire; nothing sends or handles them.</summary>
public enum UDP_ID
{
    NG_UDPENTER_REQ = 1000,
    NG_UDPENTER_ACK = 1001,
    NG_UDPBROADCAST_REQ = 1002,
    NG_UDPBROADCAST_NOTICE = 1003,
    NG_UDPUNICAST_REQ = 1004,
    NG_UDPUNICAST_NOTICE = 1005,
}
