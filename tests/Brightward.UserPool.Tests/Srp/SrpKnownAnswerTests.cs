/*
 * Checks SrpMath against fixed expected results, so an error made identically on the client and
 * server side still shows up. It follows the order of the calculation: group constants first, then
 * x and A, then u, the derived key and finally the claim signature. A failure in an early step
 * therefore explains failures in the later ones. The inputs come from SrpVectors, and
 * DeriveVectorKey runs the shared chain for the tests that need a key.
 */
using Brightward.UserPool.Srp;

namespace Brightward.UserPool.Tests.Srp;

public class SrpKnownAnswerTests
{
    [Fact]
    public void Group_constants_match_the_published_values()
    {
        Assert.Equal(768, SrpGroup.NHex.Length);
        Assert.Equal(385, SrpMath.PadHex(SrpGroup.N).Length);
        // Hashes the ASCII text of the constant, not the number, so even a change of letter case
        // in NHex fails here. Only the first 8 hex digits of the digest are compared.
        Assert.Equal("2b2c15e1", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.ASCII.GetBytes(SrpGroup.NHex)))[..8]);
        Assert.Equal(2, (int)SrpGroup.G);
        Assert.Equal("538282c4354742d7cbbde2359fcf67f9f5b3a6b08791e5011b43b8a5b66d9ee6", SrpMath.ToHex(SrpGroup.K));
    }

    [Fact]
    public void Client_values_match_the_published_intermediate_steps()
    {
        var x = SrpMath.ComputeX(SrpVectors.PoolName, SrpVectors.UserId, SrpVectors.Password, SrpMath.ParseHex(SrpVectors.SaltHex));
        var a = SrpMath.ComputeA(SrpVectors.A_Private);

        Assert.Equal("988691409711fd07fa51bc86867c6271f40ffa1c79749e3cefd4a7e1d72983e1", SrpMath.ToHex(x));
        var aHex = SrpMath.ToHex(a);
        // A is checked by its length and first 16 digits only; the u and key cases depend on the
        // whole value.
        Assert.Equal(768, aHex.Length);
        Assert.StartsWith("ce438cb96e710da9", aHex);
    }

    /// <summary>
    /// Same A with two different B values, each paired with the u it must give.
    /// </summary>
    public static TheoryData<string, string> UCases => new()
    {
        { SrpVectors.KeyCaseBHex, "9213292fa3487669d748408792241e3e6165fda9d23f68da69d7ef40e0ff4d4d" },
        { SrpVectors.ClaimCaseBHex, "ea59c4fbad16e946413594f5840300a12667b784a36d810af3cf455aa375cc68" },
    };

    [Theory]
    [MemberData(nameof(UCases))]
    public void U_matches_the_published_value(string bHex, string expectedU)
    {
        var u = SrpMath.ComputeU(SrpMath.ComputeA(SrpVectors.A_Private), SrpMath.ParseHex(bHex));

        Assert.Equal(expectedU, SrpMath.ToHex(u));
    }

    [Fact]
    public void Derived_key_matches_the_published_key_case()
    {
        var key = DeriveVectorKey(SrpVectors.KeyCaseBHex);

        Assert.Equal("LmbBsy/4chqMRYOhmtmCrA==", Convert.ToBase64String(key));
    }

    [Fact]
    public void Claim_signature_matches_the_published_claim_case()
    {
        // The lengths are checked first so that a damaged constant is reported as such and not as
        // a wrong signature.
        Assert.Equal(768, SrpVectors.ClaimCaseBHex.Length);
        Assert.Equal(1712, SrpVectors.ClaimCaseSecretBlock.Length);

        var key = DeriveVectorKey(SrpVectors.ClaimCaseBHex);
        var signature = SrpMath.ComputeClaimSignature(key, SrpVectors.PoolName, SrpVectors.UserId,
            SrpVectors.ClaimCaseSecretBlock, SrpVectors.ClaimCaseTimestamp);

        Assert.Equal("166ba5f1b585983c1c57918f20c4239a", Convert.ToHexStringLower(key));
        Assert.Equal("QwHbbUqF6DSSepJh2QqTWDCb1XjmqaxnnW5kDn5dz7E=", signature);
        Assert.True(SrpMath.VerifyClaimSignature(key, SrpVectors.PoolName, SrpVectors.UserId,
            SrpVectors.ClaimCaseSecretBlock, SrpVectors.ClaimCaseTimestamp, signature));
    }

    [Fact]
    public void Claim_timestamp_is_what_the_formatter_writes_for_that_instant()
    {
        Assert.Equal(SrpVectors.ClaimCaseTimestamp,
            SrpMath.FormatTimestamp(new DateTime(2017, 6, 15, 7, 0, 0, DateTimeKind.Utc)));
    }

    /// <summary>
    /// Each row alters one input of the known claim. The password reaches the signature only
    /// through x and the key, the timestamp only through the signature itself, and the pool name
    /// and user id through both.
    /// </summary>
    [Theory]
    [InlineData("Pj8nlkpKR", "User5", "Password1?", SrpVectors.ClaimCaseTimestamp)]
    [InlineData("Pj8nlkpKR", "User6", "Password1!", SrpVectors.ClaimCaseTimestamp)]
    [InlineData("Pj8nlkpKS", "User5", "Password1!", SrpVectors.ClaimCaseTimestamp)]
    [InlineData("Pj8nlkpKR", "User5", "Password1!", "Thu Jun 15 07:00:01 UTC 2017")]
    public void Any_changed_input_changes_the_claim(string poolName, string userId, string password, string timestamp)
    {
        var A = SrpMath.ComputeA(SrpVectors.A_Private);
        var B = SrpMath.ParseHex(SrpVectors.ClaimCaseBHex);
        var u = SrpMath.ComputeU(A, B);
        var x = SrpMath.ComputeX(poolName, userId, password, SrpMath.ParseHex(SrpVectors.SaltHex));
        var key = SrpMath.DeriveKey(SrpMath.ComputeClientS(B, x, SrpVectors.A_Private, u), u);

        var signature = SrpMath.ComputeClaimSignature(key, poolName, userId, SrpVectors.ClaimCaseSecretBlock, timestamp);

        Assert.NotEqual("QwHbbUqF6DSSepJh2QqTWDCb1XjmqaxnnW5kDn5dz7E=", signature);
    }

    /// <summary>
    /// Runs the client side for one B: u needs A and B, S needs x and u, and the key needs S and u.
    /// The other inputs stay fixed, so the key depends on bHex alone.
    /// </summary>
    private static byte[] DeriveVectorKey(string bHex)
    {
        var a = SrpVectors.A_Private;
        var A = SrpMath.ComputeA(a);
        var B = SrpMath.ParseHex(bHex);
        var u = SrpMath.ComputeU(A, B);
        var x = SrpMath.ComputeX(SrpVectors.PoolName, SrpVectors.UserId, SrpVectors.Password, SrpMath.ParseHex(SrpVectors.SaltHex));
        return SrpMath.DeriveKey(SrpMath.ComputeClientS(B, x, a, u), u);
    }
}
