/*
 * Turns valid requests into random, mostly damaged ones for the user pool and study faces. Next
 * picks a face; a JSON body is first edited as a tree by MutateTree, then at times as raw bytes by
 * MaybeMutateBytes, and is sent with a target, content type, token or admin key that may itself be
 * bent. The choices come from one seeded Random, so a run can be repeated with the same seed, flag
 * and order of calls. The generator and the request counter are changed without locking, so calls
 * to Next must not overlap. The fixture must be initialised first, since its ids and tokens go
 * into the requests.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brightward.DevServices.Tests.Study;
using Brightward.DevServices.UserPool;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// Seeded mutations of valid requests to both faces: members dropped, retyped or added, bytes flipped, cut or
/// repeated, targets, content types, tokens and participant ids bent. Without <c>faultTriggers</c> it leaves out
/// what reaches the known faults (bytes that are not UTF-8, control and non-ASCII characters, bent token headers,
/// repeated slices that name a member twice).
/// </summary>
public sealed class RequestMutator(int seed, bool faultTriggers)
{
    private static readonly string[] ContentTypes =
        [ServicesFixture.AmzJson, "application/json", "text/plain", "application/x-amz-json-1.0", "multipart/form-data; boundary=z", ""];

    private static readonly string[] Operations =
        ["SignUp", "ConfirmSignUp", "ResendConfirmationCode", "InitiateAuth", "RespondToAuthChallenge", "GetUser",
         "ForgotPassword", "ConfirmForgotPassword", "RevokeToken", "AdminDeleteUser", ""];

    /// <summary>
    /// Adding, removing or reordering a single draw changes the requests that follow it for a given
    /// seed.
    /// </summary>
    private readonly Random random = new(seed);
    /// <summary>
    /// Raised before it is used, so the first request is number 1. It keeps addresses and turn ids
    /// distinct within one mutator.
    /// </summary>
    private int made;

    public HttpRequestMessage Next(ServicesFixture f)
    {
        made++;
        return random.Next(3) switch
        {
            0 or 1 => PoolRequest(f),
            _ => StudyRequest(f),
        };
    }

    private HttpRequestMessage PoolRequest(ServicesFixture f)
    {
        // MutateTree edits the chosen body in place, so holding on to one list across calls would
        // pile mutations onto the templates.
        var templates = UserPoolCases.ValidBodies(f).ToList();
        var (operation, body) = templates[random.Next(templates.Count)];
        if (operation == "SignUp")
        {
            body["Username"] = $"fuzz{made}@example.org";
            body["UserAttributes"]![0]!["Value"] = $"fuzz{made}@example.org";
        }
        MutateTree(body);
        var bytes = MaybeMutateBytes(Encoding.UTF8.GetBytes(body.ToJsonString()));
        // One time in eight the operation is drawn anew, so the body usually belongs to another
        // operation; the empty entry leaves the bare prefix as target.
        var target = random.Next(8) == 0 ? UserPoolEndpoints.TargetPrefix + Pick(Operations) : UserPoolEndpoints.TargetPrefix + operation;
        var contentType = random.Next(8) == 0 ? Pick(ContentTypes) : ServicesFixture.AmzJson;
        // An empty content type becomes null, which makes the fixture leave the header out.
        return f.PoolRequest(target, bytes, contentType.Length == 0 ? null : contentType);
    }

    private HttpRequestMessage StudyRequest(ServicesFixture f)
    {
        var token = random.Next(4) == 0 ? MutateToken(f) : "Bearer " + f.IdToken;
        switch (random.Next(4))
        {
            case 0:
                // Escaping keeps a slash, question mark or percent sign in the random id inside
                // one path segment, so the request still reaches the mode route.
                return f.StudyRequest(HttpMethod.Get, $"/consumers/{Uri.EscapeDataString(random.Next(2) == 0 ? f.Sub : RandomString())}/mode", token);
            case 1:
                var arm = new JsonObject { ["data"] = Pick(["placebo", "gameplay", "experimental"]) };
                MutateTree(arm);
                return f.StudyRequest(HttpMethod.Put, $"/admin/consumers/{Uri.EscapeDataString(RandomString())}/mode", null,
                    MaybeMutateBytes(Encoding.UTF8.GetBytes(arm.ToJsonString())), adminKey: random.Next(4) == 0 ? WrongKey() : f.AdminKey);
            default:
                // The turn id carries the request number, so a document that comes through intact
                // is not taken for a duplicate of an earlier one.
                var document = JsonNode.Parse(SampleEvents.TurnEnd(f.Sub, turnId: "fuzz-" + made))!.AsObject();
                MutateTree(document);
                // The study request parses its content type with MediaTypeHeaderValue.Parse, which
                // throws on an empty or malformed value, so just two well-formed types are used
                // here.
                return f.StudyRequest(HttpMethod.Post, "/event", token, MaybeMutateBytes(Encoding.UTF8.GetBytes(document.ToJsonString())),
                    random.Next(8) == 0 ? "text/plain" : "application/json");
        }
    }

    private void MutateTree(JsonObject root)
    {
        // Makes one to three edits. The objects are listed again each round, because an edit may
        // have added or removed some; the root is in the list, so it is never empty.
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            var objects = Objects(root).ToList();
            var target = objects[random.Next(objects.Count)];
            var names = target.Select(m => m.Key).ToList();
            switch (random.Next(3))
            {
                // An object without members cannot lose or retype one, so the guards send it to
                // the default case, which adds a member.
                case 0 when names.Count > 0: target.Remove(Pick(names)); break;
                case 1 when names.Count > 0: target[Pick(names)] = RandomValue(0); break;
                default: target[RandomString()] = RandomValue(0); break;
            }
        }
    }

    private byte[] MaybeMutateBytes(byte[] bytes)
    {
        // Two bodies in three pass unchanged. An empty one must too, as it has no position to
        // index.
        if (random.Next(3) != 0 || bytes.Length == 0) return bytes;
        var at = random.Next(bytes.Length);
        switch (random.Next(faultTriggers ? 4 : 3))
        {
            case 0:
                // The upper bound is exclusive, so the tame range is 0x20 to 0x7E, printable
                // ASCII. The byte is overwritten in the caller's array.
                bytes[at] = faultTriggers ? (byte)random.Next(256) : (byte)random.Next(0x20, 0x7F);
                return bytes;
            case 1:
                // A cut at position 0 sends an empty body.
                return bytes[..at];
            case 2:
                return [.. bytes[..at], .. Encoding.UTF8.GetBytes(RandomString()), .. bytes[at..]];
            default:
                // A repeated slice can name a member twice, one of the known faults.
                var length = random.Next(1, bytes.Length - at + 1);
                // With the bytes abcdef, at 2 and length 3, this joins abcde and cdef into
                // abcdecdef.
                return [.. bytes[..(at + length)], .. bytes[at..]];
        }
    }

    private string MutateToken(ServicesFixture f)
    {
        var parts = f.IdToken.Split('.');
        switch (random.Next(5))
        {
            case 0: return "Bearer " + f.AccessToken;
            case 1: return "Bearer " + f.IdToken[..random.Next(f.IdToken.Length)];
            case 2: return f.IdToken;
            default:
                // A bent header is the known fault; the payload and signature are safe to bend.
                var part = faultTriggers ? random.Next(3) : random.Next(1, 3);
                var chars = parts[part].ToCharArray();
                // The new character equals the old one in one draw out of 64, which leaves the
                // token valid, so a caller cannot count on a refusal.
                chars[random.Next(chars.Length)] = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_"[random.Next(64)];
                parts[part] = new string(chars);
                return "Bearer " + string.Join('.', parts);
        }
    }

    /// <summary>
    /// Arrays and objects nest their values through depth; at depth 3 their guards fail and those
    /// draws fall through to a plain string, which ends the recursion. Deep takes no part in that
    /// count.
    /// </summary>
    private JsonNode? RandomValue(int depth) => random.Next(12) switch
    {
        0 => random.Next(),
        1 => long.MaxValue,
        2 => -1.5e308,
        3 => random.Next(2) == 0,
        4 => null,
        5 => "",
        6 => new string('a', random.Next(100, 5000)),
        7 => Pick(SqlLookingInputTests.Samples),
        8 when depth < 3 => new JsonArray(RandomValue(depth + 1), RandomValue(depth + 1)),
        9 when depth < 3 => new JsonObject { [RandomString()] = RandomValue(depth + 1) },
        10 => Deep(70),
        _ => RandomString(),
    };

    /// <summary>Nesting past the parsers' depth limit of 64.</summary>
    private static JsonNode Deep(int depth)
    {
        // Wraps from the inside out: a depth of 2 gives [[1]].
        JsonNode node = 1;
        for (var i = 0; i < depth; i++) node = new JsonArray(node);
        return node;
    }

    /// <summary>A wrong admin key an HTTP client will still send (printable ASCII).</summary>
    private string WrongKey() => new(Enumerable.Range(0, random.Next(1, 40)).Select(_ => (char)random.Next(0x21, 0x7F)).ToArray());

    /// <summary>
    /// Gives 1 to 23 characters. They are drawn one at a time, so with faultTriggers half of a
    /// surrogate pair can stand alone, which is not valid Unicode text.
    /// </summary>
    private string RandomString()
    {
        const string safe = "abcXYZ019 -_.@'\"%;/\\<>{}[]=+*&$#!?~`|";
        const string hostile = "\r\n\0\t\u00e9\u202e\ud83d\ude00\u0085";
        var alphabet = faultTriggers ? safe + hostile : safe;
        var text = new char[random.Next(1, 24)];
        for (var i = 0; i < text.Length; i++) text[i] = alphabet[random.Next(alphabet.Length)];
        return new string(text);
    }

    private T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    /// <summary>
    /// Walks depth first, the object before its children, and yields nothing for null or plain
    /// values. The walk is lazy, so a caller must copy the result to a list before editing the
    /// tree.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonNode? node)
    {
        if (node is JsonObject obj)
        {
            yield return obj;
            foreach (var (_, child) in obj)
                foreach (var inner in Objects(child)) yield return inner;
        }
        else if (node is JsonArray array)
        {
            foreach (var child in array)
                foreach (var inner in Objects(child)) yield return inner;
        }
    }
}
