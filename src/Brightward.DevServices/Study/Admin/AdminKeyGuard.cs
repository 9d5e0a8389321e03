using System.Security.Cryptography;
using System.Text;

namespace Brightward.DevServices.Study.Admin;

/// <summary>
/// Guards the study team's endpoints with the admin key sent in the "X-Admin-Key" header. Both sides are hashed
/// first so the comparison takes the same time whatever the key's length or how much of it matches.
/// </summary>
public sealed class AdminKeyGuard(string adminKey)
{
    public const string HeaderName = "X-Admin-Key";

    private readonly byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(adminKey));

    public bool Allows(HttpRequest request)
    {
        var given = request.Headers[HeaderName];
        if (given.Count != 1 || string.IsNullOrEmpty(given[0])) return false;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(given[0]!));
        return CryptographicOperations.FixedTimeEquals(hash, expected);
    }
}
