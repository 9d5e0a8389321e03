using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brightward.UserPool.Srp;

namespace Brightward.DevServices.Tests.UserPool;

/// <summary>The client's half of the sign-in, built from the shared SRP arithmetic, with hooks for tampering.</summary>
public sealed class SrpClient
{
    public SrpClient() => A = SrpMath.ComputeA(a);

    private readonly BigInteger a = SrpMath.GeneratePrivateKey();

    public BigInteger A { get; }

    /// <summary>Upper-case hex with a leading zero, as one of the service's own clients sends it.</summary>
    public string AHexUpper => "0" + A.ToString("X", CultureInfo.InvariantCulture);

    public string AHex => SrpMath.ToHex(A);

    /// <summary>The PASSWORD_VERIFIER answer for a challenge, signed over <paramref name="signedTimestamp"/>.</summary>
    public static JsonObject Answer(SrpClient client, JsonObject challenge, string poolName, string password, string signedTimestamp,
        string? sentTimestamp = null, string? sentUsername = null)
    {
        var p = challenge["ChallengeParameters"]!.AsObject();
        var userId = (string)p["USER_ID_FOR_SRP"]!;
        var secretBlock = (string)p["SECRET_BLOCK"]!;
        var B = SrpMath.ParseHex((string)p["SRP_B"]!);
        var u = SrpMath.ComputeU(client.A, B);
        var x = SrpMath.ComputeX(poolName, userId, password, SrpMath.ParseHex((string)p["SALT"]!));
        var S = SrpMath.ComputeClientS(B, x, client.a, u);
        var key = SrpMath.DeriveKey(S, u);
        return new JsonObject
        {
            ["USERNAME"] = sentUsername ?? userId,
            ["PASSWORD_CLAIM_SECRET_BLOCK"] = secretBlock,
            ["PASSWORD_CLAIM_SIGNATURE"] = SrpMath.ComputeClaimSignature(key, poolName, userId, secretBlock, signedTimestamp),
            ["TIMESTAMP"] = sentTimestamp ?? signedTimestamp,
        };
    }
}
