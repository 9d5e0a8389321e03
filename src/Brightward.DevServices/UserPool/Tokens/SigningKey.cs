using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Brightward.DevServices.Common;

namespace Brightward.DevServices.UserPool.Tokens;

/// <summary>
/// The pool's RSA-2048 signing key, kept in the data folder (user-readable only) so tokens stay valid across restarts.
/// The key id is derived from the public key, so it changes exactly when the key does.
/// </summary>
public sealed class SigningKey : IDisposable
{
    public const string FileName = "userpool-signing-key.pem";

    private SigningKey(RSA rsa)
    {
        Rsa = rsa;
        var parameters = rsa.ExportParameters(includePrivateParameters: false);
        N = Base64Url.Encode(parameters.Modulus);
        E = Base64Url.Encode(parameters.Exponent);
        Kid = Base64Url.Encode(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()).AsSpan(0, 16));
    }

    public RSA Rsa { get; }
    public string Kid { get; }
    public string N { get; }
    public string E { get; }

    public static SigningKey LoadOrCreate(string dataFolder, Action<string> log)
    {
        var path = Path.Combine(dataFolder, FileName);
        var pem = PrivateFile.ReadOrCreate(path, () =>
        {
            using var fresh = RSA.Create(2048);
            return fresh.ExportPkcs8PrivateKeyPem();
        }, out var created);
        var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        var key = new SigningKey(rsa);
        log(created ? $"UserPool: created signing key {key.Kid}" : $"UserPool: loaded signing key {key.Kid}");
        return key;
    }

    /// <summary>The published key set: one RS256 signing key.</summary>
    public string JwksJson() => new JsonObject
    {
        ["keys"] = new JsonArray(new JsonObject
        {
            ["alg"] = "RS256",
            ["e"] = E,
            ["kid"] = Kid,
            ["kty"] = "RSA",
            ["n"] = N,
            ["use"] = "sig",
        }),
    }.ToJsonString();

    public void Dispose() => Rsa.Dispose();
}
