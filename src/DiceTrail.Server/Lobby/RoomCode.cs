using System.Security.Cryptography;

namespace DiceTrail.Server.Lobby;

/// <summary>
/// The code a private room is joined by: six characters drawn by the cryptographic generator from 32
/// that cannot be taken for one another (no 0 or O, no 1 or I), about a billion codes. Together with
/// the lobby's limit on wrong codes per address and the ten minutes a code lives, guessing one that
/// somebody else is using is hopeless.
/// </summary>
public static class RoomCode
{
    /// <summary>The characters a code is made of.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    /// <summary>Characters in a code.</summary>
    public const int Length = 6;

    /// <summary>A fresh code.</summary>
    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The code as typed, in capitals without spaces or dashes, or null when it cannot be one.</summary>
    public static string? Normalize(string typed)
    {
        Span<char> code = stackalloc char[Length];
        int length = 0;
        foreach (char c in typed)
        {
            if (c is ' ' or '-')
            {
                continue;
            }
            char upper = char.ToUpperInvariant(c);
            if (length == Length || !Alphabet.Contains(upper))
            {
                return null;
            }
            code[length++] = upper;
        }
        return length == Length ? new string(code) : null;
    }
}
