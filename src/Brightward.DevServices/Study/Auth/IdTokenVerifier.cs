/*
 * Turns an Authorization header value into a verdict holding either the token's subject or the
 * reason for the first check that failed. VerifyAsync splits and decodes the token, checks its
 * header, and has SignatureHoldsAsync test the signature with a key from the key source. Only when
 * that holds does CheckClaims read the payload's claims, so their refusal reasons are given only
 * for tokens with a good signature. The verifier changes no state of its own between calls.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brightward.DevServices.Study.Auth;

/// <summary>
/// Checks a user pool ID token carried as "Bearer &lt;token&gt;": RS256 signature by a published key, issuer,
/// audience (the app client id), token use "id", and its times. Only RS256 is accepted, so "none" and HMAC
/// tokens signed with the public key are refused outright.
/// </summary>
public sealed class IdTokenVerifier(ISigningKeySource keys, Func<string> issuer, string audience, TimeProvider clock)
{
    private const int MaxTokenLength = 16 * 1024;

    public async Task<TokenVerdict> VerifyAsync(string? authorization, CancellationToken cancel)
    {
        if (string.IsNullOrWhiteSpace(authorization)) return TokenVerdict.Refuse("no bearer token");
        const string scheme = "Bearer ";
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return TokenVerdict.Refuse("not a bearer token");
        var token = authorization[scheme.Length..].Trim();
        // Checked before any splitting or decoding, so an oversized token costs no parsing; the
        // limit counts characters left after the scheme and outer spaces are gone.
        if (token.Length == 0 || token.Length > MaxTokenLength) return TokenVerdict.Refuse("malformed token");

        var parts = token.Split('.');
        // An empty part, as in "a..c", passes this count but decodes to null and is refused as
        // malformed below.
        if (parts.Length != 3) return TokenVerdict.Refuse("malformed token");
        // Each document owns the memory its elements read from, so both must stay undisposed until
        // CheckClaims has returned.
        using var header = ParseObject(parts[0]);
        using var payload = ParseObject(parts[1]);
        var signature = Base64UrlText.TryDecode(parts[2]);
        if (header is null || payload is null || signature is null) return TokenVerdict.Refuse("malformed token");

        var head = header.RootElement;
        if (Text(head, "alg") != "RS256") return TokenVerdict.Refuse("algorithm not accepted");
        if (head.TryGetProperty("crit", out _)) return TokenVerdict.Refuse("critical header not understood");
        if (Text(head, "kid") is not { Length: > 0 } kid) return TokenVerdict.Refuse("no key id");

        // The signature covers the encoded text exactly as received; re-encoding the parsed JSON
        // could give other bytes and fail.
        if (!await SignatureHoldsAsync(kid, parts[0] + "." + parts[1], signature, cancel))
            return TokenVerdict.Refuse("bad signature or unknown key");
        return CheckClaims(payload.RootElement);
    }

    private async Task<bool> SignatureHoldsAsync(string kid, string signingInput, byte[] signature, CancellationToken cancel)
    {
        var set = await keys.GetAsync(refresh: false, cancel);
        // A key id missing from the current set may belong to a newly published key, so the source
        // is asked once more with refresh before giving up.
        if (!set.TryGetVerifier(kid, out var rsa))
        {
            set = await keys.GetAsync(refresh: true, cancel);
            if (!set.TryGetVerifier(kid, out rsa)) return false;
        }
        return rsa.VerifyData(Encoding.ASCII.GetBytes(signingInput), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    private TokenVerdict CheckClaims(JsonElement claims)
    {
        if (claims.ValueKind != JsonValueKind.Object) return TokenVerdict.Refuse("malformed claims");
        if (Text(claims, "iss") != issuer()) return TokenVerdict.Refuse("wrong issuer");
        if (!AudienceMatches(claims)) return TokenVerdict.Refuse("wrong audience");
        if (Text(claims, "token_use") != "id") return TokenVerdict.Refuse("not an ID token");

        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var skew = (long)StudySettings.ClockSkew.TotalSeconds;
        // The expiry is required and the skew extends it: with exp 1000 and a skew of, say, 60
        // seconds, 1060 still passes and 1061 is expired.
        if (Seconds(claims, "exp") is not { } exp) return TokenVerdict.Refuse("no expiry");
        if (now > exp + skew) return TokenVerdict.Refuse("expired");
        // Here the skew works the other way: under the same figures, nbf 1000 is accepted from 940
        // on. A token without nbf or iat skips that check.
        if (Seconds(claims, "nbf") is { } nbf && now + skew < nbf) return TokenVerdict.Refuse("not yet valid");
        if (Seconds(claims, "iat") is { } iat && now + skew < iat) return TokenVerdict.Refuse("issued in the future");

        return Text(claims, "sub") is { Length: > 0 } sub ? TokenVerdict.Accept(sub) : TokenVerdict.Refuse("no subject");
    }

    private bool AudienceMatches(JsonElement claims)
    {
        if (!claims.TryGetProperty("aud", out var aud)) return false;
        if (aud.ValueKind == JsonValueKind.String) return aud.GetString() == audience;
        // An array passes if one of its strings equals the client id; entries of other types are
        // skipped, since GetString would throw on a number.
        return aud.ValueKind == JsonValueKind.Array
            && aud.EnumerateArray().Any(a => a.ValueKind == JsonValueKind.String && a.GetString() == audience);
    }

    /// <summary>
    /// Fractional times are floored to whole seconds, so 1000.9 becomes 1000; a missing or
    /// non-numeric claim gives null.
    /// </summary>
    private static long? Seconds(JsonElement claims, string name)
    {
        if (!claims.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Number) return null;
        if (value.TryGetInt64(out var whole)) return whole;
        return value.TryGetDouble(out var real) && double.IsFinite(real) ? (long)Math.Floor(real) : null;
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The caller must dispose the returned document; one whose root is not an object is disposed
    /// here and reported as null.
    /// </summary>
    private static JsonDocument? ParseObject(string part)
    {
        var bytes = Base64UrlText.TryDecode(part);
        if (bytes is null || !Common.JsonText.IsReadable(bytes)) return null;
        try
        {
            var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
