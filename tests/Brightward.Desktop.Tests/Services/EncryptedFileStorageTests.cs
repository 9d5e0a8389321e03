/*
 * Exercises EncryptedFileStorage on real files: round trips, what reaches the disk and the log,
 * file permissions, and reading after damage. Open builds a new instance over the same folder each
 * time, so a value read back through it has come from the files and not from memory. Damage is
 * done straight to the key or secret file, after which the store must report nothing stored and
 * still accept a new secret. The last test checks that the factory falls back to this storage.
 */
using System.Text;
using Brightward.Desktop.Services;

namespace Brightward.Desktop.Tests.Services;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which keeps their log
/// lines out of this class's capture.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class EncryptedFileStorageTests : IDisposable
{
    // Long enough that a chance match in random bytes is impossible; shaped like a refresh token.
    const string Secret = "eyJjdHkiOiJKV1QiLCJlbmMiOiJBMjU2R0NNIn0.refresh-token-Zoë-0123456789abcdefghijklmnop";
    readonly TempFolder temp = new();
    readonly LogCapture capture = new();

    public void Dispose()
    {
        capture.Dispose();
        temp.Dispose();
    }

    EncryptedFileStorage Open() => new(temp.File("protected"));

    [Theory]
    [InlineData(Secret)]
    [InlineData("")]
    [InlineData("a")]
    public void A_secret_round_trips_across_instances(string secret)
    {
        Open().Write(secret);
        Assert.Equal(secret, Open().Read());
        Open().Clear();
        Assert.Null(Open().Read());
    }

    [Fact]
    public void Nothing_is_stored_before_a_write() => Assert.Null(Open().Read());

    [Fact]
    public void The_secret_is_never_written_in_the_clear_nor_logged()
    {
        var store = Open();
        // This value contains Secret in full, so the needles below also find leftovers of the
        // overwritten first write.
        store.Write("first " + Secret);
        store.Write(Secret);
        Assert.Equal(Secret, store.Read());

        // UTF-8, UTF-16 in both byte orders, and Base64 of the UTF-8 bytes. The prefix "first " is
        // 6 bytes, a multiple of 3, so the Base64 of the first write would contain nearly the same
        // text.
        var needles = new[] { Encoding.UTF8.GetBytes(Secret), Encoding.Unicode.GetBytes(Secret), Encoding.BigEndianUnicode.GetBytes(Secret),
                              Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret))) };
        var files = temp.AllFiles().ToList();
        // One key file and one secret file: a third would be a leftover from a write, and could
        // hold either secret.
        Assert.Equal(2, files.Count);
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            foreach (var needle in needles) Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"{Path.GetFileName(f)} holds the secret");
        }
        // The secret file is nonce, ciphertext and tag only.
        Assert.Equal(12 + Encoding.UTF8.GetByteCount(Secret) + 16, new FileInfo(store.secretPath).Length);
        // A fragment is searched for, so logging only part of the secret is caught too. It stops
        // before the "ë", which keeps the match independent of how that letter is encoded.
        Assert.DoesNotContain(capture.log.Messages, m => m.Contains("refresh-token-Zo", StringComparison.Ordinal));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_key_file_and_its_folder_are_private_to_the_user()
    {
        var store = Open();
        store.Write(Secret);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.keyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.secretPath));
        // On a directory the execute bit is what allows entering it, so the owner needs it here
        // but not on the files.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(store.folder));

        // A key file someone opened up is closed again before use.
        File.SetUnixFileMode(store.keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(Secret, Open().Read());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.keyPath));
    }

    /// <summary>
    /// Each case breaks one thing, and all must end alike: null instead of an exception, and one
    /// log line.
    /// </summary>
    [Theory]
    [InlineData("flip a ciphertext bit")]
    [InlineData("truncate")]
    [InlineData("other key")]
    [InlineData("no key")]
    public void A_tampered_or_unopenable_secret_reads_as_absent_with_a_log_line(string damage)
    {
        var store = Open();
        store.Write(Secret);
        switch (damage)
        {
            case "flip a ciphertext bit":
                var b = File.ReadAllBytes(store.secretPath);
                // The first 12 bytes are the nonce, so offset 14 is the third byte of ciphertext.
                // Changing one bit there must make the tag check fail.
                b[14] ^= 0x01;
                File.WriteAllBytes(store.secretPath, b);
                break;
            case "truncate":
                // Nonce and tag alone take 12 + 16 = 28 bytes, so 20 cannot hold a complete secret
                // file.
                File.WriteAllBytes(store.secretPath, File.ReadAllBytes(store.secretPath)[..20]);
                break;
            case "other key":
                // The key file is still present but no longer matches the secret, unlike the next
                // case, where it is gone.
                File.WriteAllBytes(store.keyPath, new byte[32]);
                break;
            case "no key":
                File.Delete(store.keyPath);
                break;
        }
        // Only lines logged by the read below should count.
        capture.log.Clear();

        Assert.Null(Open().Read());
        Assert.Single(capture.log.Messages, m => m.StartsWith("Protected storage:", StringComparison.Ordinal));

        // A new secret can still be stored afterwards.
        Open().Write("new");
        Assert.Equal("new", Open().Read());
    }

    [LinuxFact]
    public void Without_a_credential_store_the_factory_picks_the_encrypted_file_and_says_so()
    {
        var store = ProtectedStorageFactory.Create(temp.File("protected"), "Brightward", sessionBusAddress: "");
        Assert.IsType<EncryptedFileStorage>(store);
        Assert.Single(capture.LinesWith("Protected storage:"), l => l.Contains("encrypted file", StringComparison.Ordinal));
    }
}
