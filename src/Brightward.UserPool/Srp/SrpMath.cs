using System.Numerics;
using System.Security.Cryptography;

namespace Brightward.UserPool.Srp;

/// <summary>
/// The SRP-6a arithmetic of the user pool's USER_SRP_AUTH flow, for both ends of the exchange.
/// This part holds the integer encodings; every interoperability bug in this protocol is an
/// encoding bug, so all conversions between integers, bytes and hex go through here.
/// </summary>
public static partial class SrpMath
{
    /// <summary>
    /// The service's PAD: minimal big-endian two's-complement bytes of a non-negative integer,
    /// so a value whose top bit is set gains a leading 0x00 and leading zero bytes are dropped
    /// (0 → 00, 0x7F → 7F, 0x80 → 00 80, N → 385 bytes).
    /// </summary>
    public static byte[] PadHex(BigInteger value)
    {
        if (value.Sign < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "Only non-negative integers are encoded.");
        }

        return value.ToByteArray(isUnsigned: false, isBigEndian: true);
    }

    /// <summary>The PAD bytes as lower-case hex (always an even number of digits).</summary>
    public static string ToPaddedHex(BigInteger value) => Convert.ToHexStringLower(PadHex(value));

    /// <summary>
    /// The minimal lower-case hex of a non-negative integer, without sign byte or leading zeros,
    /// as SRP_A, SRP_B and SALT travel on the wire ("0" for zero).
    /// </summary>
    public static string ToHex(BigInteger value)
    {
        var digits = Convert.ToHexStringLower(PadHex(value)).TrimStart('0');
        return digits.Length == 0 ? "0" : digits;
    }

    /// <summary>
    /// Reads hex from the wire as an unsigned integer: either case, leading zeros allowed,
    /// odd digit counts allowed. A leading digit 8–F never makes the value negative.
    /// </summary>
    /// <exception cref="FormatException">The text is empty or not hex.</exception>
    public static BigInteger ParseHex(string hex)
    {
        if (!TryParseHex(hex, out var value))
        {
            throw new FormatException("The value is not a hexadecimal number.");
        }

        return value;
    }

    /// <summary>Like <see cref="ParseHex"/>, without throwing.</summary>
    public static bool TryParseHex(string? hex, out BigInteger value)
    {
        value = BigInteger.Zero;
        if (string.IsNullOrEmpty(hex))
        {
            return false;
        }

        foreach (var c in hex)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        var even = hex.Length % 2 == 0 ? hex : "0" + hex;
        value = FromUnsignedBytes(Convert.FromHexString(even));
        return true;
    }

    /// <summary>Reads big-endian bytes (a digest, random bytes) as a non-negative integer.</summary>
    public static BigInteger FromUnsignedBytes(ReadOnlySpan<byte> bigEndian) =>
        new(bigEndian, isUnsigned: true, isBigEndian: true);

    /// <summary>SHA-256 of the bytes, read as a non-negative integer.</summary>
    public static BigInteger HashToInteger(ReadOnlySpan<byte> data) => FromUnsignedBytes(SHA256.HashData(data));

    /// <summary>The user pool's name: the part of the pool id after the underscore ("eu-west-1_AbC123" → "AbC123").</summary>
    public static string PoolNameFromPoolId(string userPoolId)
    {
        var underscore = userPoolId.IndexOf('_');
        if (underscore < 0 || underscore == userPoolId.Length - 1)
        {
            throw new ArgumentException("A user pool id has the form <region>_<name>.", nameof(userPoolId));
        }

        return userPoolId[(underscore + 1)..];
    }

    /// <summary>The region prefix of a pool id ("eu-west-1_AbC123" → "eu-west-1").</summary>
    public static string RegionFromPoolId(string userPoolId)
    {
        var underscore = userPoolId.IndexOf('_');
        if (underscore <= 0)
        {
            throw new ArgumentException("A user pool id has the form <region>_<name>.", nameof(userPoolId));
        }

        return userPoolId[..underscore];
    }

    /// <summary>Non-negative remainder: .NET's % keeps the sign of the dividend.</summary>
    public static BigInteger Mod(BigInteger value, BigInteger modulus)
    {
        var r = BigInteger.Remainder(value, modulus);
        return r.Sign < 0 ? r + modulus : r;
    }
}
