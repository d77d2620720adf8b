using System.Buffers.Binary;
using System.Security.Cryptography;

namespace DiceTrail.Server.Lobby;

/// <summary>
/// The number a login answer gives the client to enter its seat with: random, 63 bits, new at every
/// login. The servers keep only its SHA-256 (with the account, for its latest login, and with every
/// seat that login searched for), so a reserved seat is entered only by the connection whose login
/// searched for it, and neither the database nor a log line gives the key away. Looking a seat up by
/// the digest shows nothing of the key through timing: a digest's first bytes say nothing about what
/// hashes to it.
/// </summary>
public static class EntryKey
{
    /// <summary>A fresh key, from 1 to <see cref="long.MaxValue"/>.</summary>
    public static long New()
    {
        Span<byte> bytes = stackalloc byte[8];
        while (true)
        {
            RandomNumberGenerator.Fill(bytes);
            long key = BinaryPrimitives.ReadInt64LittleEndian(bytes) & long.MaxValue;
            if (key != 0)
            {
                return key;
            }
        }
    }

    /// <summary>The digest the servers store and look the key up by (lower-case hexadecimal).</summary>
    public static string Hash(long key)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, key);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }
}
