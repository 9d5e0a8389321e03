/*
 * Wraps a JSON object and reads its members with type checks, turning bad input into
 * UserPoolErrors exceptions. Parse builds the wrapper from the request bytes, and the accessors
 * then look up members by exact name when called. A wrong type is a serialization error, while a
 * missing or empty required value is reported as a validation error on the named member.
 * Attributes wraps each list item in the same class to reuse these checks.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.UserPool.Protocol;

/// <summary>Typed, validating access to one operation's JSON body. Members are PascalCase as the service names them.</summary>
public sealed class AmzJsonRequest(JsonObject body)
{
    public static AmzJsonRequest Parse(ReadOnlySpan<byte> utf8)
    {
        // JsonNode.Parse can accept an object with a repeated member and fail only when its
        // members are first read, outside the catch below, so duplicates are refused here. An
        // empty body skips the check and becomes an empty object.
        if (utf8.Length > 0 && !Common.JsonText.IsReadable(utf8, rejectDuplicateMembers: true))
            throw UserPoolErrors.Serialization("The request body is not valid JSON.");
        JsonNode? node;
        try
        {
            node = utf8.Length == 0 ? new JsonObject() : JsonNode.Parse(utf8);
        }
        catch (JsonException)
        {
            throw UserPoolErrors.Serialization("The request body is not valid JSON.");
        }
        // The body "null" parses to a null node and is refused here like an array or a number.
        return node is JsonObject obj ? new AmzJsonRequest(obj) : throw UserPoolErrors.Serialization("The request body must be a JSON object.");
    }

    /// <summary>An optional string member; null when absent or JSON null.</summary>
    public string? String(string member)
    {
        // The indexer gives null both for an absent member and for JSON null, so callers can't
        // tell them apart.
        var node = body[member];
        if (node is null) return null;
        // Nothing is converted: the number 5 is refused, not read as "5".
        if (node is JsonValue value && value.TryGetValue(out string? text)) return text;
        throw UserPoolErrors.Serialization($"Member {member} must be a string.");
    }

    /// <summary>A required string member; the validation message names it in lower camel case as the service does.</summary>
    public string Required(string member)
    {
        var text = String(member);
        if (text is null) throw UserPoolErrors.NullMember(LowerCamel(member));
        if (text.Length == 0) throw UserPoolErrors.MemberConstraint(LowerCamel(member), "Member must have length greater than or equal to 1");
        return text;
    }

    /// <summary>A string-to-string map member (AuthParameters, ChallengeResponses); empty when absent.</summary>
    public IReadOnlyDictionary<string, string> Map(string member)
    {
        var node = body[member];
        if (node is null) return new Dictionary<string, string>();
        if (node is not JsonObject obj) throw UserPoolErrors.Serialization($"Member {member} must be a map of strings.");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in obj)
        {
            // A JSON null value is refused here, whereas String returns null for one.
            if (value is JsonValue v && v.TryGetValue(out string? text)) map[key] = text;
            else throw UserPoolErrors.Serialization($"Member {member} must be a map of strings.");
        }
        return map;
    }

    /// <summary>A list of {Name, Value} pairs (UserAttributes), in the order given.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Attributes(string member)
    {
        var node = body[member];
        if (node is null) return [];
        if (node is not JsonArray array) throw UserPoolErrors.Serialization($"Member {member} must be a list.");
        var list = new List<KeyValuePair<string, string>>();
        foreach (var item in array)
        {
            if (item is not JsonObject attribute) throw UserPoolErrors.Serialization($"Member {member} must be a list of attributes.");
            var entry = new AmzJsonRequest(attribute);
            // For "UserAttributes", an item without a Name is reported as
            // userAttributes.member.name.
            var name = entry.String("Name") ?? throw UserPoolErrors.NullMember(LowerCamel(member) + ".member.name");
            // A missing or null Value becomes an empty string; repeated names stay as separate
            // entries.
            list.Add(new(name, entry.String("Value") ?? ""));
        }
        return list;
    }

    /// <summary>
    /// Lowers the first character only, so "UserAttributes" gives "userAttributes"; the name must
    /// not be empty.
    /// </summary>
    private static string LowerCamel(string member) => char.ToLowerInvariant(member[0]) + member[1..];
}
