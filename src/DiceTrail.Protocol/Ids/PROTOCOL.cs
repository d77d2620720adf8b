namespace DiceTrail.Protocol.Ids;

/// <summary>Which transport a packet is sent over.</summary>
public enum PROTOCOL
{
    TCP = 0,
    UDP = 1,
}
