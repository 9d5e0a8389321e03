using System.Text.Json;

namespace Brightward.DevServices.Common;

/// <summary>
/// Checks a JSON text before it is read: every string and member name must decode (no bytes that are not UTF-8,
/// no lone surrogates), since the readers throw on such text only when a value is finally read.
/// </summary>
public static class JsonText
{
    public static bool IsReadable(ReadOnlySpan<byte> utf8, bool rejectDuplicateMembers = false)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        var names = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: names.Push(rejectDuplicateMembers ? new HashSet<string>(StringComparer.Ordinal) : null); break;
                    case JsonTokenType.StartArray: names.Push(null); break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray: names.Pop(); break;
                    case JsonTokenType.PropertyName:
                        var name = reader.GetString()!;
                        if (names.Peek() is { } seen && !seen.Add(name)) return false;
                        break;
                    case JsonTokenType.String: reader.GetString(); break;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
