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
        if (created) log($"Study: generated the admin key {key} (kept in {FileName}; send it in the {AdminKeyGuard.HeaderName} header)");
        return key;
    }
}
