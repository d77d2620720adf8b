using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using DiceTrail.Protocol.Dice;

namespace DiceTrail.Protocol.Tests.Dice;

/// <summary>
/// Known seeds with their commitments and first twenty values, worked out apart from this code (a few
/// lines of Python's hmac and hashlib), so that any other implementation can be checked against them:
///
/// <code>
/// import hmac, hashlib
/// def value(seed, i):
///     d = hmac.new(seed, b"dicetrail-die:%d" % i, hashlib.sha256).digest()
///     return 1 + int.from_bytes(d[:8], "little") % 6
/// </code>
/// </summary>
public class FairDiceTests
{
    public static TheoryData<string, string, string, string> KnownSeeds => new()
    {
        // name, seed, SHA-256 of the seed, values 0 to 19
        { "zeros", "0000000000000000000000000000000000000000000000000000000000000000",
            "66687aadf862bd776c8fc18b8e9f8e20089714856ee233b3902a591d0d5f2925", "12342212444342264331" },
        { "ones", "ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff",
            "af9613760f72635fbdb44a5a0a63c39f12af30f950a6ee5c971be188e89c4051", "56535332336631241145" },
        { "counting", "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
            "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd", "32245641155352116226" },
        { "sha256 of 'dicetrail'", "edfda973da61e49e94abbe6493d0ca30cd8ed24281029a9ef992f63fd2c48f6e",
            "bcc910ede28ce2e3f20a2d68916d14a88a1479ee3a4ce360e6e9759e4583fa95", "31326114335431414646" },
    };

    [Theory]
    [MemberData(nameof(KnownSeeds))]
    public void A_known_seed_gives_its_commitment_and_first_values(string _, string seedHex, string commitmentHex, string values)
    {
        byte[] seed = Convert.FromHexString(seedHex);

        Assert.Equal(commitmentHex, Convert.ToHexStringLower(FairDice.Commitment(seed)));
        Assert.True(FairDice.Matches(seed, Convert.FromHexString(commitmentHex)));
        Assert.Equal(values, string.Concat(Enumerable.Range(0, values.Length).Select(i => FairDice.ValueAt(seed, i))));
    }

    [Theory]
    [InlineData(99, 1)]
    [InlineData(1000, 1)]
    [InlineData(65535, 5)]
    [InlineData(123456, 1)]
    [InlineData(4294967296, 5)]
    public void Places_past_the_first_digits_are_counted_in_decimal(long index, byte value)
    {
        Assert.Equal(value, FairDice.ValueAt(Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f"), index));
    }

    [Fact]
    public void The_seed_alone_decides_and_a_different_seed_is_refused()
    {
        byte[] seed = FairDice.NewSeed();
        byte[] other = (byte[])seed.Clone();
        other[31] ^= 1;

        Assert.Equal(FairDice.SeedLength, seed.Length);
        Assert.False(FairDice.Matches(other, FairDice.Commitment(seed)));
        Assert.False(FairDice.Matches(seed, FairDice.Commitment(seed).AsSpan(0, 31)));
        // The derivation written out with the library's general calls: nothing but the seed and the place goes in.
        byte[] mac = HMACSHA256.HashData(seed, Encoding.UTF8.GetBytes("dicetrail-die:7"));
        Assert.Equal((byte)(1 + BinaryPrimitives.ReadUInt64LittleEndian(mac) % 6), FairDice.ValueAt(seed, 7));
    }
}
