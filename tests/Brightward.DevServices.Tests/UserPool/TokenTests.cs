/*
 * Checks the tokens a local user pool hands out, from the published key set through sign-in,
 * refresh, revocation and expiry to the GetUser call that consumes them. For each test xUnit makes
 * a new instance and awaits InitializeAsync, which starts a host and leaves one confirmed user
 * whose sub the assertions compare against. Signatures are checked by JwksVerifier against the key
 * set fetched from the pool's own endpoint, so signing and publishing are tested together. Time
 * comes from pool.Clock, which the tests advance by hand to reach an expiry without waiting.
 */
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.UserPool;

public sealed class TokenTests : IAsyncLifetime
{
    private const string Email = "gina@example.org";
    private readonly PoolHost pool = new();
    private string sub = "";

    public async Task InitializeAsync()
    {
        await pool.InitializeAsync();
        var signUp = (await pool.SignUp(Email, PoolHost.Password, ("custom:device_type", "android"), ("custom:data_consent", "1"))).Ok();
        // The sub is known from the sign-up reply on. The confirmation has to follow the sign-up,
        // because it uses the latest code sent to the address.
        sub = (string)signUp["UserSub"]!;
        (await pool.Confirm(Email, await pool.LatestCode(Email))).Ok();
    }

    public Task DisposeAsync() => pool.DisposeAsync();

    private async Task<string> Jwks() => await pool.Get("/us-east-1_LocalPool/.well-known/jwks.json");

    [Fact]
    public async Task The_published_key_set_holds_one_rs256_signing_key()
    {
        // Single throws unless there is exactly one key, so this line is also the check on the
        // count.
        var key = JsonNode.Parse(await Jwks())!["keys"]!.AsArray().Single()!;

        Assert.Equal("RSA", (string?)key["kty"]);
        Assert.Equal("RS256", (string?)key["alg"]);
        Assert.Equal("sig", (string?)key["use"]);
        Assert.Equal("AQAB", (string?)key["e"]);
        Assert.False(string.IsNullOrEmpty((string?)key["kid"]));
        // The key set is fetched a second time and compared as text with the host's own copy, so
        // key and formatting must both stay the same between calls.
        Assert.Equal(await Jwks(), pool.Host.Context.JwksJson());
    }

    [Fact]
    public async Task Id_and_access_tokens_verify_with_the_key_set_and_carry_the_services_claims()
    {
        var result = await pool.Tokens(Email);
        var jwks = await Jwks();
        // The checks on iat, auth_time and exp are exact to the second, so the clock must not move
        // between the sign-in and this reading.
        var now = pool.Clock.GetUtcNow().ToUnixTimeSeconds();
        var issuer = pool.BaseAddress + "/us-east-1_LocalPool";

        Assert.Equal("Bearer", (string?)result["TokenType"]);
        Assert.Equal(3600, (int)result["ExpiresIn"]!);
        // The token header has to name the published key, since a client picks the key to verify
        // with by its kid.
        Assert.Equal(JsonNode.Parse(jwks)!["keys"]![0]!["kid"]!.ToString(), JwksVerifier.Header((string)result["IdToken"]!)["kid"]!.ToString());

        var id = JwksVerifier.Verify((string)result["IdToken"]!, jwks)!;
        Assert.Equal(sub, (string?)id["sub"]);
        Assert.Equal(PoolHost.ClientId, (string?)id["aud"]);
        Assert.Equal(Email, (string?)id["email"]);
        Assert.True((bool)id["email_verified"]!);
        Assert.Equal(issuer, (string?)id["iss"]);
        Assert.Equal("id", (string?)id["token_use"]);
        Assert.Equal(sub, (string?)id["cognito:username"]);
        Assert.Equal("android", (string?)id["custom:device_type"]);
        Assert.Equal(now, (long)id["iat"]!);
        Assert.Equal(now, (long)id["auth_time"]!);
        Assert.Equal(now + 3600, (long)id["exp"]!);

        var access = JwksVerifier.Verify((string)result["AccessToken"]!, jwks)!;
        Assert.Equal(sub, (string?)access["sub"]);
        Assert.Equal(PoolHost.ClientId, (string?)access["client_id"]);
        // The access token names its client in client_id and has no aud, while the id token
        // carries the same client id as aud.
        Assert.Null(access["aud"]);
        Assert.Equal("access", (string?)access["token_use"]);
        Assert.Equal("aws.cognito.signin.user.admin", (string?)access["scope"]);
        Assert.Equal(sub, (string?)access["username"]);
        Assert.Equal(issuer, (string?)access["iss"]);
        Assert.True(Guid.TryParse((string?)access["jti"], out _));
        Assert.Equal(now + 3600, (long)access["exp"]!);

        // the refresh token is opaque, not a token anyone can read
        Assert.DoesNotContain('.', (string)result["RefreshToken"]!);
    }

    [Fact]
    public async Task A_tampered_token_no_longer_verifies()
    {
        var idToken = (string)(await pool.Tokens(Email))["IdToken"]!;
        var claims = JwksVerifier.Verify(idToken, await Jwks())!;
        // Only this claim differs from a token that has just verified, so the null below comes
        // from the signature no longer matching and not from a malformed payload.
        claims["sub"] = Guid.NewGuid().ToString();

        Assert.Null(JwksVerifier.Verify(JwksVerifier.WithPayload(idToken, claims), await Jwks()));
    }

    [Fact]
    public async Task A_refresh_sign_in_gives_new_tokens_of_the_same_session_but_no_new_refresh_token()
    {
        var first = await pool.Tokens(Email);
        // 50 minutes is within the 3600 seconds the first tokens live, and 50 * 60 = 3000 is the
        // difference expected between the two iat values.
        pool.Clock.Advance(TimeSpan.FromMinutes(50));

        var result = (await pool.Refresh((string)first["RefreshToken"]!)).Ok()["AuthenticationResult"]!.AsObject();

        Assert.Null(result["RefreshToken"]);
        var jwks = await Jwks();
        var before = JwksVerifier.Verify((string)first["IdToken"]!, jwks)!;
        var after = JwksVerifier.Verify((string)result["IdToken"]!, jwks)!;
        // auth_time and origin_jti belong to the sign-in and are carried over, while iat belongs
        // to the token and moves with the clock.
        Assert.Equal(before["auth_time"]!.ToString(), after["auth_time"]!.ToString());
        Assert.Equal(before["origin_jti"]!.ToString(), after["origin_jti"]!.ToString());
        Assert.Equal((long)before["iat"]! + 3000, (long)after["iat"]!);
        (await pool.GetUser((string)result["AccessToken"]!)).Ok();
    }

    [Fact]
    public async Task Unknown_expired_and_revoked_refresh_tokens_are_refused()
    {
        (await pool.Refresh("not-a-token-we-issued")).IsError("NotAuthorizedException", "Invalid Refresh Token.");

        var revoked = await pool.Tokens(Email);
        (await pool.Call("RevokeToken", new JsonObject { ["ClientId"] = PoolHost.ClientId, ["Token"] = (string)revoked["RefreshToken"]! })).Ok();
        (await pool.Refresh((string)revoked["RefreshToken"]!)).IsError("NotAuthorizedException", "Refresh Token has been revoked");
        // the access tokens of a revoked session go with it
        (await pool.GetUser((string)revoked["AccessToken"]!)).IsError("NotAuthorizedException", "Access Token has been revoked");

        // A new sign-in gives this case a session of its own, so the revocation above can't be
        // what refuses it.
        var stale = await pool.Tokens(Email);
        // An expired refresh token gets the same message as an unknown one; only a revoked one is
        // told apart.
        pool.Clock.Advance(TimeSpan.FromDays(31));
        (await pool.Refresh((string)stale["RefreshToken"]!)).IsError("NotAuthorizedException", "Invalid Refresh Token.");
    }

    [Fact]
    public async Task GetUser_lists_the_sub_first_then_the_attributes()
    {
        var reply = (await pool.GetUser((string)(await pool.Tokens(Email))["AccessToken"]!)).Ok();

        Assert.Equal(sub, (string?)reply["Username"]);
        // Flattened to pairs in reply order, so the first place can be checked by index and the
        // others wherever they stand.
        var attributes = reply["UserAttributes"]!.AsArray().Select(a => ((string)a!["Name"]!, (string)a["Value"]!)).ToList();
        Assert.Equal(("sub", sub), attributes[0]);
        Assert.Contains(("email", Email), attributes);
        // Attribute values are strings here, whereas the id token carries email_verified as a
        // boolean.
        Assert.Contains(("email_verified", "true"), attributes);
        Assert.Contains(("custom:data_consent", "1"), attributes);
    }

    [Fact]
    public async Task GetUser_refuses_anything_but_a_live_access_token_of_this_pool()
    {
        // The id token comes from the same sign-in and is genuinely signed, so its refusal below
        // shows that GetUser looks at the kind of token as well as the signature.
        var result = await pool.Tokens(Email);
        var access = (string)result["AccessToken"]!;
        var claims = JwksVerifier.Verify(access, await Jwks())!;
        claims["sub"] = Guid.NewGuid().ToString();

        (await pool.GetUser((string)result["IdToken"]!)).IsError("NotAuthorizedException", "Invalid Access Token");
        (await pool.GetUser(JwksVerifier.WithPayload(access, claims))).IsError("NotAuthorizedException", "Invalid Access Token");
        (await pool.GetUser("abc.def.ghi")).IsError("NotAuthorizedException", "Invalid Access Token");
        (await pool.Call("GetUser", [])).IsError("InvalidParameterException");

        // One minute past the 3600 second life. This comes last because the token must still be
        // live for the refusals above to have other causes than its age.
        pool.Clock.Advance(TimeSpan.FromMinutes(61));
        (await pool.GetUser(access)).IsError("NotAuthorizedException", "Access Token has expired");
    }
}
