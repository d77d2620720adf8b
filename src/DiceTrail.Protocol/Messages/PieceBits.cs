namespace DiceTrail.Protocol.Messages;

/// <summary>
/// One user's pieces as one byte, bit i - 1 for piece i (pieces 1 to 4). Only the four low bits
/// name pieces; the others are never set and ignored when read.
/// </summary>
public static class PieceBits
{
    public const byte USER_1 = 1;
    public const byte USER_2 = 2;
    public const byte USER_3 = 4;
    public const byte USER_4 = 8;
    public const byte USER_5 = 16;
    public const byte USER_6 = 32;
    public const byte USER_7 = 64;
    public const byte USER_8 = 128;

    /// <summary>Pieces each user has.</summary>
    public const int PiecesPerUser = 4;

    /// <summary>The bit of piece <paramref name="piece"/> (1-4).</summary>
    public static byte Of(int piece) => (byte)(1 << (piece - 1));

    /// <summary>The piece numbers a set names, ascending, high bits ignored.</summary>
    public static List<int> Pieces(byte bits)
    {
        var pieces = new List<int>(PiecesPerUser);
        for (int piece = 1; piece <= PiecesPerUser; piece++)
        {
            if ((bits & Of(piece)) != 0)
            {
                pieces.Add(piece);
            }
        }
        return pieces;
    }

    /// <summary>The highest piece a set names (a snapshot record's single bit), or -1 when it names none.</summary>
    public static int Highest(byte bits)
    {
        for (int piece = PiecesPerUser; piece >= 1; piece--)
        {
            if ((bits & Of(piece)) != 0)
            {
                return piece;
            }
        }
        return -1;
    }
}
