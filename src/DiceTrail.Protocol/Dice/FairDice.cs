using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DiceTrail.Protocol.Dice;

/// <summary>
/// How a match's die values follow from its secret seed, so that a player can check after the match
/// that the server could not choose them. The server sends <see cref="Commitment"/> before the first
/// roll and the seed after the end; value i (counted over the whole match from 0, in the order the
/// server draws them) is 1 + (U mod 6), where U is the first 8 bytes, little-endian unsigned, of
/// HMAC-SHA256 keyed with the seed over the UTF-8 text "dicetrail-die:" followed by i in decimal.
/// </summary>
public static class FairDice
{
    /// <summary>Bytes of a seed, and of its commitment.</summary>
    public const int SeedLength = 32;

    private const string Label = "dicetrail-die:";

    /// <summary>The value (1 to 6) at a place of the stream a seed gives.</summary>
    public static byte ValueAt(ReadOnlySpan<byte> seed, long index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        Span<byte> message = stackalloc byte[Label.Length + 20];
        int length = Encoding.UTF8.GetBytes(Label, message);
        index.TryFormat(message[length..], out int digits, provider: CultureInfo.InvariantCulture);
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(seed, message[..(length + digits)], mac);
        ulong u = BinaryPrimitives.ReadUInt64LittleEndian(mac);
        return (byte)(1 + u % 6);
    }

    /// <summary>What the server shows of a seed before the match: its SHA-256.</summary>
    public static byte[] Commitment(ReadOnlySpan<byte> seed) => SHA256.HashData(seed);

    /// <summary>Whether a revealed seed is the one a commitment promised (compared in constant time,
    /// though both are public by then, so that the check reads as what it is).</summary>
    public static bool Matches(ReadOnlySpan<byte> seed, ReadOnlySpan<byte> commitment) =>
        commitment.Length == SeedLength && CryptographicOperations.FixedTimeEquals(Commitment(seed), commitment);

    /// <summary>A new seed from the operating system's cryptographic generator.</summary>
    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(SeedLength);
}
