using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Brightward.UserPool.Srp;

namespace Brightward.DevServices.UserPool.Srp;

/// <summary>
/// Stand-ins for user names that have no account, so that a sign-in for one looks exactly like a sign-in for a real
/// account with a wrong password: a challenge with a salt, an SRP_B and a user id that stay the same for that name
/// (derived with a keyed hash, so every instance gives the same ones and nobody can compute them), and the same
/// arithmetic on the server's side. Nobody can tell from the answers or their timing whether an address is registered.
/// </summary>
public sealed class StandInUsers(byte[] key)
{
    public string UserId(string usernameKey)
    {
        var bytes = Derive("id", usernameKey, 16);
        bytes[6] = (byte)(0x40 | (bytes[6] & 0x0F));
        bytes[8] = (byte)(0x80 | (bytes[8] & 0x3F));
        return new Guid(bytes, bigEndian: true).ToString();
    }

    /// <summary>A salt in the form real salts have (16 bytes, first byte at least 0x10).</summary>
    public string SaltHex(string usernameKey)
    {
        var salt = Derive("salt", usernameKey, SrpServer.SaltSizeBytes);
        salt[0] = (byte)(0x10 + salt[0] % 0xF0);
        return Convert.ToHexStringLower(salt);
    }

    /// <summary>
    /// A verifier-sized group element. B = k·v + g^b hides v completely, so any element serves; computing it costs one
    /// modular exponentiation, as creating a real verifier did, which the answer time would otherwise leave out.
    /// </summary>
    public BigInteger Verifier(string usernameKey)
    {
        var exponent = new BigInteger(Derive("verifier", usernameKey, 32), isUnsigned: true, isBigEndian: true);
        return BigInteger.ModPow(SrpGroup.G, exponent + 1, SrpGroup.N);
    }

    private byte[] Derive(string purpose, string usernameKey, int length)
    {
        var output = new byte[length];
        var block = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(purpose + "\n" + usernameKey));
        block.AsSpan(0, Math.Min(length, block.Length)).CopyTo(output);
        return output;
    }
}
