namespace DiceTrail.Client.Match;

/// <summary>
/// Sets of one user's pieces as one byte, bit i - 1 for piece i. Only the four low bits name
/// pieces; the match never sets or tests the others.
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

    /// <summary>The bit of piece <paramref name="piece"/> (1-4).</summary>
    public static byte Of(int piece) => (byte)(1 << (piece - 1));

    /// <summary>The piece numbers a set names, ascending, high bits ignored.</summary>
    public static List<int> Pieces(byte bits)
    {
        var pieces = new List<int>(4);
        for (int piece = 1; piece <= 4; piece++)
        {
            if ((bits & Of(piece)) != 0) pieces.Add(piece);
        }
        return pieces;
    }
}
