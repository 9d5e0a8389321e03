using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool.Tokens;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>Bent copies of a real token: other signers, other algorithms, changed claims, broken encodings.</summary>
public static class TokenForge
{
    public static JsonObject Header(string token) => Part(token, 0);

    public static JsonObject Claims(string token) => Part(token, 1);

    /// <summary>Claims changed and signed again with the pool's own key: only the claim checks can refuse it.</summary>
    public static string Resign(string token, SigningKey key, Action<JsonObject> change)
    {
        var claims = Claims(token);
        change(claims);
        return Jwt.Sign(claims, key);
    }

    public static string AlgNone(string token)
    {
        var header = Header(token);
        header["alg"] = "none";
        return Join(header, Claims(token), []);
    }

    /// <summary>Signed with a stranger's RSA key under the pool's key id.</summary>
    public static string OtherKey(string token)
    {
        using var rsa = RSA.Create(2048);
        var input = Encode(Header(token)) + "." + Encode(Claims(token));
        return input + "." + B64(rsa.SignData(Encoding.ASCII.GetBytes(input), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    /// <summary>The classic confusion attack: HS256 with the published key set as the HMAC secret.</summary>
    public static string Hs256(string token, string jwksJson)
    {
        var header = Header(token);
        header["alg"] = "HS256";
        var input = Encode(header) + "." + Encode(Claims(token));
        return input + "." + B64(HMACSHA256.HashData(Encoding.UTF8.GetBytes(jwksJson), Encoding.ASCII.GetBytes(input)));
    }

    /// <summary>Another subject with the original signature.</summary>
    public static string Tampered(string token)
    {
        var claims = Claims(token);
        claims["sub"] = "00000000-0000-4000-8000-000000000000";
        var parts = token.Split('.');
        return parts[0] + "." + Encode(claims) + "." + parts[2];
    }

    /// <summary>A header whose "alg" value is not UTF-8 (0xC3 0x28), keeping the real claims and signature.</summary>
    public static string InvalidUtf8Header(string token)
    {
        byte[] header = [.. "{\"alg\":\""u8, 0xC3, 0x28, .. "\",\"kid\":\"k\"}"u8];
        var parts = token.Split('.');
        return B64(header) + "." + parts[1] + "." + parts[2];
    }

    public static string B64(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    private static string Encode(JsonObject part) => B64(Encoding.UTF8.GetBytes(part.ToJsonString()));

    private static string Join(JsonObject header, JsonObject claims, byte[] signature) =>
        Encode(header) + "." + Encode(claims) + "." + B64(signature);

    private static JsonObject Part(string token, int index) =>
        JsonNode.Parse(System.Buffers.Text.Base64Url.DecodeFromChars(token.Split('.')[index]))!.AsObject();
}
