using System.Security.Cryptography;
using Brightward.DevServices.Common;

namespace Brightward.DevServices.Study.Admin;

/// <summary>Chooses the admin key: the configured one, else one generated once and kept (user-readable only) in the data folder.</summary>
public static class AdminKeyFile
{
    public const string FileName = "study-admin.key";

    public static string Resolve(string? configured, string dataFolder, Action<string> log)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return configured.Trim();
        var path = Path.Combine(dataFolder, FileName);
        var key = PrivateFile.ReadOrCreate(path, () => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)), out var created).Trim();
        // A secret: the log says where it is, never what it is.
        if (created) log($"Study: generated the admin key, kept in {path} (readable by this user only); send it in the {AdminKeyGuard.HeaderName} header");
        return key;
    }
}
