using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.Study;

/// <summary>A self-made token issuer: an RSA key, its published key set, and ID tokens signed with it.</summary>
public sealed class TestIssuer : IDisposable
{
    public const string Kid = "test-key-1";

    public RSA Key { get; } = RSA.Create(2048);

    public string JwksJson()
    {
        var p = Key.ExportParameters(false);
        return new JsonObject
        {
            ["keys"] = new JsonArray(new JsonObject
            {
                ["kty"] = "RSA", ["alg"] = "RS256", ["use"] = "sig", ["kid"] = Kid,
                ["n"] = B64(p.Modulus!), ["e"] = B64(p.Exponent!),
            }),
        }.ToJsonString();
    }

    /// <summary>Claims of a valid ID token for <paramref name="sub"/>, for a test to spoil one of them.</summary>
    public static JsonObject IdClaims(string sub, string issuer, string audience, DateTimeOffset now) => new()
    {
        ["sub"] = sub,
        ["iss"] = issuer,
        ["aud"] = audience,
        ["token_use"] = "id",
        ["iat"] = now.ToUnixTimeSeconds(),
        ["exp"] = now.AddHours(1).ToUnixTimeSeconds(),
    };

    public string Sign(JsonObject claims, RSA? key = null, JsonObject? header = null)
    {
        header ??= new JsonObject { ["alg"] = "RS256", ["kid"] = Kid };
        var input = B64(Encoding.UTF8.GetBytes(header.ToJsonString())) + "." + B64(Encoding.UTF8.GetBytes(claims.ToJsonString()));
        var signature = (key ?? Key).SignData(Encoding.ASCII.GetBytes(input), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return input + "." + B64(signature);
    }

    public static string B64(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    public void Dispose() => Key.Dispose();
}
