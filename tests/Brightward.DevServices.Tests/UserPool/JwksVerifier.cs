using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.UserPool;

/// <summary>Verifies a token the way a backend would: only with the published key set (RSA from n and e, RS256).</summary>
public static class JwksVerifier
{
    /// <summary>The token's claims when its signature checks out against a key of the set; null otherwise.</summary>
    public static JsonObject? Verify(string token, string jwksJson)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        var header = JsonNode.Parse(Base64Url.DecodeFromChars(parts[0]))!.AsObject();
        if ((string?)header["alg"] != "RS256") return null;
        var jwk = JsonNode.Parse(jwksJson)!["keys"]!.AsArray().FirstOrDefault(k => (string?)k!["kid"] == (string?)header["kid"]);
        if (jwk is null || (string?)jwk["kty"] != "RSA") return null;
        using var rsa = RSA.Create(new RSAParameters
        {
            Modulus = Base64Url.DecodeFromChars((string)jwk["n"]!),
            Exponent = Base64Url.DecodeFromChars((string)jwk["e"]!),
        });
        var ok = rsa.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Base64Url.DecodeFromChars(parts[2]),
            HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return ok ? JsonNode.Parse(Base64Url.DecodeFromChars(parts[1]))!.AsObject() : null;
    }

    public static JsonObject Header(string token) => JsonNode.Parse(Base64Url.DecodeFromChars(token.Split('.')[0]))!.AsObject();

    /// <summary>The same token with its payload replaced (signature kept), to check tampering is caught.</summary>
    public static string WithPayload(string token, JsonObject payload)
    {
        var parts = token.Split('.');
        return parts[0] + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.ToJsonString())) + "." + parts[2];
    }
}
