using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Brightward.UserPool.Srp;

public static partial class SrpMath
{
    /// <summary>Size of the random private exponents a and b, as the service's own clients use.</summary>
    public const int PrivateKeySizeBytes = 128;

    /// <summary>Size of the derived key the claim is signed with.</summary>
    public const int DerivedKeySizeBytes = 16;

    private static readonly byte[] DerivedKeyInfo = Encoding.UTF8.GetBytes("Caldera Derived Key");

    /// <summary>
    /// A fresh private exponent (a for the client, b for the server): random bytes read as an
    /// unsigned integer, reduced mod N, never zero.
    /// </summary>
    public static BigInteger GeneratePrivateKey(int sizeBytes = PrivateKeySizeBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sizeBytes, 32);
        while (true)
        {
            var key = Mod(FromUnsignedBytes(RandomNumberGenerator.GetBytes(sizeBytes)), SrpGroup.N);
            if (!key.IsZero)
            {
                return key;
            }
        }
    }

    /// <summary>A public value (A or B) is usable only when it is not 0 mod N.</summary>
    public static bool IsValidPublicValue(BigInteger value) => value.Sign > 0 && !Mod(value, SrpGroup.N).IsZero;

    /// <summary>The client's public value A = g^a mod N.</summary>
    public static BigInteger ComputeA(BigInteger a) => BigInteger.ModPow(SrpGroup.G, a, SrpGroup.N);

    /// <summary>The scrambling parameter u = H(PAD(A) | PAD(B)) as an unsigned integer.</summary>
    public static BigInteger ComputeU(BigInteger A, BigInteger B) => HashToInteger([.. PadHex(A), .. PadHex(B)]);

    /// <summary>
    /// The private key x = H(PAD(salt) | H(UTF-8(poolName + userIdForSrp + ":" + password))).
    /// userIdForSrp is the internal user name the service returns (USER_ID_FOR_SRP), not what the user typed.
    /// </summary>
    public static BigInteger ComputeX(string poolName, string userIdForSrp, string password, BigInteger salt)
    {
        var inner = SHA256.HashData(Encoding.UTF8.GetBytes(poolName + userIdForSrp + ":" + password));
        return HashToInteger([.. PadHex(salt), .. inner]);
    }

    /// <summary>The verifier v = g^x mod N the server stores instead of the password.</summary>
    public static BigInteger ComputeVerifier(BigInteger x) => BigInteger.ModPow(SrpGroup.G, x, SrpGroup.N);

    /// <summary>The server's public value B = (k·v + g^b) mod N.</summary>
    public static BigInteger ComputeB(BigInteger v, BigInteger b) =>
        Mod(SrpGroup.K * v + BigInteger.ModPow(SrpGroup.G, b, SrpGroup.N), SrpGroup.N);

    /// <summary>The client's shared secret S = ((B − k·g^x) mod N)^(a + u·x) mod N.</summary>
    public static BigInteger ComputeClientS(BigInteger B, BigInteger x, BigInteger a, BigInteger u)
    {
        var baseValue = Mod(B - SrpGroup.K * BigInteger.ModPow(SrpGroup.G, x, SrpGroup.N), SrpGroup.N);
        return BigInteger.ModPow(baseValue, a + u * x, SrpGroup.N);
    }

    /// <summary>The server's shared secret S = (A · v^u)^b mod N.</summary>
    public static BigInteger ComputeServerS(BigInteger A, BigInteger v, BigInteger u, BigInteger b)
    {
        var baseValue = Mod(A * BigInteger.ModPow(v, u, SrpGroup.N), SrpGroup.N);
        return BigInteger.ModPow(baseValue, b, SrpGroup.N);
    }

    /// <summary>
    /// The 16-byte claim key: HKDF-SHA256 with salt PAD(u), input PAD(S) and info "Caldera Derived Key".
    /// </summary>
    public static byte[] DeriveKey(BigInteger S, BigInteger u) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, PadHex(S), DerivedKeySizeBytes, PadHex(u), DerivedKeyInfo);

    /// <summary>
    /// The raw claim: HMAC-SHA256(key, UTF-8(poolName) | UTF-8(userIdForSrp) | secret block bytes | UTF-8(timestamp)).
    /// </summary>
    public static byte[] ComputeClaim(byte[] key, string poolName, string userIdForSrp, ReadOnlySpan<byte> secretBlock, string timestamp)
    {
        byte[] message =
        [
            .. Encoding.UTF8.GetBytes(poolName),
            .. Encoding.UTF8.GetBytes(userIdForSrp),
            .. secretBlock,
            .. Encoding.UTF8.GetBytes(timestamp),
        ];
        return HMACSHA256.HashData(key, message);
    }

    /// <summary>
    /// PASSWORD_CLAIM_SIGNATURE: the Base64 claim over the Base64-decoded SECRET_BLOCK.
    /// </summary>
    /// <exception cref="FormatException">The secret block is not Base64.</exception>
    public static string ComputeClaimSignature(byte[] key, string poolName, string userIdForSrp, string secretBlockBase64, string timestamp) =>
        Convert.ToBase64String(ComputeClaim(key, poolName, userIdForSrp, Convert.FromBase64String(secretBlockBase64), timestamp));

    /// <summary>
    /// Checks a received PASSWORD_CLAIM_SIGNATURE in constant time; false for a malformed signature or secret block.
    /// </summary>
    public static bool VerifyClaimSignature(byte[] key, string poolName, string userIdForSrp, string secretBlockBase64, string timestamp, string signatureBase64)
    {
        byte[] received;
        byte[] secretBlock;
        try
        {
            received = Convert.FromBase64String(signatureBase64);
            secretBlock = Convert.FromBase64String(secretBlockBase64);
        }
        catch (FormatException)
        {
            return false;
        }

        var expected = ComputeClaim(key, poolName, userIdForSrp, secretBlock, timestamp);
        return CryptographicOperations.FixedTimeEquals(expected, received);
    }
}
