/*
 * Produces named cases for the user pool endpoint, largely by damaging valid requests. The
 * Operations table holds a template body and the required member paths per operation; WrongTypes
 * and MissingMembers walk it, while EchoedValues and TargetsAndContentTypes pick rows by index, so
 * its order matters. Templates are filled twice over: with Known.Placeholder while cases are
 * listed, then with Known.Of when a request is built. MalformedBodies writes its bytes by hand,
 * and AccessTokens bends the fixture's tokens through TokenForge.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brightward.DevServices.Tests.UserPool;
using Brightward.DevServices.UserPool;
using Brightward.DevServices.UserPool.Tokens;
using Brightward.UserPool.Srp;
using Microsoft.Extensions.DependencyInjection;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>Hostile requests to the user pool's protocol endpoint. Every one must be answered 400 with an error body.</summary>
public static class UserPoolCases
{
    private const string Prefix = UserPoolEndpoints.TargetPrefix;
    private const string ClientId = UserPoolSettings.DefaultClientId;
    /// <summary>
    /// Serves as both user name and email attribute in the sign-up template, so the two agree
    /// unless a case changes one.
    /// </summary>
    private const string NewUser = "newcomer@example.org";

    /// <summary>
    /// Computed once, when the class is initialized, and shared by the SRP cases. The private key
    /// is not kept, so these requests can open an SRP exchange but not complete it.
    /// </summary>
    private static readonly string SrpA = SrpMath.ToHex(SrpMath.ComputeA(SrpMath.GeneratePrivateKey()));

    /// <summary>A valid body of each operation (named by its target), and its required members ("Map.KEY" for map entries).</summary>
    private static readonly (string Name, string Operation, Func<Known, JsonObject> Body, string[] Required)[] Operations =
    [
        ("SignUp", "SignUp", _ => new JsonObject
        {
            ["ClientId"] = ClientId, ["Username"] = NewUser, ["Password"] = PoolHost.Password,
            ["UserAttributes"] = new JsonArray(new JsonObject { ["Name"] = "email", ["Value"] = NewUser }),
        }, ["ClientId", "Username", "Password"]),
        ("ConfirmSignUp", "ConfirmSignUp", _ => new JsonObject
        {
            ["ClientId"] = ClientId, ["Username"] = ServicesFixture.Unconfirmed, ["ConfirmationCode"] = "000000",
        }, ["ClientId", "Username", "ConfirmationCode"]),
        ("ResendConfirmationCode", "ResendConfirmationCode", _ => new JsonObject
        {
            ["ClientId"] = ClientId, ["Username"] = ServicesFixture.Unconfirmed,
        }, ["ClientId", "Username"]),
        ("InitiateAuth(SRP)", "InitiateAuth", _ => new JsonObject
        {
            ["AuthFlow"] = "USER_SRP_AUTH", ["ClientId"] = ClientId,
            ["AuthParameters"] = new JsonObject { ["USERNAME"] = ServicesFixture.Email, ["SRP_A"] = SrpA },
        }, ["AuthFlow", "ClientId", "AuthParameters", "AuthParameters.USERNAME", "AuthParameters.SRP_A"]),
        ("InitiateAuth(refresh)", "InitiateAuth", k => new JsonObject
        {
            ["AuthFlow"] = "REFRESH_TOKEN_AUTH", ["ClientId"] = ClientId,
            ["AuthParameters"] = new JsonObject { ["REFRESH_TOKEN"] = k.RefreshToken },
        }, ["AuthFlow", "ClientId", "AuthParameters.REFRESH_TOKEN"]),
        ("RespondToAuthChallenge", "RespondToAuthChallenge", k => new JsonObject
        {
            ["ChallengeName"] = "PASSWORD_VERIFIER", ["ClientId"] = ClientId,
            ["ChallengeResponses"] = new JsonObject
            {
                ["USERNAME"] = k.Sub, ["PASSWORD_CLAIM_SECRET_BLOCK"] = "AAAA", ["PASSWORD_CLAIM_SIGNATURE"] = "AAAA",
                ["TIMESTAMP"] = k.Now,
            },
        }, ["ChallengeName", "ClientId", "ChallengeResponses", "ChallengeResponses.USERNAME",
            "ChallengeResponses.PASSWORD_CLAIM_SECRET_BLOCK", "ChallengeResponses.PASSWORD_CLAIM_SIGNATURE", "ChallengeResponses.TIMESTAMP"]),
        ("GetUser", "GetUser", k => new JsonObject { ["AccessToken"] = k.AccessToken }, ["AccessToken"]),
        ("ForgotPassword", "ForgotPassword", _ => new JsonObject
        {
            ["ClientId"] = ClientId, ["Username"] = ServicesFixture.Email,
        }, ["ClientId", "Username"]),
        ("ConfirmForgotPassword", "ConfirmForgotPassword", _ => new JsonObject
        {
            ["ClientId"] = ClientId, ["Username"] = ServicesFixture.Email, ["ConfirmationCode"] = "000000", ["Password"] = "New-Password9",
        }, ["ClientId", "Username", "ConfirmationCode", "Password"]),
        ("RevokeToken", "RevokeToken", k => new JsonObject { ["ClientId"] = ClientId, ["Token"] = k.RefreshToken }, ["ClientId", "Token"]),
    ];

    /// <summary>
    /// Factories rather than values, because a JsonNode can have just one parent and adding the
    /// same node to a second body throws. The last one yields JSON null with the member still
    /// present.
    /// </summary>
    private static readonly Func<JsonNode?>[] NotAString = [() => 42, () => true, () => new JsonArray(), () => new JsonObject(), () => null];
    /// <summary>
    /// The last entry is a proper object whose value is not a string, so it gets past a check that
    /// looks only at the outer type.
    /// </summary>
    private static readonly Func<JsonNode?>[] NotAMap = [() => "text", () => 42, () => new JsonArray("a"), () => new JsonObject { ["KEY"] = 42 }];
    /// <summary>
    /// The entries go wrong progressively deeper: not an array, an item that is no object, then an
    /// object with a bad or missing Name or a bad Value.
    /// </summary>
    private static readonly Func<JsonNode?>[] NotAttributes =
    [
        () => "text", () => new JsonObject(), () => new JsonArray(42),
        () => new JsonArray(new JsonObject { ["Name"] = 42, ["Value"] = "x" }),
        () => new JsonArray(new JsonObject { ["Value"] = "x" }),
        () => new JsonArray(new JsonObject { ["Name"] = "email", ["Value"] = 42 }),
    ];

    /// <summary>A valid body of every operation with the fixture's values, for the fuzz loop to mutate.</summary>
    public static IEnumerable<(string Operation, JsonObject Body)> ValidBodies(ServicesFixture f) =>
        Operations.Select(o => (o.Operation, o.Body(Known.Of(f))));

    public static IEnumerable<HostileCase> All() =>
        WrongTypes().Concat(MissingMembers()).Concat(MalformedBodies()).Concat(TargetsAndContentTypes()).Concat(EchoedValues()).Concat(AccessTokens());

    /// <summary>Every member of every operation given a value of the wrong JSON type.</summary>
    private static IEnumerable<HostileCase> WrongTypes()
    {
        foreach (var (name, operation, body, _) in Operations)
        {
            // Lists top-level members alone, from a body built with placeholders, so case names
            // need no running host. Entries inside AuthParameters and ChallengeResponses are
            // reached only by replacing the whole map.
            foreach (var member in body(Known.Placeholder).Select(m => m.Key).ToList())
            {
                // The member's name decides which wrong values fit, so a new map or list member
                // needs its own arm here. SignUp gives 21 cases: three string members with five
                // values each, and six for UserAttributes.
                var wrong = member switch
                {
                    "AuthParameters" or "ChallengeResponses" => NotAMap,
                    "UserAttributes" => NotAttributes,
                    _ => NotAString,
                };
                foreach (var make in wrong)
                {
                    // make runs once here for the label and again inside the request, which
                    // therefore gets its own node. A null node has no ToJsonString, hence the
                    // fallback text.
                    var shown = make()?.ToJsonString() ?? "null";
                    yield return new($"{name} {member}={shown}", f => Request(f, operation, body(Known.Of(f)), b => b[member] = make()));
                }
            }
        }
    }

    /// <summary>Every required member left out, and given as an empty string.</summary>
    private static IEnumerable<HostileCase> MissingMembers()
    {
        foreach (var (name, operation, body, required) in Operations)
        {
            foreach (var path in required)
            {
                // Parent returns the object that holds the member, which may be a nested map.
                // Remove's result is dropped, so a path that matches no template member would
                // leave the body valid without any error here.
                yield return new($"{name} without {path}", f => Request(f, operation, body(Known.Of(f)), b => Parent(b, path, out var key).Remove(key)));
                // For the two maps an empty string is a wrong type rather than an empty value, and
                // WrongTypes already gives them text. The SRP row's five paths thus make nine
                // cases: five removals and four empty strings.
                if (path is not ("AuthParameters" or "ChallengeResponses"))
                    yield return new($"{name} {path}=\"\"", f => Request(f, operation, body(Known.Of(f)), b => Parent(b, path, out var key)[key] = ""));
            }
        }
    }

    private static IEnumerable<HostileCase> MalformedBodies()
    {
        // The target is that of a real operation, so the body is what is wrong. Text passes no
        // fault, which is why tagged cases call Raw even when their bytes are plain ASCII.
        HostileCase Raw(string name, byte[] bytes, string? fault = null) => new(name, f => f.PoolRequest(Prefix + "SignUp", bytes), fault);
        HostileCase Text(string name, string text) => Raw(name, Encoding.UTF8.GetBytes(text));

        yield return Text("body: unclosed object", "{\"ClientId\":\"" + ClientId + "\"");
        yield return Text("body: missing value", "{\"ClientId\":}");
        yield return Text("body: trailing comma", "{\"ClientId\":\"" + ClientId + "\",}");
        yield return Text("body: single quotes", "{'ClientId':'" + ClientId + "'}");
        yield return Text("body: two objects", "{}{}");
        yield return Text("body: array", "[]");
        yield return Text("body: string", "\"SignUp\"");
        yield return Text("body: number", "42");
        yield return Text("body: null", "null");
        yield return Text("body: NaN", "NaN");
        // One NUL sits inside the string value and the other between its closing quote and the
        // brace.
        yield return Text("body: NUL byte", "{\"ClientId\":\"\0\"\0}");
        yield return Text("body: comment", "/* x */{}");
        // The bad bytes stand where a member name or a closing brace must come, so this fails as
        // JSON syntax even before its encoding matters.
        yield return Raw("body: invalid UTF-8 outside strings", [.. "{"u8, 0xC3, 0x28, .. "}"u8]);
        yield return Raw("body: UTF-16 with BOM", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{\"ClientId\":\"x\"}")]);
        yield return Raw("body: invalid UTF-8 in a value", [.. "{\"ClientId\":\""u8, 0xC3, 0x28, .. "\"}"u8], fault: KnownFault.UndecodableText);
        yield return Raw("body: invalid UTF-8 in a member name", [.. "{\"Client"u8, 0xFF, .. "Id\":\"x\"}"u8], fault: KnownFault.UndecodableText);
        // The start goes through GetBytes because a u8 literal cannot take in the ClientId
        // constant. 0xC0 0xAF is the two-byte spelling of "/".
        yield return Raw("body: overlong UTF-8 in a value", [.. Encoding.UTF8.GetBytes("{\"ClientId\":\"" + ClientId + "\",\"Username\":\"a"), 0xC0, 0xAF, .. "\"}"u8],
            fault: KnownFault.UndecodableText);
        // 0xED 0xA0 0x80 is U+D800 in three-byte form; UTF-8 excludes surrogates, so a strict
        // decoder refuses it.
        yield return Raw("body: UTF-8 surrogate in a value", [.. "{\"ClientId\":\""u8, 0xED, 0xA0, 0x80, .. "\"}"u8], fault: KnownFault.UndecodableText);
        yield return Raw("body: escaped lone surrogate", "{\"ClientId\":\"\\ud800\"}"u8.ToArray(), KnownFault.UndecodableText);
        // Both members hold the same valid client id, so the repetition itself is what is odd, not
        // a conflict of values.
        yield return Raw("body: duplicate member", Encoding.UTF8.GetBytes("{\"ClientId\":\"" + ClientId + "\",\"ClientId\":\"" + ClientId + "\"}"), KnownFault.DuplicateMembers);
        yield return Text("body: 10,000 nested arrays", new string('[', 10_000) + new string(']', 10_000));
        // 101 closing braces: 100 for the repeated objects and one for the body.
        yield return Text("body: 100 nested objects in a member", "{\"ClientId\":" + string.Concat(Enumerable.Repeat("{\"a\":", 100)) + "1" + new string('}', 101));
        yield return Text("body: 1 MB string member", "{\"ClientId\":\"" + new string('a', 1 << 20) + "\"}");
        yield return Raw("body: 10 MB", new byte[10 << 20]);
    }

    /// <summary>A valid sign-up body behind a wrong target or content type: if it got through, an account would be stored.</summary>
    private static IEnumerable<HostileCase> TargetsAndContentTypes()
    {
        // Row 0 is SignUp, whose template ignores its Known argument, so placeholders give the
        // same text as real values. The string is built once and shared by the cases below.
        var signUp = Operations[0].Body(Known.Placeholder).ToJsonString();
        // A null target or content type is passed on as it is for the "none" cases; the body stays
        // the same throughout.
        HostileCase With(string name, string? target, string? contentType) =>
            new(name, f => f.PoolRequest(target, Encoding.UTF8.GetBytes(signUp), contentType));

        yield return With("target: none", null, ServicesFixture.AmzJson);
        yield return With("target: empty", "", ServicesFixture.AmzJson);
        yield return With("target: prefix only", Prefix, ServicesFixture.AmzJson);
        yield return With("target: other service", "AWSCognitoIdentityService.SignUp", ServicesFixture.AmzJson);
        yield return With("target: lower-case prefix", Prefix.ToLowerInvariant() + "SignUp", ServicesFixture.AmzJson);
        yield return With("target: lower-case operation", Prefix + "signup", ServicesFixture.AmzJson);
        yield return With("target: operation not served", Prefix + "AdminCreateUser", ServicesFixture.AmzJson);
        yield return With("target: method name", Prefix + "Invoke", ServicesFixture.AmzJson);
        yield return With("target: suffix", Prefix + "SignUp.Extra", ServicesFixture.AmzJson);
        yield return With("target: 8 KB", Prefix + new string('A', 8192), ServicesFixture.AmzJson);
        yield return With("content type: none", Prefix + "SignUp", null);
        yield return With("content type: text/plain", Prefix + "SignUp", "text/plain");
        yield return With("content type: application/xml", Prefix + "SignUp", "application/xml");
        yield return With("content type: form", Prefix + "SignUp", "application/x-www-form-urlencoded");
        yield return With("content type: multipart", Prefix + "SignUp", "multipart/form-data; boundary=x");
        yield return With("content type: amz-json 1.0", Prefix + "SignUp", "application/x-amz-json-1.0");
        // A check that compared only the start of the content type would accept this value.
        yield return With("content type: amz-json 1.1 with a suffix", Prefix + "SignUp", ServicesFixture.AmzJson + "x");
    }

    /// <summary>Request values that come back inside an error message, carrying header-breaking characters.</summary>
    private static IEnumerable<HostileCase> EchoedValues()
    {
        // Row 5 must remain RespondToAuthChallenge. ToJsonString escapes control and non-ASCII
        // characters, so the request stays well-formed JSON and the awkward characters appear once
        // the server unescapes the value.
        HostileCase Challenge(string name, string value, string? fault) => new(name, f => Request(f, "RespondToAuthChallenge",
            Operations[5].Body(Known.Of(f)), b => b["ChallengeName"] = value), fault);
        // Replaces the whole attribute list with a single entry whose Value is an ordinary string,
        // leaving the name as the odd part.
        HostileCase Attribute(string name, string attribute, string? fault) => new(name, f => Request(f, "SignUp",
            Operations[0].Body(Known.Of(f)), b => b["UserAttributes"] = new JsonArray(new JsonObject { ["Name"] = attribute, ["Value"] = "x" })), fault);

        // Quotes and angle brackets are printable ASCII and legal in a header value, unlike the CR
        // LF, NUL and non-ASCII characters of the cases tagged EchoedHeader.
        yield return Challenge("echo: challenge name with quotes and angle brackets", "\"<script>\"", null);
        yield return Challenge("echo: challenge name with CR LF", "X\r\nSet-Cookie: a=b", KnownFault.EchoedHeader);
        yield return Challenge("echo: challenge name with non-ASCII", "é", KnownFault.EchoedHeader);
        yield return Challenge("echo: challenge name with NUL", "X\0Y", KnownFault.EchoedHeader);
        yield return Attribute("echo: attribute name with CR LF", "x\r\nX-Injected: 1", KnownFault.EchoedHeader);
        yield return Attribute("echo: attribute name with non-ASCII", "ü", KnownFault.EchoedHeader);
    }

    private static IEnumerable<HostileCase> AccessTokens()
    {
        HostileCase Token(string name, Func<ServicesFixture, string> token, string? fault = null) =>
            new("GetUser token: " + name, f => Request(f, "GetUser", new JsonObject { ["AccessToken"] = token(f) }), fault);
        // The pool's own key, so the resigned cases below have a valid signature and test the
        // claims.
        static SigningKey Key(ServicesFixture f) => f.Pool.Host.Services.GetRequiredService<SigningKey>();

        yield return Token("alg none", f => TokenForge.AlgNone(f.AccessToken));
        yield return Token("stranger's key", f => TokenForge.OtherKey(f.AccessToken));
        yield return Token("HS256 with the key set", f => TokenForge.Hs256(f.AccessToken, f.Pool.Host.Context.JwksJson()));
        yield return Token("tampered subject", f => TokenForge.Tampered(f.AccessToken));
        yield return Token("ID token", f => f.IdToken);
        yield return Token("refresh token", f => f.RefreshToken);
        // Changes client_id, where the ID token cases for the study endpoints change aud.
        yield return Token("other client", f => TokenForge.Resign(f.AccessToken, Key(f), c => c["client_id"] = "otherclient"));
        yield return Token("other issuer", f => TokenForge.Resign(f.AccessToken, Key(f), c => c["iss"] = "http://127.0.0.1:1/us-east-1_Other"));
        // With iat = 1,000, exp becomes 999, so the token had expired before it was issued.
        yield return Token("expired", f => TokenForge.Resign(f.AccessToken, Key(f), c => c["exp"] = (long)c["iat"]! - 1));
        yield return Token("exp as text", f => TokenForge.Resign(f.AccessToken, Key(f), c => c["exp"] = "never"));
        yield return Token("unknown session", f => TokenForge.Resign(f.AccessToken, Key(f), c => c["origin_jti"] = "' OR '1'='1"));
        // Turns a three-part token into four parts while the first three stay genuine.
        yield return Token("four parts", f => f.AccessToken + ".x");
        // The extra letters lengthen the last part, the signature; header and claims still decode
        // as before.
        yield return Token("20 KB", f => f.AccessToken + new string('A', 20_000));
        yield return Token("header not UTF-8", f => TokenForge.InvalidUtf8Header(f.AccessToken), KnownFault.UndecodableText);
    }

    /// <summary>
    /// Applies change to body in place and serializes afterwards, so callers must pass a freshly
    /// built body, as the delegates here do. The operation goes in without Prefix, whereas the
    /// calls that pass bytes give the full target.
    /// </summary>
    private static HttpRequestMessage Request(ServicesFixture f, string operation, JsonObject body, Action<JsonObject> change)
    {
        change(body);
        return f.PoolRequest(operation, body.ToJsonString());
    }

    private static HttpRequestMessage Request(ServicesFixture f, string operation, JsonObject body) => Request(f, operation, body, _ => { });

    /// <summary>The fixture's values the templates use; a placeholder set lists the members before any host runs.</summary>
    private sealed record Known(string Sub, string AccessToken, string RefreshToken, string Now)
    {
        /// <summary>
        /// These values do not reach a request: WrongTypes reads just the member names, and the
        /// sign-up template ignores them.
        /// </summary>
        public static readonly Known Placeholder = new("sub", "access", "refresh", "now");

        /// <summary>
        /// Reads the fixture on each call, so a challenge's TIMESTAMP is taken when the request is
        /// built rather than when the cases are listed.
        /// </summary>
        public static Known Of(ServicesFixture f) => new(f.Sub, f.AccessToken, f.RefreshToken, f.Pool.Now());
    }

    /// <summary>
    /// Finds the object to change and the key within it: "AuthParameters.SRP_A" gives the
    /// AuthParameters object and "SRP_A", while "ClientId" gives body itself.
    /// </summary>
    private static JsonObject Parent(JsonObject body, string path, out string key)
    {
        var dot = path.IndexOf('.');
        if (dot < 0)
        {
            key = path;
            return body;
        }
        // Splits at the first dot alone, so paths reach one level down; "A.B.C" would give the key
        // "B.C".
        key = path[(dot + 1)..];
        // The map must be present in the template: a missing one is null and throws here, as does
        // a value that is not an object.
        return body[path[..dot]]!.AsObject();
    }
}
