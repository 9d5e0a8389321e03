/*
 * Checks which bearer tokens the study endpoints take and which they refuse, by sending HTTP
 * requests to a host started for each test case. A theory row names a kind of token, Make builds
 * it, and the test sends it both to the event post and to the mode lookup, so the two routes are
 * held to the same rule. Make usually starts from good claims and spoils one thing, which leaves a
 * single reason for a refusal. It reads the issuer, address and clock of the running host, so it
 * can only be called once InitializeAsync has finished.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.Study;

public sealed class TokenVerificationTests : IAsyncLifetime
{
    private const string Sub = "5f1c7d2e-0000-4000-8000-000000000001";
    private StudyHost host = null!;

    /// <summary>
    /// xUnit makes a new instance and awaits this for each theory row, so a row never shares its
    /// host with another row.
    /// </summary>
    public async Task InitializeAsync() => host = await StudyHost.StartAsync();

    public async Task DisposeAsync() => await host.DisposeAsync();

    [Theory]
    [InlineData("valid")]
    [InlineData("expired within the clock skew")]
    [InlineData("audience in a list")]
    public async Task Accepted(string kind)
    {
        var token = Make(kind);

        using var post = await host.PostEventAsync(SampleEvents.AppStart(Sub), token);
        using var mode = await host.GetModeAsync(Sub, token);

        Assert.Equal(HttpStatusCode.Created, post.StatusCode);
        Assert.Equal(HttpStatusCode.OK, mode.StatusCode);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("forged signature")]
    [InlineData("tampered claims")]
    [InlineData("expired")]
    [InlineData("wrong audience")]
    [InlineData("wrong issuer")]
    [InlineData("access token")]
    [InlineData("no expiry")]
    [InlineData("not yet valid")]
    [InlineData("unknown key id")]
    [InlineData("alg none")]
    [InlineData("alg HS256")]
    [InlineData("not three parts")]
    public async Task Refused(string kind)
    {
        var token = Make(kind);

        using var post = await host.PostEventAsync(SampleEvents.AppStart(Sub), token);
        using var mode = await host.GetModeAsync(Sub, token);

        Assert.Equal(HttpStatusCode.Unauthorized, post.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, mode.StatusCode);
        // A 401 alone is not enough: the challenge header must carry the bearer error code, and
        // the row that sends no token is held to this too.
        Assert.Contains("invalid_token", post.Headers.WwwAuthenticate.ToString());
        // Nothing was stored and no arm was given out for a refused request.
        Assert.Single(CsvReader.Parse(await host.EventsCsvAsync()));
        // The admin route is used because the consumer's own route would need an accepted token.
        using var arm = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, $"admin/consumers/{Sub}/mode"));
        Assert.Equal(HttpStatusCode.NotFound, arm.StatusCode);
    }

    [Fact]
    public async Task RefusalsAreLoggedWithoutTheToken()
    {
        var token = Make("expired");

        using var _ = await host.PostEventAsync(SampleEvents.AppStart(Sub), token);

        Assert.Contains(host.Log, line => line.Contains("expired"));
        // Only the signature part is searched for, so a log line quoting just the tail of the
        // token fails too.
        Assert.DoesNotContain(host.Log, line => line.Contains(token.Split('.')[2]));
    }

    private string Make(string kind)
    {
        var now = host.Clock.GetUtcNow();
        var claims = TestIssuer.IdClaims(Sub, host.LocalIssuer, StudyHost.ClientId, now);
        using var otherKey = RSA.Create(2048);
        switch (kind)
        {
            case "valid": return host.Issuer.Sign(claims);
            case "none": return null!;
            // Together with the "expired" row this brackets the tolerance: 30 seconds late must
            // pass, 300 seconds late must not.
            case "expired within the clock skew": claims["exp"] = now.AddSeconds(-30).ToUnixTimeSeconds(); break;
            case "audience in a list": claims["aud"] = new JsonArray("someoneelse", StudyHost.ClientId); break;
            case "forged signature": return host.Issuer.Sign(claims, otherKey);
            case "tampered claims":
                // Header and signature come from the first signing and the payload from a second
                // one with another sub. Each part is well formed, but the signature covers the old
                // payload.
                var parts = host.Issuer.Sign(claims).Split('.');
                claims["sub"] = "5f1c7d2e-0000-4000-8000-000000000002";
                return parts[0] + "." + host.Issuer.Sign(claims).Split('.')[1] + "." + parts[2];
            case "expired": claims["exp"] = now.AddMinutes(-5).ToUnixTimeSeconds(); break;
            case "wrong audience": claims["aud"] = "someoneelse"; break;
            case "wrong issuer": claims["iss"] = host.BaseAddress + "/us-east-1_OtherPool"; break;
            case "access token": claims["token_use"] = "access"; break;
            case "no expiry": claims.Remove("exp"); break;
            case "not yet valid": claims["nbf"] = now.AddMinutes(5).ToUnixTimeSeconds(); break;
            case "unknown key id": return host.Issuer.Sign(claims, header: new JsonObject { ["alg"] = "RS256", ["kid"] = "other" });
            case "alg none":
                var unsigned = host.Issuer.Sign(claims, header: new JsonObject { ["alg"] = "none", ["kid"] = TestIssuer.Kid });
                // The cut keeps the last dot, so "h.p.s" becomes "h.p.": still three parts, with
                // an empty signature, and not refused merely for its part count.
                return unsigned[..(unsigned.LastIndexOf('.') + 1)];
            case "alg HS256":
                // The classic confusion: an HMAC keyed with the public key text.
                var header = TestIssuer.B64("{\"alg\":\"HS256\",\"kid\":\"test-key-1\"}"u8.ToArray());
                var body = TestIssuer.B64(System.Text.Encoding.UTF8.GetBytes(claims.ToJsonString()));
                // The MAC is correct for this key text, so a verifier that let the header choose
                // the algorithm and used the published key set as the secret would accept it.
                var mac = HMACSHA256.HashData(System.Text.Encoding.UTF8.GetBytes(host.Issuer.JwksJson()),
                    System.Text.Encoding.ASCII.GetBytes(header + "." + body));
                return header + "." + body + "." + TestIssuer.B64(mac);
            case "not three parts": return string.Join('.', host.Issuer.Sign(claims).Split('.').Take(2));
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
        // Cases that only change a claim end here and are signed after the change, so their
        // signature is valid and the claim alone decides.
        return host.Issuer.Sign(claims);
    }
}
