/*
 * Plays the freedesktop Secret Service so that a client can be tested over a real D-Bus connection
 * without a keyring. Start connects, registers the handler and claims the bus name;
 * HandleMethodAsync then serves every call, choosing by interface and member and, for some, by
 * object path. Items live in a dictionary keyed by object path, guarded by one lock together with
 * the counters. After LockAll, secrets are refused until the client goes through Unlock, Prompt
 * and the Completed signal.
 */
using Tmds.DBus.Protocol;

namespace Brightward.Desktop.Tests.Services;

/// <summary>
/// A small Secret Service on a private bus: one default collection, plain sessions, items found by
/// attributes, an optional lock that only a prompt opens. Enough to hold the real protocol to account.
/// </summary>
public sealed class FakeSecretService : IPathMethodHandler, IDisposable
{
    const string Root = "/org/freedesktop/secrets";
    const string Collection = Root + "/collection/login";
    const string PromptPath = Root + "/prompt/1";
    readonly DBusConnection connection;
    /// <summary>
    /// Guards items, nextItem, and the session and prompt records as the handler changes them,
    /// since tests look in from other threads.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, Item> items = new();
    /// <summary>
    /// Grows with each new path and is not lowered by a delete, so a deleted item's path is not
    /// given out again.
    /// </summary>
    int nextItem = 1;

    public sealed class Item
    {
        public required string label;
        public required Dictionary<string, string> attributes;
        public required byte[] secret;
        public required string contentType;
        public bool locked;
    }

    FakeSecretService(DBusConnection connection) => this.connection = connection;

    public static FakeSecretService Start(string address)
    {
        var c = new DBusConnection(address);
        var service = new FakeSecretService(c);
        c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        // Registered before the name is requested, so a client that finds the name owned can be
        // answered at once.
        c.AddMethodHandler(service);
        c.RequestNameAsync("org.freedesktop.secrets", RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(10));
        return service;
    }

    public List<string> sessionAlgorithms { get; } = new();
    public int promptsShown { get; private set; }

    /// <summary>
    /// The array is a copy but its Item objects are the live ones, so a change made to one alters
    /// what the service returns.
    /// </summary>
    public Item[] Items { get { lock (gate) return items.Values.ToArray(); } }

    /// <summary>
    /// Locks the items present now; one created afterwards starts unlocked.
    /// </summary>
    public void LockAll() { lock (gate) foreach (var i in items.Values) i.locked = true; }

    public string Path => Root;
    /// <summary>
    /// The collection, its items and the prompt are paths below Root, and their calls have to
    /// arrive here too.
    /// </summary>
    public bool HandlesChildPaths => true;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var m = context.Request;
        lock (gate)
        {
            // Where a case has a when clause that fails, such as GetSecret on an unknown path, the
            // call falls through to the unknown-method reply.
            switch (m.InterfaceAsString, m.MemberAsString)
            {
                case ("org.freedesktop.Secret.Service", "OpenSession"):
                {
                    var r = m.GetBodyReader();
                    // The requested algorithm is recorded for the test to check and is not
                    // verified here. The count after adding names the session, so the first is
                    // /session/1.
                    sessionAlgorithms.Add(r.ReadString());
                    using var w = context.CreateReplyWriter("vo");
                    w.WriteVariantString("");
                    w.WriteObjectPath(Root + "/session/" + sessionAlgorithms.Count);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Service", "ReadAlias"):
                {
                    using var w = context.CreateReplyWriter("o");
                    // "/" is the protocol's way of saying that no such object exists, here for any
                    // alias but "default".
                    w.WriteObjectPath(m.GetBodyReader().ReadString() == "default" ? Collection : "/");
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Service", "SearchItems"):
                {
                    var query = ReadStringDictionary(m);
                    // An item matches if it has every queried pair, whatever other attributes it
                    // carries. A query for {a=1} finds an item with {a=1, b=2}.
                    var found = items.Where(kv => query.All(q => kv.Value.attributes.TryGetValue(q.Key, out var v) && v == q.Value)).ToArray();
                    using var w = context.CreateReplyWriter("aoao");
                    // The reply has two lists in fixed order, unlocked items first and locked ones
                    // second.
                    w.WriteArray(found.Where(f => !f.Value.locked).Select(f => new ObjectPath(f.Key)).ToArray());
                    w.WriteArray(found.Where(f => f.Value.locked).Select(f => new ObjectPath(f.Key)).ToArray());
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Service", "Unlock"):
                {
                    using var w = context.CreateReplyWriter("aoo");
                    // Nothing is unlocked directly: the empty list plus a prompt path forces the
                    // client to run the prompt, even if no item was locked.
                    w.WriteArray(Array.Empty<ObjectPath>());
                    w.WriteObjectPath(PromptPath);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Prompt", "Prompt"):
                {
                    promptsShown++;
                    // The prompt opens all items, not only those named in the Unlock call.
                    foreach (var i in items.Values) i.locked = false;
                    // The empty method reply goes out before the signal. A client must therefore
                    // be listening for Completed before it calls Prompt, or it can miss the
                    // signal.
                    using (var w = context.CreateReplyWriter(null)) context.Reply(w.CreateMessage());
                    using var s = connection.GetMessageWriter();
                    s.WriteSignalHeader(null, PromptPath, "org.freedesktop.Secret.Prompt", "Completed", "bv");
                    // False means the user did not dismiss the prompt.
                    s.WriteBool(false);
                    s.WriteVariantString("");
                    connection.TrySendMessage(s.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Collection", "CreateItem") when m.PathAsString == Collection:
                    CreateItem(context);
                    break;
                case ("org.freedesktop.Secret.Item", "GetSecret") when items.TryGetValue(m.PathAsString!, out var item):
                {
                    if (item.locked)
                    {
                        context.ReplyError("org.freedesktop.Secret.Error.IsLocked", "locked");
                        break;
                    }
                    using var w = context.CreateReplyWriter("(oayays)");
                    w.WriteStructureStart();
                    // The secret structure starts with the session path, echoed from the request;
                    // the empty array after it is the parameters field, which plain sessions do
                    // not need.
                    w.WriteObjectPath(m.GetBodyReader().ReadObjectPathAsString());
                    w.WriteArray(Array.Empty<byte>());
                    w.WriteArray(item.secret);
                    w.WriteString(item.contentType);
                    context.Reply(w.CreateMessage());
                    break;
                }
                // The guard itself does the deletion. Remove returns false for an unknown path,
                // which then gets the unknown-method error.
                case ("org.freedesktop.Secret.Item", "Delete") when items.Remove(m.PathAsString!):
                {
                    using var w = context.CreateReplyWriter("o");
                    // "/" tells the client that no prompt is needed.
                    w.WriteObjectPath("/");
                    context.Reply(w.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }
        return default;
    }

    /// <summary>
    /// Runs with the gate held by the caller. The body is a{sv}(oayays)b: properties, the secret
    /// structure, and the replace flag.
    /// </summary>
    void CreateItem(MethodContext context)
    {
        var r = context.Request.GetBodyReader();
        string label = "";
        var attributes = new Dictionary<string, string>();
        var props = r.ReadDictionaryStart();
        while (r.HasNext(props))
        {
            var key = r.ReadString();
            var value = r.ReadVariantValue();
            if (key == "org.freedesktop.Secret.Item.Label") label = value.GetString();
            if (key == "org.freedesktop.Secret.Item.Attributes") attributes = value.GetDictionary<string, string>();
        }
        // D-Bus aligns structures to 8 bytes, so the padding must be skipped first. The session
        // path and the parameters are read only to reach the secret.
        r.AlignStruct();
        r.ReadObjectPath();
        r.ReadArrayOfByte();
        var secret = r.ReadArrayOfByte();
        var contentType = r.ReadString();
        var replace = r.ReadBool();
        // Replacement needs the same set of attributes: equal counts and no pair left over. So
        // {a=1} does not replace {a=1, b=2}, though a search for {a=1} would find it. With no
        // match, FirstOrDefault yields a default pair whose Key is null, and a new path is made.
        var existing = replace
            ? items.FirstOrDefault(kv => kv.Value.attributes.Count == attributes.Count && !kv.Value.attributes.Except(attributes).Any()).Key
            : null;
        var path = existing ?? Collection + "/" + nextItem++;
        // A replaced item becomes a new, unlocked object under its old path.
        items[path] = new Item { label = label, attributes = attributes, secret = secret, contentType = contentType };
        using var w = context.CreateReplyWriter("oo");
        w.WriteObjectPath(path);
        w.WriteObjectPath("/");
        context.Reply(w.CreateMessage());
    }

    static Dictionary<string, string> ReadStringDictionary(Message m)
    {
        var r = m.GetBodyReader();
        var result = new Dictionary<string, string>();
        // In the loop below, C# evaluates the index before the right-hand side, so the key is read
        // before its value, as they lie in the message.
        var end = r.ReadDictionaryStart();
        while (r.HasNext(end)) result[r.ReadString()] = r.ReadString();
        return result;
    }

    public void Dispose() => connection.Dispose();
}
