using System.Security.Cryptography;
using System.Text;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// The fallback store for the one secret: AES-256-GCM with a random key kept in its own file that only the
/// user can read (mode 600, folder 700). The secret file holds nonce, ciphertext and tag, nothing else.
/// This guards the secret against other users and against casual copies of the secret file alone; it cannot
/// guard it against the user's own processes, which only an OS credential store does.
/// </summary>
public sealed class EncryptedFileStorage : IProtectedStorage
{
    public const string KeyFileName = "secret.key";
    public const string SecretFileName = "secret.bin";
    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    // Binds the ciphertext to its purpose, so the key cannot be misused to open some other blob.
    static readonly byte[] associatedData = Encoding.ASCII.GetBytes("Brightward protected storage 1");

    const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    readonly object gate = new();

    public EncryptedFileStorage(string folder)
    {
        this.folder = Path.GetFullPath(folder);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(this.folder);
        else
        {
            Directory.CreateDirectory(this.folder, OwnerFolder);
            File.SetUnixFileMode(this.folder, OwnerFolder);
        }
        AtomicFile.DeleteLeftover(keyPath);
        AtomicFile.DeleteLeftover(secretPath);
    }

    public string folder { get; }
    public string keyPath => Path.Combine(folder, KeyFileName);
    public string secretPath => Path.Combine(folder, SecretFileName);

    public string? Read()
    {
        lock (gate)
        {
            if (!File.Exists(secretPath)) return null;
            try
            {
                if (!File.Exists(keyPath))
                {
                    Log.Warning("Protected storage: the key file is missing, so the stored secret cannot be read");
                    return null;
                }
                var key = ReadKey();
                var blob = File.ReadAllBytes(secretPath);
                if (blob.Length < NonceSize + TagSize) throw new CryptographicException("The secret file is too short.");
                var nonce = blob.AsSpan(0, NonceSize);
                var tag = blob.AsSpan(blob.Length - TagSize);
                var cipher = blob.AsSpan(NonceSize, blob.Length - NonceSize - TagSize);
                var plain = new byte[cipher.Length];
                try
                {
                    using var aes = new AesGcm(key, TagSize);
                    aes.Decrypt(nonce, cipher, tag, plain, associatedData);
                    return Encoding.UTF8.GetString(plain);
                }
                finally
                {
                    CryptographicOperations.ZeroMemory(plain);
                    CryptographicOperations.ZeroMemory(key);
                }
            }
            catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("Protected storage: the stored secret could not be read and is treated as absent");
                return null;
            }
        }
    }

    public void Write(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        lock (gate)
        {
            var key = ReadOrCreateKey();
            var plain = Encoding.UTF8.GetBytes(secret);
            var blob = new byte[NonceSize + plain.Length + TagSize];
            try
            {
                var nonce = blob.AsSpan(0, NonceSize);
                RandomNumberGenerator.Fill(nonce);
                using var aes = new AesGcm(key, TagSize);
                aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), associatedData);
                AtomicFile.Write(secretPath, blob, ownerOnly: true);
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
                CryptographicOperations.ZeroMemory(key);
            }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            if (File.Exists(secretPath)) File.Delete(secretPath);
        }
    }

    byte[] ReadKey()
    {
        EnsureOwnerOnly(keyPath);
        var key = File.ReadAllBytes(keyPath);
        if (key.Length != KeySize) throw new CryptographicException("The key file has the wrong size.");
        return key;
    }

    byte[] ReadOrCreateKey()
    {
        if (File.Exists(keyPath))
        {
            // A damaged key can open nothing; a new one lets the new secret be stored.
            try { return ReadKey(); }
            catch (CryptographicException) { }
        }
        return CreateKey();
    }

    byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(keyPath, key, ownerOnly: true);
        return key;
    }

    static void EnsureOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (File.GetUnixFileMode(path) != OwnerFile) File.SetUnixFileMode(path, OwnerFile);
    }
}
