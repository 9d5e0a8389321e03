using System.Security.Cryptography;
using System.Text.Json;

namespace Brightward.DevServices.Study.Auth;

/// <summary>The RSA signing keys of a published key set, by key id. Keys for other uses or algorithms are left out.</summary>
public sealed class SigningKeySet
{
    public static readonly SigningKeySet Empty = new(new Dictionary<string, RSAParameters>());

    private readonly IReadOnlyDictionary<string, RSAParameters> keys;

    private SigningKeySet(IReadOnlyDictionary<string, RSAParameters> keys) => this.keys = keys;

    public int Count => keys.Count;

    public bool TryGet(string kid, out RSAParameters key) => keys.TryGetValue(kid, out key);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, RSA> verifiers = new(StringComparer.Ordinal);

    /// <summary>
    /// The key as a ready RSA object, built once per key set and kept: importing a key costs far more than one
    /// verification. Verifying with one RSA object from several threads at once is safe.
    /// </summary>
    public bool TryGetVerifier(string kid, out RSA rsa)
    {
        rsa = null!;
        if (!keys.TryGetValue(kid, out var key)) return false;
        rsa = verifiers.GetOrAdd(kid, _ => RSA.Create(key));
        return true;
    }

    /// <summary>Reads a JWKS document; anything malformed yields an empty set rather than an exception.</summary>
    public static SigningKeySet Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("keys", out var list)
                || list.ValueKind != JsonValueKind.Array)
                return Empty;
            var found = new Dictionary<string, RSAParameters>(StringComparer.Ordinal);
            foreach (var jwk in list.EnumerateArray())
                if (TryReadRsaKey(jwk, out var kid, out var key)) found[kid] = key;
            return new SigningKeySet(found);
        }
        catch (JsonException)
        {
            return Empty;
        }
    }

    private static bool TryReadRsaKey(JsonElement jwk, out string kid, out RSAParameters key)
    {
        kid = "";
        key = default;
        if (jwk.ValueKind != JsonValueKind.Object) return false;
        if (Text(jwk, "kty") != "RSA") return false;
        if (Text(jwk, "alg") is { } alg && alg != "RS256") return false;
        if (Text(jwk, "use") is { } use && use != "sig") return false;
        if (Text(jwk, "kid") is not { Length: > 0 } id) return false;
        var n = Decode(Text(jwk, "n"));
        var e = Decode(Text(jwk, "e"));
        if (n is null || e is null || n.Length < 256 || e.Length == 0) return false;
        kid = id;
        key = new RSAParameters { Modulus = n, Exponent = e };
        return true;
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static byte[]? Decode(string? text) => text is null ? null : Base64UrlText.TryDecode(text);
}
