namespace DiceTrail.Client.Replay;

/// <summary>One recorded match message: when the controller took it (seconds of game time since the match began) and its bytes.</summary>
public sealed record ReplayMessage(double Seconds, byte[] Bytes)
{
    /// <summary>The message identifier, from the packet's header.</summary>
    public ushort Id => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(2));
}
