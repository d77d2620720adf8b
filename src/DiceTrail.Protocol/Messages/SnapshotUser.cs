namespace DiceTrail.Protocol.Messages;

/// <summary>One user of a re-entry snapshot and the pieces listed for it.</summary>
public readonly record struct SnapshotUser(int UserId, IReadOnlyList<SnapshotPiece> Pieces)
{
    /// <summary>A user with one record per piece, piece 1 first, from the cells in piece order.</summary>
    public static SnapshotUser Of(int userId, IReadOnlyList<int> cells)
    {
        var pieces = new SnapshotPiece[cells.Count];
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i] = new SnapshotPiece(PieceBits.Of(i + 1), cells[i]);
        }
        return new SnapshotUser(userId, pieces);
    }

    public static SnapshotUser Read(ref MessageReader reader) => new(reader.Int32(), reader.List(FieldKind.UInt8, SnapshotPiece.Read));

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("user id", UserId);
        writer.List("pieces", Pieces, FieldKind.UInt8, static (ref MessageWriter w, SnapshotPiece piece) => piece.Write(ref w));
    }
}
