/*
 * Builds the method calls that the storage sends to the Secret Service. Each builder writes a
 * header, whose last argument is the body's D-Bus signature, and then the body's values in exactly
 * that order, so a signature and the writes below it must change together. OpenSession, ReadAlias,
 * SearchItems and Unlock go to the service's fixed path; the others go to an item, collection or
 * prompt path that an earlier reply returned.
 */
using Tmds.DBus.Protocol;

namespace Brightward.Desktop.Services;

// MessageWriter is a ref struct and cannot live across an await: each message is built here, synchronously.
public sealed partial class SecretServiceStorage
{
    /// <summary>
    /// The signature "sv" is the algorithm's name and then its input inside a variant, hence
    /// WriteVariantString for the second value.
    /// </summary>
    static MessageBuffer OpenSessionCall(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(BusName, ServicePath, ServiceInterface, "OpenSession", "sv");
        w.WriteString("plain");
        w.WriteVariantString("");
        return w.CreateMessage();
    }

    static MessageBuffer ReadAliasCall(DBusConnection c, string alias)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(BusName, ServicePath, ServiceInterface, "ReadAlias", "s");
        w.WriteString(alias);
        return w.CreateMessage();
    }

    static MessageBuffer SearchItemsCall(DBusConnection c, KeyValuePair<string, string>[] attributes)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(BusName, ServicePath, ServiceInterface, "SearchItems", "a{ss}");
        // The returned token marks where the dictionary began, and WriteDictionaryEnd needs it to
        // complete the length.
        var attrs = w.WriteDictionaryStart();
        foreach (var (k, v) in attributes)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(k);
            w.WriteString(v);
        }
        w.WriteDictionaryEnd(attrs);
        return w.CreateMessage();
    }

    static MessageBuffer UnlockCall(DBusConnection c, string[] objects)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(BusName, ServicePath, ServiceInterface, "Unlock", "ao");
        // The signature "ao" wants object paths, a D-Bus type distinct from strings, so each path
        // is wrapped first.
        w.WriteArray(objects.Select(o => new ObjectPath(o)).ToArray());
        return w.CreateMessage();
    }

    /// <summary>
    /// The item is the object being called; the session goes in the body and tells the service how
    /// to encode the secret it returns.
    /// </summary>
    static MessageBuffer GetSecretCall(DBusConnection c, string item, string session)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(BusName, item, ItemInterface, "GetSecret", "o");
        w.WriteObjectPath(session);
        return w.CreateMessage();
    }

    static MessageBuffer CreateItemCall(DBusConnection c, string collection, string label,
        KeyValuePair<string, string>[] attributes, string session, byte[] secret)
    {
        using var w = c.GetMessageWriter();
        // Three values follow: a{sv} holds the item's properties, (oayays) the secret as session,
        // parameters, value and content type, and b the replace flag.
        w.WriteMethodCallHeader(BusName, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b");
        var props = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("org.freedesktop.Secret.Item.Label");
        w.WriteVariantString(label);
        w.WriteDictionaryEntryStart();
        w.WriteString("org.freedesktop.Secret.Item.Attributes");
        // A variant is its signature followed by the value.
        w.WriteSignature("a{ss}");
        var attrs = w.WriteDictionaryStart();
        foreach (var (k, v) in attributes)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(k);
            w.WriteString(v);
        }
        // The inner dictionary closes before the outer one, each with its own token.
        w.WriteDictionaryEnd(attrs);
        w.WriteDictionaryEnd(props);
        w.WriteStructureStart();
        w.WriteObjectPath(session);
        // The plain algorithm has no parameters, but the field must still be written to keep the
        // struct's order.
        w.WriteArray(Array.Empty<byte>());
        w.WriteArray(secret);
        w.WriteString("text/plain; charset=utf8");
        // True replaces an item with the same attributes, so repeated writes do not pile up
        // entries.
        w.WriteBool(true);
        return w.CreateMessage();
    }

    static MessageBuffer DeleteCall(DBusConnection c, string item)
    {
        using var w = c.GetMessageWriter();
        // Delete takes no arguments, so there is neither a signature nor a body.
        w.WriteMethodCallHeader(BusName, item, ItemInterface, "Delete", null);
        return w.CreateMessage();
    }

    /// <summary>
    /// The reply to this call does not carry the user's answer; that comes later as the Completed
    /// signal, which the Prompt method watches for.
    /// </summary>
    static MessageBuffer PromptCall(DBusConnection c, string prompt)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(BusName, prompt, PromptInterface, "Prompt", "s");
        w.WriteString("");
        return w.CreateMessage();
    }
}
