/*
 * Runs the keyring storage against a fake secret service on a private bus, and checks the stored
 * items from the service's side as well as through Read. It covers replacing and clearing a
 * secret, unlocking through a prompt, and the factory's choice between keyring and encrypted file.
 */
using System.Text;
using Brightward.Desktop.Services;

namespace Brightward.Desktop.Tests.Services;

[Collection(PlatformCollection.Name)]
public sealed class SecretServiceStorageTests
{
    /// <summary>
    /// The last letter is not ASCII, so the text compares equal only if it is written and read as
    /// UTF-8.
    /// </summary>
    const string Secret = "opaque-refresh-token-0123456789-Zoë";

    [DBusFact]
    public void The_secret_round_trips_through_the_keyring_and_is_replaced_not_duplicated()
    {
        using var capture = new LogCapture();
        using var bus = new PrivateBus();
        using var service = FakeSecretService.Start(bus.address);

        using (var store = SecretServiceStorage.TryOpen(bus.address, "Brightward"))
        {
            Assert.NotNull(store);
            Assert.Null(store.Read());
            store.Write("an older token");
            store.Write(Secret);
        }
        // Two writes have left one item, so the second replaced the first.
        var item = Assert.Single(service.Items);
        Assert.Equal(Secret, Encoding.UTF8.GetString(item.secret));
        Assert.Equal("Brightward", item.attributes["application"]);
        Assert.All(service.sessionAlgorithms, a => Assert.Equal("plain", a));

        // A new connection shows that the secret lives in the service and not in the first store
        // object.
        using (var again = SecretServiceStorage.TryOpen(bus.address, "Brightward")!)
        {
            Assert.Equal(Secret, again.Read());
            again.Write("");
            Assert.Equal("", again.Read());
            again.Clear();
            Assert.Null(again.Read());
        }
        Assert.Empty(service.Items);
        // Only a middle piece is searched for, so a shortened secret in the log would be caught
        // too.
        Assert.DoesNotContain(capture.log.Messages, l => l.Contains("refresh-token-0123", StringComparison.Ordinal));
    }

    [DBusFact]
    public void A_locked_keyring_is_unlocked_through_its_prompt()
    {
        using var bus = new PrivateBus();
        using var service = FakeSecretService.Start(bus.address);
        using var store = SecretServiceStorage.TryOpen(bus.address, "Brightward")!;
        store.Write(Secret);
        service.LockAll();

        // The keyring was locked after the store was opened, so Read itself has to go through the
        // prompt.
        Assert.Equal(Secret, store.Read());
        Assert.Equal(1, service.promptsShown);
    }

    [DBusFact]
    public void The_factory_prefers_the_keyring_and_falls_back_to_the_encrypted_file()
    {
        using var capture = new LogCapture();
        using var temp = new TempFolder();
        using var bus = new PrivateBus();

        // Nothing on this bus offers the secret service yet; it starts only after this call.
        var without = ProtectedStorageFactory.Create(temp.File("protected"), "Brightward", bus.address);
        Assert.IsType<EncryptedFileStorage>(without);

        using var service = FakeSecretService.Start(bus.address);
        var with = ProtectedStorageFactory.Create(temp.File("protected"), "Brightward", bus.address);
        Assert.IsType<SecretServiceStorage>(with);
        ((IDisposable)with).Dispose();

        // Each Create logs one line, and only the second names the keyring.
        Assert.Equal(2, capture.LinesWith("Protected storage:").Length);
        Assert.Single(capture.LinesWith("Protected storage: the desktop keyring"));
    }
}
