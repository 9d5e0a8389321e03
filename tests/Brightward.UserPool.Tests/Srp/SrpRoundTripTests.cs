using System.Security.Cryptography;
using Brightward.UserPool.Srp;

namespace Brightward.UserPool.Tests.Srp;

/// <summary>
/// Client maths against the server helpers with random secrets. Every value crosses the wire as
/// hex, as in the real exchange, so a dropped or added leading zero byte (about one run in 256
/// for each of A, B, u, S and the salt) makes the two sides disagree.
/// </summary>
public class SrpRoundTripTests
{
    private const string PoolName = "LocalPool";
    private const int Runs = 300;

    // Shorter secrets than the default keep hundreds of runs fast; the encodings are the same.
    private const int SecretBytes = 32;

    [Fact]
    public void Client_and_server_agree_on_S_key_and_claim_for_random_secrets()
    {
        var outcomes = new (bool Agreed, bool ShortValue)[Runs];
        Parallel.For(0, Runs, run => outcomes[run] = RoundTrip(run));

        var failedRuns = Enumerable.Range(0, Runs).Where(run => !outcomes[run].Agreed).ToList();
        Assert.True(failedRuns.Count == 0, "runs that disagreed: " + string.Join(", ", failedRuns));
        // The random values must have exercised both encodings, not only the common one.
        Assert.InRange(outcomes.Count(o => o.ShortValue), 1, Runs - 1);
    }

    private static (bool Agreed, bool ShortValue) RoundTrip(int run)
    {
        var userId = Guid.NewGuid().ToString();
        var password = "Pässwörd-" + run;
        var salt = RandomNumberGenerator.GetBytes(16);
        salt[0] = (byte)(run % 4 == 0 ? 0x00 : salt[0]);
        var secretBlock = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64));

        // Server: registration and the challenge.
        var saltHex = Convert.ToHexStringLower(salt);
        var v = SrpMath.ComputeVerifier(SrpMath.ComputeX(PoolName, userId, password, SrpMath.FromUnsignedBytes(salt)));
        var b = SrpMath.GeneratePrivateKey(SecretBytes);
        var serverB = SrpMath.ComputeB(v, b);

        // Client: A, then the answer to the challenge.
        var a = SrpMath.GeneratePrivateKey(SecretBytes);
        var clientA = SrpMath.ComputeA(a);
        var bOnClient = SrpMath.ParseHex(SrpMath.ToHex(serverB));
        var clientU = SrpMath.ComputeU(clientA, bOnClient);
        var x = SrpMath.ComputeX(PoolName, userId, password, SrpMath.ParseHex(saltHex));
        var clientS = SrpMath.ComputeClientS(bOnClient, x, a, clientU);
        var clientKey = SrpMath.DeriveKey(clientS, clientU);
        var timestamp = SrpMath.FormatTimestamp(new DateTime(2026, 1, 1 + run % 28, run % 24, 0, 0, DateTimeKind.Utc));
        var signature = SrpMath.ComputeClaimSignature(clientKey, PoolName, userId, secretBlock, timestamp);

        // Server: verification.
        var aOnServer = SrpMath.ParseHex(SrpMath.ToHex(clientA));
        var serverU = SrpMath.ComputeU(aOnServer, serverB);
        var serverS = SrpMath.ComputeServerS(aOnServer, v, serverU, b);
        var serverKey = SrpMath.DeriveKey(serverS, serverU);

        var agreed = serverS == clientS
            && serverKey.AsSpan().SequenceEqual(clientKey)
            && SrpMath.VerifyClaimSignature(serverKey, PoolName, userId, secretBlock, timestamp, signature);
        var shortValue = SrpMath.PadHex(clientS).Length != 385 || SrpMath.PadHex(clientA)[0] != 0 || SrpMath.PadHex(serverB)[0] != 0;
        return (agreed, shortValue);
    }

    [Fact]
    public void A_wrong_password_gives_a_claim_the_server_refuses()
    {
        const string userId = "3c1f0ad2-8d4e-4a51-9d0e-6f2d9f1b2a77";
        var salt = SrpMath.FromUnsignedBytes(RandomNumberGenerator.GetBytes(16));
        var v = SrpMath.ComputeVerifier(SrpMath.ComputeX(PoolName, userId, "correct horse", salt));
        var b = SrpMath.GeneratePrivateKey();
        var B = SrpMath.ComputeB(v, b);
        var a = SrpMath.GeneratePrivateKey();
        var A = SrpMath.ComputeA(a);
        var u = SrpMath.ComputeU(A, B);
        var secretBlock = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        const string timestamp = "Thu Dec 3 12:00:00 UTC 2026";

        var wrongKey = SrpMath.DeriveKey(SrpMath.ComputeClientS(B, SrpMath.ComputeX(PoolName, userId, "correct horsE", salt), a, u), u);
        var signature = SrpMath.ComputeClaimSignature(wrongKey, PoolName, userId, secretBlock, timestamp);
        var serverKey = SrpMath.DeriveKey(SrpMath.ComputeServerS(A, v, u, b), u);

        Assert.False(SrpMath.VerifyClaimSignature(serverKey, PoolName, userId, secretBlock, timestamp, signature));
        Assert.False(SrpMath.VerifyClaimSignature(serverKey, PoolName, userId, secretBlock, timestamp, "not base64!"));
    }
}
