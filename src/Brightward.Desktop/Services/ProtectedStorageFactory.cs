using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>Picks the best store for the one secret on this machine and logs which one it is.</summary>
public static class ProtectedStorageFactory
{
    /// <param name="folder">Where the file-based stores keep their files.</param>
    /// <param name="sessionBusAddress">The D-Bus session bus; null for the login's own, "" for none.</param>
    public static IProtectedStorage Create(string folder, string productName, string? sessionBusAddress = null)
    {
        if (OperatingSystem.IsWindows())
        {
            Log.Info("Protected storage: Windows data protection (DPAPI)");
            return new DpapiStorage(folder);
        }
        if (OperatingSystem.IsMacOS() && KeychainStorage.IsAvailable)
        {
            Log.Info("Protected storage: the macOS Keychain");
            return new KeychainStorage(productName);
        }
#pragma warning disable CA2000 // Handed to the caller: the storage lives as long as the process.
        if (SecretServiceStorage.TryOpen(sessionBusAddress ?? DBusSync.SessionAddress, productName) is { } keyring)
        {
            Log.Info("Protected storage: the desktop keyring (Secret Service)");
            return keyring;
        }
#pragma warning restore CA2000
        var file = new EncryptedFileStorage(folder);
        Log.Info($"Protected storage: no OS credential store was found; using an encrypted file readable by this user only in {file.folder}");
        return file;
    }
}
