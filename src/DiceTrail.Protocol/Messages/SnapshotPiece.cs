using DiceTrail.Protocol.Board;

namespace DiceTrail.Protocol.Messages;

/// <summary>One piece of a re-entry snapshot: its single bit (<see cref="PieceBits"/>) and its cell (<see cref="BoardIndex.Finished"/>: finished).</summary>
public readonly record struct SnapshotPiece(byte Bits, int Cell)
{
    public static SnapshotPiece Read(ref MessageReader reader) => new(reader.UInt8(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.UInt8("bits", Bits);
        writer.Int32("cell", Cell);
    }
}
