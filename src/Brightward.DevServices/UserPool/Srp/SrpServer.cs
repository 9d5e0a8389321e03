using System.Numerics;
using System.Security.Cryptography;
using Brightward.UserPool.Srp;

namespace Brightward.DevServices.UserPool.Srp;

/// <summary>The server's half of USER_SRP_AUTH, on top of the shared SRP arithmetic.</summary>
public sealed class SrpServer(string poolName)
{
    public const int SaltSizeBytes = 16;
    public const int SecretBlockSizeBytes = 96;

    /// <summary>
    /// A new salt and the verifier for a password; the password goes no further than this call.
    /// The salt's first byte is at least 0x10, so its hex always has 32 digits and clients that hash the SALT text
    /// instead of its integer value still agree.
    /// </summary>
    public (string SaltHex, string VerifierHex) CreateVerifier(string userIdForSrp, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSizeBytes);
        salt[0] = (byte)(0x10 + salt[0] % 0xF0);
        var saltHex = Convert.ToHexStringLower(salt);
        var x = SrpMath.ComputeX(poolName, userIdForSrp, password, SrpMath.ParseHex(saltHex));
        return (saltHex, SrpMath.ToHex(SrpMath.ComputeVerifier(x)));
    }

    /// <summary>The secret b and public B = k·v + g^b for one challenge.</summary>
    public static (BigInteger SecretB, BigInteger B) CreateServerKeys(BigInteger verifier)
    {
        while (true)
        {
            var b = SrpMath.GeneratePrivateKey();
            var B = SrpMath.ComputeB(verifier, b);
            if (SrpMath.IsValidPublicValue(B)) return (b, B);
        }
    }

    /// <summary>An opaque single-use handle for a pending challenge (random bytes, Base64).</summary>
    public static string NewSecretBlock() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(SecretBlockSizeBytes));

    private static readonly Lazy<(BigInteger A, BigInteger B, BigInteger SecretB, BigInteger Verifier)> Dummy = new(() =>
    {
        var verifier = BigInteger.ModPow(SrpGroup.G, SrpMath.GeneratePrivateKey(), SrpGroup.N);
        var (b, B) = CreateServerKeys(verifier);
        return (BigInteger.ModPow(SrpGroup.G, SrpMath.GeneratePrivateKey(), SrpGroup.N), B, b, verifier);
    });

    /// <summary>The arithmetic of <see cref="VerifyClaim"/> on throw-away values, for answers that fail before it.</summary>
    public void SpendVerificationWork()
    {
        var (A, B, b, v) = Dummy.Value;
        var u = SrpMath.ComputeU(A, B);
        var S = SrpMath.ComputeServerS(A, v, u, b);
        SrpMath.DeriveKey(S, u);
    }

    /// <summary>
    /// Checks the client's PASSWORD_CLAIM_SIGNATURE over the canonical timestamp text; the comparison is constant-time.
    /// </summary>
    public bool VerifyClaim(BigInteger A, BigInteger B, BigInteger secretB, BigInteger verifier, string userIdForSrp,
        string secretBlock, string canonicalTimestamp, string signature)
    {
        var u = SrpMath.ComputeU(A, B);
        if (u.IsZero) return false;
        var S = SrpMath.ComputeServerS(A, verifier, u, secretB);
        var key = SrpMath.DeriveKey(S, u);
        return SrpMath.VerifyClaimSignature(key, poolName, userIdForSrp, secretBlock, canonicalTimestamp, signature);
    }
}
