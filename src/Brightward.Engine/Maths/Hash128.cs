using System.Security.Cryptography;
using System.Text;

namespace Brightward.Engine;

/// <summary>
/// 128-bit hash of a text as 32 lowercase hexadecimal digits. MD5 over the UTF-8 bytes: a fixed,
/// well-known function used to name files, not for security.
/// </summary>
public static class Hash128
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "Names files; the value is part of the stored layout")]
    public static string Compute(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
