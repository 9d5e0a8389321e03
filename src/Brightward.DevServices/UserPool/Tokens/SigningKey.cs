using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Brightward.DevServices.Common;
using Brightward.DevServices.Storage;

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

    /// <summary>
    /// The key every instance on a shared database signs with: created by the first instance that starts, kept in
    /// the table signing_keys with its private half encrypted (PKCS#8, AES-256, PBKDF2) under
    /// <paramref name="passphrase"/>, which comes from settings and never reaches the database.
    /// </summary>
    public static SigningKey LoadOrCreate(Database db, string passphrase, long now, Action<string> log)
    {
        const string select = "SELECT encrypted_pem FROM signing_keys WHERE slot = 1";
        var pem = db.Query(select, r => r.GetString(0)).FirstOrDefault();
        var created = false;
        if (pem is null)
        {
            using var fresh = RSA.Create(2048);
            var encrypted = fresh.ExportEncryptedPkcs8PrivateKeyPem(passphrase,
                new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 100_000));
            using var probe = new SigningKey(RSA.Create(fresh.ExportParameters(false)));
            // Two instances starting together: the first insert wins and both read back the same row.
            created = db.Execute(
                "INSERT INTO signing_keys (slot, kid, encrypted_pem, created_at) VALUES (1, @kid, @pem, @now) ON CONFLICT (slot) DO NOTHING",
                ("@kid", probe.Kid), ("@pem", encrypted), ("@now", now)) == 1;
            pem = db.Query(select, r => r.GetString(0)).Single();
        }
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromEncryptedPem(pem, passphrase);
        }
        catch (CryptographicException e)
        {
            rsa.Dispose();
            throw new InvalidOperationException(
                $"The signing key in {db.Name} cannot be read with the configured {PassphraseSetting}: every instance needs the same one.", e);
        }
        var key = new SigningKey(rsa);
        log(created ? $"UserPool: created signing key {key.Kid} in {db.Name}" : $"UserPool: loaded signing key {key.Kid} from {db.Name}");
        return key;
    }

    /// <summary>The setting holding the passphrase of the shared signing key.</summary>
    public const string PassphraseSetting = "UserPool:SigningKeyPassphrase";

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
