/*
 * Produces named test cases for the study endpoints, pairing a label with a delegate that builds
 * the request from a ServicesFixture. All chains five iterators lazily, and they read the
 * fixture's tokens, participant id and admin key inside the delegates, so the cases can be listed
 * before a fixture exists. Each group keeps the rest of the request ordinary and bends one aspect:
 * the body, the token, the path, the admin key and override, or the method. A case with a
 * KnownFault value carries that tag along with its request.
 */
using System.Text;
using Brightward.DevServices.Tests.Study;
using Brightward.DevServices.UserPool.Tokens;
using Microsoft.Extensions.DependencyInjection;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>Hostile requests to the study face: bodies, tokens, participant ids in the path, and the study team's endpoints.</summary>
public static class StudyCases
{
    public static IEnumerable<HostileCase> All() => Bodies().Concat(Tokens()).Concat(ConsumerIds()).Concat(Admin()).Concat(Methods());

    /// <summary>
    /// The event cases carry the fixture's own ID token, so authentication is not what varies here;
    /// the admin case among them sends the admin key instead.
    /// </summary>
    private static IEnumerable<HostileCase> Bodies()
    {
        // The byte array is made once, when the iterator reaches the case, and is reused if the
        // delegate runs again; the request itself is built anew on each call.
        HostileCase Raw(string name, byte[] bytes) =>
            new("event body: " + name, f => f.StudyRequest(HttpMethod.Post, "/event", "Bearer " + f.IdToken, bytes));
        // Encoding.UTF8.GetBytes replaces unpaired surrogates rather than emitting bad bytes, so
        // bodies that must hold invalid UTF-8 go through Raw.
        HostileCase Text(string name, string text) => Raw(name, Encoding.UTF8.GetBytes(text));

        yield return Text("empty", "");
        yield return Text("unclosed object", "{\"eventType\":\"INTERACTION\"");
        yield return Text("trailing comma", "{\"eventType\":\"INTERACTION\",}");
        yield return Text("two objects", "{}{}");
        yield return Text("array", "[{\"eventType\":\"INTERACTION\"}]");
        yield return Text("string", "\"turnend\"");
        yield return Text("null", "null");
        // Valid JSON grammar, but beyond the range of a double, whose largest value is about
        // 1.8e308.
        yield return Text("number", "1e400");
        yield return Text("single quotes", "{'eventType':'INTERACTION'}");
        // 0xC3 opens a two-byte sequence and needs a second byte from 0x80 to 0xBF; 0x28 is "(",
        // so the text is invalid while the quotes and braces around it stay intact.
        yield return Raw("invalid UTF-8 in a value", [.. "{\"eventSubtype\":\""u8, 0xC3, 0x28, .. "\"}"u8]);
        yield return Raw("invalid UTF-8 in a member name", [.. "{\"event"u8, 0xFF, .. "\":\"x\"}"u8]);
        // 0xC0 0xAF spells "/" (0x2F) in two bytes where one is enough, a form that UTF-8 forbids.
        yield return Raw("overlong UTF-8", [.. "{\"a\":\""u8, 0xC0, 0xAF, .. "\"}"u8]);
        // Encoding.Unicode.GetBytes writes no byte order mark, so the little-endian mark 0xFF 0xFE
        // is put in front by hand.
        yield return Raw("UTF-16 with BOM", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{\"eventType\":\"x\"}")]);
        // The body holds the six ASCII characters of the escape, so its bytes are valid UTF-8 and
        // its JSON is grammatical; the lone surrogate appears when the string is unescaped. It is
        // built directly because Text and Raw take no fault argument.
        yield return new("event body: escaped lone surrogate", f => f.StudyRequest(HttpMethod.Post, "/event", "Bearer " + f.IdToken,
            "{\"eventSubtype\":\"\\ud800\"}"u8.ToArray()), KnownFault.UndecodableText);
        yield return new("admin: override with an escaped lone surrogate", f => f.StudyRequest(HttpMethod.Put, $"/admin/consumers/{f.Sub}/mode", null,
            "{\"data\":\"\\ud800\"}"u8.ToArray(), adminKey: f.AdminKey), KnownFault.UndecodableText);
        yield return Text("10,000 nested arrays", new string('[', 10_000) + new string(']', 10_000));
        // The closing braces number 101: 100 for the repeated inner objects and one for the outer
        // object.
        yield return Text("100 nested objects in eventData", "{\"eventData\":" + string.Concat(Enumerable.Repeat("{\"a\":", 100)) + "1" + new string('}', 101));
        yield return Text("1 MB", "{\"eventSubtype\":\"" + new string('a', 1 << 20) + "\"}");
        // 10 << 20 is 10,485,760 zero bytes, which are not JSON from the first byte on; the 1 MB
        // case before it is well-formed.
        yield return Raw("10 MB", new byte[10 << 20]);
    }

    /// <summary>Each token on both participant endpoints; the event is valid, so only the token can refuse it.</summary>
    private static IEnumerable<HostileCase> Tokens()
    {
        // Takes the signing key from the running pool's service container, so resigned tokens
        // carry a genuine signature and differ in their claims alone.
        static SigningKey Key(ServicesFixture f) => f.Pool.Host.Services.GetRequiredService<SigningKey>();
        // Header returns the whole Authorization value, scheme included, or null for the case
        // without one. The time claims are set relative to iat: with iat = 10,000, "expired" gives
        // exp = 6,400 and "not valid for an hour" gives nbf = 13,600.
        var tokens = new (string Name, Func<ServicesFixture, string?> Header, string? Fault)[]
        {
            ("none", _ => null, null),
            ("Basic scheme", _ => "Basic dXNlcjpwYXNz", null),
            ("Bearer without a token", _ => "Bearer ", null),
            ("two tokens", f => "Bearer " + f.IdToken + ", Bearer " + f.IdToken, null),
            ("alg none", f => "Bearer " + TokenForge.AlgNone(f.IdToken), null),
            ("stranger's key under the pool's key id", f => "Bearer " + TokenForge.OtherKey(f.IdToken), null),
            ("HS256 with the key set", f => "Bearer " + TokenForge.Hs256(f.IdToken, f.Pool.Host.Context.JwksJson()), null),
            ("tampered subject", f => "Bearer " + TokenForge.Tampered(f.IdToken), null),
            ("other audience", f => "Bearer " + TokenForge.Resign(f.IdToken, Key(f), c => c["aud"] = "otherclient"), null),
            ("other issuer", f => "Bearer " + TokenForge.Resign(f.IdToken, Key(f), c => c["iss"] = "http://127.0.0.1:1/us-east-1_Other"), null),
            ("expired", f => "Bearer " + TokenForge.Resign(f.IdToken, Key(f), c => c["exp"] = (long)c["iat"]! - 3600), null),
            ("not valid for an hour", f => "Bearer " + TokenForge.Resign(f.IdToken, Key(f), c => c["nbf"] = (long)c["iat"]! + 3600), null),
            ("no subject", f => "Bearer " + TokenForge.Resign(f.IdToken, Key(f), c => c.Remove("sub")), null),
            ("access token", f => "Bearer " + f.AccessToken, null),
            ("refresh token", f => "Bearer " + f.RefreshToken, null),
            ("20 KB", f => "Bearer " + f.IdToken + new string('A', 20_000), null),
            ("header not UTF-8", f => "Bearer " + TokenForge.InvalidUtf8Header(f.IdToken), KnownFault.UndecodableText),
        };
        foreach (var (name, header, fault) in tokens)
        {
            // The row's name goes into the turn id, as in "token-alg none", so no two rows send
            // the same turn.
            yield return new("event token: " + name, f => f.StudyRequest(HttpMethod.Post, "/event", header(f),
                Encoding.UTF8.GetBytes(SampleEvents.TurnEnd(f.Sub, turnId: "token-" + name))), fault);
            yield return new("arm token: " + name, f => f.StudyRequest(HttpMethod.Get, $"/consumers/{f.Sub}/mode", header(f)), fault);
        }
    }

    /// <summary>A valid token for the fixture's participant, with another id (or a path trick) where the participant's id goes.</summary>
    private static IEnumerable<HostileCase> ConsumerIds()
    {
        // The escapes matter because a path can be split before or after decoding: %2F is "/", %2e
        // is ".", %25 is "%". The literal dot segments resolve to /admin/arms.csv, since the two
        // ".." cancel the id and "consumers". The upper-case row needs a Sub containing letters,
        // or it equals the participant's own path.
        var ids = new (string Name, Func<ServicesFixture, string> Path)[]
        {
            ("dot dot", _ => "/consumers/../mode"),
            ("encoded dot dot", _ => "/consumers/%2e%2e/mode"),
            ("encoded slashes to the admin export", _ => "/consumers/..%2F..%2Fadmin%2Farms.csv/mode"),
            ("own id then encoded dot dots", f => $"/consumers/{f.Sub}%2F..%2F..%2Fadmin%2Farms.csv/mode"),
            ("dot segments to the admin export", f => $"/consumers/{f.Sub}/../../admin/arms.csv"),
            ("NUL", _ => "/consumers/%00/mode"),
            ("own id with NUL", f => $"/consumers/{f.Sub}%00/mode"),
            ("own id upper case", f => $"/consumers/{f.Sub.ToUpperInvariant()}/mode"),
            ("own id after a space", f => $"/consumers/%20{f.Sub}/mode"),
            ("CR LF", _ => "/consumers/x%0D%0ASet-Cookie:%20a=b/mode"),
            ("SQL", _ => "/consumers/'%20OR%20'1'='1/mode"),
            ("wildcard", _ => "/consumers/%25/mode"),
            ("4 KB", _ => "/consumers/" + new string('a', 4096) + "/mode"),
            ("empty", _ => "/consumers//mode"),
        };
        foreach (var (name, path) in ids)
            yield return new("consumer id: " + name, f => f.StudyRequest(HttpMethod.Get, path(f), "Bearer " + f.IdToken));
    }

    private static IEnumerable<HostileCase> Admin()
    {
        // A raw array takes precedence over body, and with both null the request has an empty
        // body. The authorization argument stays null, so the admin key is the one credential
        // sent.
        HostileCase Put(string name, string? body, Func<ServicesFixture, string?> key, byte[]? raw = null, string? fault = null) =>
            new("admin: " + name, f => f.StudyRequest(HttpMethod.Put, $"/admin/consumers/{f.Sub}/mode", null,
                raw ?? Encoding.UTF8.GetBytes(body ?? ""), adminKey: key(f)), fault);
        HostileCase Get(string name, string path, Func<ServicesFixture, string?> key) =>
            new("admin: " + name, f => f.StudyRequest(HttpMethod.Get, path, null, adminKey: key(f)));

        yield return Get("export without a key", "/admin/arms.csv", _ => null);
        yield return Get("export with a wrong key", "/admin/events.csv", _ => "wrong");
        // A comma-joined list is how HTTP combines repeated headers, so this resembles the right
        // key sent along with a wrong one.
        yield return Get("export with the key and a second value", "/admin/arms.csv", f => f.AdminKey + ", wrong");
        // Drops the last character, so "abcd" becomes "abc"; the fixture's key must not be empty,
        // or the range throws.
        yield return Get("export with a key prefix", "/admin/arms.csv", f => f.AdminKey[..^1]);
        yield return Get("export with a bad time filter", "/admin/events.csv?from=yesterday", f => f.AdminKey);
        yield return Get("arm of nobody", "/admin/consumers/nobody/mode", f => f.AdminKey);
        // This body is repeated in the next case, so the two differ in the key alone.
        yield return Put("override without a key", "{\"data\":\"placebo\"}", _ => null);
        yield return Put("override with a wrong key", "{\"data\":\"placebo\"}", _ => "wrong");
        yield return Put("override with an empty body", "", f => f.AdminKey);
        yield return Put("override malformed", "{\"data\":", f => f.AdminKey);
        yield return Put("override with a number", "{\"data\":5}", f => f.AdminKey);
        yield return Put("override in upper case", "{\"data\":\"Placebo\"}", f => f.AdminKey);
        yield return Put("override with SQL", "{\"data\":\"placebo'; DROP TABLE study_arms;--\"}", f => f.AdminKey);
        yield return Put("override as an array", "[\"placebo\"]", f => f.AdminKey);
        yield return Put("override not UTF-8", null, f => f.AdminKey, [.. "{\"data\":\""u8, 0xC3, 0x28, .. "\"}"u8], KnownFault.UndecodableText);
        yield return Put("override of 10 MB", null, f => f.AdminKey, new byte[10 << 20]);
    }

    /// <summary>
    /// The credentials are the fixture's real ones, so the combination of method and route is what
    /// each case exercises. The PUT uses a participant's token on the participant route, not the
    /// admin key.
    /// </summary>
    private static IEnumerable<HostileCase> Methods()
    {
        yield return new("method: GET /event", f => f.StudyRequest(HttpMethod.Get, "/event", "Bearer " + f.IdToken));
        yield return new("method: DELETE /event", f => f.StudyRequest(HttpMethod.Delete, "/event", "Bearer " + f.IdToken));
        yield return new("method: PUT own arm", f => f.StudyRequest(HttpMethod.Put, $"/consumers/{f.Sub}/mode", "Bearer " + f.IdToken,
            Encoding.UTF8.GetBytes("{\"data\":\"experimental\"}")));
        yield return new("method: DELETE arm as the study team", f => f.StudyRequest(HttpMethod.Delete, $"/admin/consumers/{f.Sub}/mode", null,
            adminKey: f.AdminKey));
    }
}
