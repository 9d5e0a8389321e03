using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// App and device information. The device identifier is stable per machine (per install where the OS has no
/// machine id) but never the raw machine id: HMAC-SHA256 of it under an app-specific key, as 32 hex digits,
/// so it cannot be linked to the same machine's id in other software.
/// </summary>
public sealed class DesktopAppInfo : IAppInfo
{
    public const string InstallIdFileName = "install-id";
    // App-specific key of the identifier hash; changing it changes every device identifier.
    static readonly byte[] idKey = Encoding.ASCII.GetBytes("Brightward device identifier 1");
    static readonly string[] machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    readonly Lazy<string> id;

    /// <param name="settingsFolder">Where a per-install id is kept when the OS has no machine id.</param>
    /// <param name="machineIdPaths">Files holding the machine id, first readable one wins (tests give their own).</param>
    public DesktopAppInfo(string version, string productName, string settingsFolder, IReadOnlyList<string>? machineIdPaths = null)
    {
        this.version = version;
        this.productName = productName;
        var paths = machineIdPaths ?? (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? machineIdFiles : []);
        id = new Lazy<string>(() => DeviceId(ReadMachineId(paths) ?? InstallId(settingsFolder)));
    }

    public string version { get; }
    public string productName { get; }
    public string osDescription => RuntimeInformation.OSDescription;
    public string deviceId => id.Value;
    public CultureInfo culture => CultureInfo.CurrentCulture;

    /// <summary>The identifier derived from a raw id: lower-case hex, 32 digits.</summary>
    public static string DeviceId(string rawId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(idKey, Encoding.UTF8.GetBytes(rawId)))[..32];

    static string? ReadMachineId(IReadOnlyList<string> paths)
    {
        foreach (var p in paths)
        {
            try
            {
                var text = File.Exists(p) ? File.ReadAllText(p).Trim() : "";
                if (text.Length > 0) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    static string InstallId(string folder)
    {
        var path = Path.Combine(folder, InstallIdFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: >= 32 } existing) return existing;
            Directory.CreateDirectory(folder);
            var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(fresh));
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Device identifier: the install id could not be kept in {folder}; this run uses a temporary one");
            return Guid.NewGuid().ToString("N");
        }
    }
}
