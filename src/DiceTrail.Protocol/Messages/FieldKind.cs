namespace DiceTrail.Protocol.Messages;

/// <summary>The kinds of value a payload is made of.</summary>
public enum FieldKind
{
    UInt8,
    UInt16,
    Int32,
    Int64,

    /// <summary>Four bytes, 0 false, 1 true.</summary>
    Boolean,

    /// <summary>UTF-8 bytes and one zero byte, no length prefix.</summary>
    Text,

    /// <summary>A number of bytes the message fixes (a digest, a seed), no length prefix.</summary>
    Bytes,
}
