/*
 * Keeps one secret as an item in the keyring's default collection. TryOpen connects, opens a
 * session and looks up that collection before it constructs an instance, which then owns the
 * connection until Dispose. Read, Write and Clear each take the gate, send their calls and block
 * on the replies through DBusSync.Run; failures there are logged, not thrown. The service may
 * answer with the path of a prompt instead of finishing, and Prompt then shows it and waits for
 * the user.
 */
using System.Text;
using Brightward.Engine;
using Tmds.DBus.Protocol;

namespace Brightward.Desktop.Services;

/// <summary>
/// The one secret in the desktop keyring through the freedesktop Secret Service over D-Bus
/// (gnome-keyring, KWallet, KeePassXC). The item is found by two attributes: the product name and a
/// fixed purpose.
/// </summary>
public sealed partial class SecretServiceStorage : IProtectedStorage, IDisposable
{
    public const string BusName = "org.freedesktop.secrets";
    public const string ServicePath = "/org/freedesktop/secrets";
    const string ServiceInterface = "org.freedesktop.Secret.Service";
    const string CollectionInterface = "org.freedesktop.Secret.Collection";
    const string ItemInterface = "org.freedesktop.Secret.Item";
    const string PromptInterface = "org.freedesktop.Secret.Prompt";
    /// <summary>
    /// The path the service returns for "none": no collection behind an alias, or no prompt needed.
    /// </summary>
    const string NoObject = "/";
    /// <summary>
    /// The longest wait for the user's answer to one prompt; running out counts as a dismissal.
    /// </summary>
    static readonly TimeSpan promptTimeout = TimeSpan.FromMinutes(2);

    readonly DBusConnection connection;
    /// <summary>
    /// The object path from OpenSession, sent along with each secret read or written. It is valid
    /// only on the connection that opened it.
    /// </summary>
    readonly string session;
    readonly string collection;
    readonly string label;
    readonly KeyValuePair<string, string>[] attributes;
    /// <summary>
    /// Held for the whole of a Read, Write or Clear, including the wait for a prompt, so their
    /// exchanges do not interleave. FindItem, Search and Prompt rely on the caller holding it.
    /// </summary>
    readonly object gate = new();

    SecretServiceStorage(DBusConnection connection, string session, string collection, string productName)
    {
        this.connection = connection;
        this.session = session;
        this.collection = collection;
        label = productName + " sign-in";
        // Search finds the item by these two pairs alone, not by the label. Changing either one
        // leaves entries stored earlier out of reach.
        attributes = [new("application", productName), new("purpose", "refresh-token")];
    }

    /// <summary>
    /// Opens a session with the Secret Service on the given bus; null when there is no bus, no service or no
    /// default collection.
    /// </summary>
    public static SecretServiceStorage? TryOpen(string? busAddress, string productName)
    {
        if (string.IsNullOrEmpty(busAddress)) return null;
        DBusConnection? c = null;
        try
        {
            c = DBusSync.Connect(busAddress);
            // A non-null copy for the lambdas, while c stays in reach of the catch block. The
            // OpenSession reply holds a variant before the session's path, so the variant is read
            // first to move the reader on.
            var conn = c;
            // The plain algorithm: the bus is the user's own local socket; the keyring encrypts at rest.
            var session = DBusSync.Run(() => conn.CallMethodAsync(OpenSessionCall(conn),
                (m, _) => { var r = m.GetBodyReader(); r.ReadVariantValue(); return r.ReadObjectPathAsString(); }, null));
            var collection = DBusSync.Run(() => conn.CallMethodAsync(ReadAliasCall(conn, "default"),
                (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null));
            // No instance will take over the connection on this path, so it is closed here.
            if (collection == NoObject)
            {
                c.Dispose();
                return null;
            }
            return new SecretServiceStorage(c, session, collection, productName);
        }
        catch (Exception)
        {
            // Any failure counts as "no keyring", which lets ProtectedStorageFactory go on to its
            // encrypted file. c is still null when connecting itself failed.
            c?.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Null covers a missing item, a dismissed unlock and a logged failure alike; the caller cannot
    /// tell them apart. May block on an unlock prompt.
    /// </summary>
    public string? Read()
    {
        lock (gate)
        {
            try
            {
                var item = FindItem(unlock: true);
                if (item == null) return null;
                var value = DBusSync.Run(() => connection.CallMethodAsync(GetSecretCall(connection, item, session),
                    (m, _) =>
                    {
                        var r = m.GetBodyReader();
                        // The reply is one struct: session path, parameters, value, content type.
                        // The first two are read only to reach the value, and the content type is
                        // left unread.
                        r.AlignStruct();
                        r.ReadObjectPath();
                        r.ReadArrayOfByte();
                        return r.ReadArrayOfByte();
                    }, null));
                // The decoded bytes are wiped as soon as the string exists.
                try { return Encoding.UTF8.GetString(value); }
                finally { Array.Clear(value); }
            }
            catch (Exception e)
            {
                Log.Warning($"Protected storage: the keyring could not be read ({Describe(e)})");
                return null;
            }
        }
    }

    /// <summary>
    /// Only a null secret throws. A refusal or dismissal ends in a log warning, so a normal return
    /// does not prove that the secret was stored.
    /// </summary>
    public void Write(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        lock (gate)
        {
            var bytes = Encoding.UTF8.GetBytes(secret);
            try
            {
                // The reply is the new item's path and then a prompt's path; only the second tells
                // whether the user still has to act.
                var prompt = DBusSync.Run(() => connection.CallMethodAsync(CreateItemCall(connection, collection, label, attributes, session, bytes),
                    (m, _) => { var r = m.GetBodyReader(); r.ReadObjectPath(); return r.ReadObjectPathAsString(); }, null));
                // With "/" the item is already stored and Prompt is not called; with any other
                // path the secret is stored only if the user completes the prompt.
                if (prompt != NoObject && !Prompt(prompt))
                    Log.Warning("Protected storage: storing the secret in the keyring was dismissed");
            }
            catch (Exception e)
            {
                Log.Warning($"Protected storage: the keyring refused the secret ({Describe(e)})");
            }
            finally { Array.Clear(bytes); }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            try
            {
                var (unlocked, locked) = Search();
                // Locked items are deleted too, without unlocking them first; the service can ask
                // for a prompt per item. An exception ends the loop and leaves the remaining
                // items.
                foreach (var item in unlocked.Concat(locked))
                {
                    var prompt = DBusSync.Run(() => connection.CallMethodAsync(DeleteCall(connection, item),
                        (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null));
                    if (prompt != NoObject) Prompt(prompt);
                }
            }
            catch (Exception e)
            {
                Log.Warning($"Protected storage: the keyring entry could not be removed ({Describe(e)})");
            }
        }
    }

    public void Dispose() => connection.Dispose();

    /// <summary>
    /// Prefers an item that is already unlocked, so the user is asked only when all matches are
    /// locked. With one unlocked and two locked it returns the unlocked one and sends no Unlock
    /// call.
    /// </summary>
    string? FindItem(bool unlock)
    {
        var (unlocked, locked) = Search();
        if (unlocked.Length > 0) return unlocked[0];
        if (locked.Length == 0 || !unlock) return null;
        var (nowUnlocked, prompt) = DBusSync.Run(() => connection.CallMethodAsync(UnlockCall(connection, locked),
            (m, _) => { var r = m.GetBodyReader(); return (r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray(), r.ReadObjectPathAsString()); }, null));
        // The service could unlock without asking, so the prompt is not needed.
        if (nowUnlocked.Length > 0) return nowUnlocked[0];
        // Searches again because Prompt reports only yes or no, not which items were unlocked.
        // Passing false limits this to one round: if the items are still locked, the result is
        // null.
        if (prompt != NoObject && Prompt(prompt)) return FindItem(unlock: false);
        return null;
    }

    (string[] unlocked, string[] locked) Search() =>
        DBusSync.Run(() => connection.CallMethodAsync(SearchItemsCall(connection, attributes),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                var unlocked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                var locked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                return (unlocked, locked);
            }, null));

    /// <summary>Shows the service's prompt (unlocking the keyring) and waits for it; true unless dismissed.</summary>
    bool Prompt(string prompt)
    {
        // Continuations run elsewhere, so completing the task does not run them on the thread that
        // delivers the signal.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the prompt is shown, since a quick answer could otherwise be missed.
        // The signal's boolean means "dismissed", so false becomes true here, and a notification
        // without a value counts as dismissed.
        using var watch = DBusSync.Run(() => connection.WatchSignalAsync(BusName, prompt, PromptInterface, "Completed",
            (m, _) => m.GetBodyReader().ReadBool(),
            (Notification<bool> n) => done.TrySetResult(n.HasValue && !n.Value),
            ObserverFlags.None, false, null).AsTask());
        DBusSync.Run(() => connection.CallMethodAsync(PromptCall(connection, prompt)));
        // Result is read only after Wait has succeeded, so a timeout gives false without blocking
        // further.
        return done.Task.Wait(promptTimeout) && done.Task.Result;
    }

    // Never the secret: D-Bus errors carry the service's error name and text only.
    static string Describe(Exception e) => DBusSync.Unwrap(e) switch
    {
        DBusErrorReplyException r => r.ErrorName,
        var x => x.GetType().Name,
    };
}
