/*
 * Pins down how SrpMath turns numbers into bytes and hex and back, since both sides of an SRP
 * exchange hash those bytes and one extra or missing zero byte changes the result. The tests cover
 * the padded form, the minimal form, parsing and the round trip between them. The rest check the
 * small helpers around them: splitting a pool id, a non-negative modulo and the validity rule for
 * public values. SrpGroup.N serves as the full-size example.
 */
using System.Numerics;
using Brightward.UserPool.Srp;

namespace Brightward.UserPool.Tests.Srp;

public class SrpEncodingTests
{
    /// <summary>
    /// Padded form is big-endian with whole bytes, plus a 00 byte when the top bit is set. So 7f
    /// stays one byte, 80 becomes 0080, and 00000abc loses its zeros, then gains one to complete a
    /// byte: 0abc.
    /// </summary>
    [Theory]
    [InlineData("0", "00")]
    [InlineData("7f", "7f")]
    [InlineData("80", "0080")]
    [InlineData("ff", "00ff")]
    [InlineData("100", "0100")]
    [InlineData("7fff", "7fff")]
    [InlineData("8000", "008000")]
    [InlineData("00000abc", "0abc")]
    public void PadHex_follows_the_padding_table(string valueHex, string expectedHex)
    {
        var value = SrpMath.ParseHex(valueHex);

        Assert.Equal(expectedHex, Convert.ToHexStringLower(SrpMath.PadHex(value)));
        Assert.Equal(expectedHex, SrpMath.ToPaddedHex(value));
    }

    [Fact]
    public void PadHex_of_N_has_a_sign_byte_and_385_bytes()
    {
        var padded = SrpMath.PadHex(SrpGroup.N);

        // N fills 384 bytes and starts with FF, so the sign byte makes 385.
        Assert.Equal(385, padded.Length);
        Assert.Equal(0x00, padded[0]);
        Assert.Equal(0xFF, padded[1]);
    }

    [Fact]
    public void PadHex_refuses_negative_values()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SrpMath.PadHex(BigInteger.MinusOne));
    }

    /// <summary>
    /// A signed hex reader would take ff as -1; here it has to be 255, with or without a leading
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("ff", 255)]
    [InlineData("FF", 255)]
    [InlineData("0ff", 255)]
    [InlineData("8", 8)]
    [InlineData("00000001", 1)]
    [InlineData("0", 0)]
    public void ParseHex_reads_unsigned_in_either_case(string hex, int expected)
    {
        Assert.Equal(new BigInteger(expected), SrpMath.ParseHex(hex));
    }

    [Fact]
    public void ParseHex_reads_N_as_positive_from_upper_and_lower_case()
    {
        Assert.Equal(SrpGroup.N, SrpMath.ParseHex(SrpGroup.NHex.ToLowerInvariant()));
        Assert.True(SrpMath.ParseHex(SrpGroup.NHex).Sign > 0);
    }

    /// <summary>
    /// TryParseHex reports bad text by returning false, while ParseHex throws for the same text.
    /// Empty text counts as bad, not as zero.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0x1f")]
    [InlineData("12 34")]
    [InlineData("-5")]
    [InlineData("xyz")]
    public void ParseHex_refuses_what_is_not_hex(string text)
    {
        Assert.False(SrpMath.TryParseHex(text, out _));
        Assert.Throws<FormatException>(() => SrpMath.ParseHex(text));
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("80", "80")]
    [InlineData("0080", "80")]
    [InlineData("ABC", "abc")]
    [InlineData("00ff00", "ff00")]
    public void ToHex_is_minimal_lower_case_without_sign_byte(string input, string expected)
    {
        Assert.Equal(expected, SrpMath.ToHex(SrpMath.ParseHex(input)));
    }

    [Fact]
    public void Hex_round_trips_values_with_leading_zero_and_high_bit_bytes()
    {
        // Top byte 0x00 (shorter value) and top byte >= 0x80 (sign byte) are the one-in-256 traps.
        var rng = new Random(1234);
        foreach (var top in new byte[] { 0x00, 0x01, 0x7F, 0x80, 0xFF })
        {
            for (var i = 0; i < 20; i++)
            {
                var bytes = new byte[384];
                // The random fill comes first, because it would otherwise overwrite the chosen top
                // byte. The fixed seed makes a failure repeatable.
                rng.NextBytes(bytes);
                bytes[0] = top;
                var value = SrpMath.FromUnsignedBytes(bytes);

                Assert.Equal(value, SrpMath.ParseHex(SrpMath.ToHex(value)));
                Assert.Equal(value, SrpMath.ParseHex(SrpMath.ToPaddedHex(value)));
                Assert.Equal(value, SrpMath.FromUnsignedBytes(SrpMath.PadHex(value)));
            }
        }
    }

    [Theory]
    [InlineData("eu-west-1_AbC123", "eu-west-1", "AbC123")]
    [InlineData("us-east-1_LocalPool", "us-east-1", "LocalPool")]
    public void Pool_id_splits_into_region_and_pool_name(string poolId, string region, string poolName)
    {
        Assert.Equal(region, SrpMath.RegionFromPoolId(poolId));
        Assert.Equal(poolName, SrpMath.PoolNameFromPoolId(poolId));
    }

    /// <summary>
    /// A missing underscore and an empty name after it are both refused.
    /// </summary>
    [Theory]
    [InlineData("nounderscore")]
    [InlineData("eu-west-1_")]
    public void Malformed_pool_id_is_refused(string poolId)
    {
        Assert.Throws<ArgumentException>(() => SrpMath.PoolNameFromPoolId(poolId));
    }

    /// <summary>
    /// The % operator keeps the sign of the dividend: -7 % 5 is -2, and adding 5 gives the expected
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(-7, 5, 3)]
    [InlineData(7, 5, 2)]
    [InlineData(-10, 5, 0)]
    public void Mod_is_never_negative(int value, int modulus, int expected)
    {
        Assert.Equal(new BigInteger(expected), SrpMath.Mod(value, modulus));
    }

    /// <summary>
    /// Zero, N and 2N all leave remainder 0 and are refused, whereas N + 1 leaves 1 and passes. The
    /// test is therefore on the remainder, not on the size of the value.
    /// </summary>
    [Fact]
    public void Public_values_that_vanish_mod_N_are_invalid()
    {
        Assert.False(SrpMath.IsValidPublicValue(BigInteger.Zero));
        Assert.False(SrpMath.IsValidPublicValue(SrpGroup.N));
        Assert.False(SrpMath.IsValidPublicValue(SrpGroup.N * 2));
        Assert.True(SrpMath.IsValidPublicValue(SrpGroup.N + 1));
        Assert.True(SrpMath.IsValidPublicValue(SrpMath.ComputeA(SrpMath.GeneratePrivateKey())));
    }
}
