namespace DiceTrail.Protocol.Ids;

/// <summary>Error identifiers. Reserved on the wire; nothing sends or handles them.</summary>
public enum ERROR
{
    ERR_DISCONNECT_NOTICE = 30000,
}
