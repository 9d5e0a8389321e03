/*
 * Signs claims into a three-part token and checks such tokens against the same key. Verification
 * tests the header's algorithm and key id, then the signature, and only then parses the claims. It
 * does not look at expiry or any other claim; that is left to the caller.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.UserPool.Tokens;

/// <summary>Compact JWS with RS256 only: "none" and HMAC algorithms are never accepted.</summary>
public static class Jwt
{
    public static string Sign(JsonObject claims, SigningKey key)
    {
        var header = new JsonObject { ["kid"] = key.Kid, ["alg"] = "RS256" };
        // The signature covers the encoded text, not the JSON objects.
        var signingInput = Part(header) + "." + Part(claims);
        var signature = key.Rsa.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return signingInput + "." + Base64Url.Encode(signature);
    }

    /// <summary>Returns the claims of a token signed by <paramref name="key"/>, or null for anything malformed or not ours.</summary>
    public static JsonObject? TryVerify(string token, SigningKey key)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        var header = TryParseObject(parts[0]);
        if (header is null || (string?)header["alg"] != "RS256" || (string?)header["kid"] != key.Kid) return null;
        var signature = Base64Url.TryDecode(parts[2]);
        if (signature is null) return null;
        // Uses the parts exactly as received, because serialising the JSON again could change
        // spacing or escaping and break a valid signature.
        var signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
        if (!key.Rsa.VerifyData(signed, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)) return null;
        return TryParseObject(parts[1]);
    }

    private static string Part(JsonObject obj) => Base64Url.Encode(Encoding.UTF8.GetBytes(obj.ToJsonString()));

    private static JsonObject? TryParseObject(string part)
    {
        var bytes = Base64Url.TryDecode(part);
        // Duplicate members are refused, since readers may disagree on which value counts.
        if (bytes is null || !Common.JsonText.IsReadable(bytes, rejectDuplicateMembers: true)) return null;
        // Valid JSON that is not an object, such as [1], also gives null.
        try { return JsonNode.Parse(bytes) as JsonObject; }
        catch (JsonException) { return null; }
    }
}
