/*
 * Drives SrpAuthenticator through whole sign-ins and refreshes, with an in-memory handler in place
 * of the network. By default the handler belongs to a FakeSrpUserPool, which issues computed
 * challenges and checks the client's signature, so a successful sign-in shows that both sides
 * derived the same key. Tests that need a malformed or fixed answer pass their own
 * RecordingHandler instead. Afterwards a test reads the recorded requests in sending order: the
 * first opens the exchange and the second answers the challenge. xUnit builds a new instance of
 * the class for each test, so users, session and recordings start afresh.
 */
using System.Text.Json;
using Brightward.UserPool.Srp;
using Brightward.UserPool.Tests.Fakes;

namespace Brightward.UserPool.Tests.Client;

public class SrpAuthenticatorTests
{
    /// <summary>
    /// The part after the underscore must equal the name given to the fake pool, because that name
    /// enters both the stored verifier and the claim signature. If the two differ, even the right
    /// password is refused.
    /// </summary>
    private const string PoolId = "eu-west-1_TestPool9";
    /// <summary>
    /// The fake looks usernames up case-sensitively, so this mixed-case address is found only if
    /// the client sends it unchanged.
    /// </summary>
    private const string Email = "Ada.Lovelace@Example.org";
    private const string UserId = "7d0c6a2e-31f4-4b8e-9f53-2c6b1e0d9a41";
    private const string Password = "Corr3ct-Horse!";
    /// <summary>
    /// Day, hour, minute and second all have one digit, which pins the padding of the timestamp:
    /// the day stays "3" while the time becomes "08:04:05".
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 3, 8, 4, 5, TimeSpan.Zero);

    private readonly FakeSrpUserPool pool = new("TestPool9");

    public SrpAuthenticatorTests()
    {
        // A salt whose first byte is >= 0x80 needs the sign byte when hashed.
        pool.AddUser(Email, UserId, Password, Convert.FromHexString("b7852d9cbc4e0ca9417a5bad93dbbdb9"));
    }

    [Fact]
    public async Task Sign_in_answers_the_password_verifier_and_returns_the_tokens()
    {
        var result = await NewAuthenticator().SignInAsync(Email, Password);

        Assert.Equal("access." + UserId, result.AccessToken);
        Assert.Equal("id." + UserId, result.IdToken);
        Assert.Equal("refresh." + UserId, result.RefreshToken);
        Assert.Equal(3600, result.ExpiresIn);
        Assert.Equal("Bearer", result.TokenType);

        var (initiate, respond) = (pool.Handler.Requests[0], pool.Handler.Requests[1]);
        Assert.Equal("InitiateAuth", initiate.Operation);
        Assert.Equal("USER_SRP_AUTH", initiate.Member("AuthFlow"));
        Assert.Equal("client1234", initiate.Member("ClientId"));
        // The two requests name the user differently: the first carries the email as typed, the
        // second the user id that the challenge returned as USERNAME. The fake refuses an answer
        // that still carries the email.
        Assert.Equal(Email, initiate.MapEntry("AuthParameters", "USERNAME"));
        // The public value comes from a random secret and differs on each run, so only its
        // validity can be asserted, not its digits.
        Assert.True(SrpMath.IsValidPublicValue(SrpMath.ParseHex(initiate.MapEntry("AuthParameters", "SRP_A"))));

        Assert.Equal("RespondToAuthChallenge", respond.Operation);
        Assert.Equal("PASSWORD_VERIFIER", respond.Member("ChallengeName"));
        Assert.Equal("session-0123456789abcdef", respond.Member("Session"));
        Assert.Equal(UserId, respond.MapEntry("ChallengeResponses", "USERNAME"));
        Assert.Equal("Thu Dec 3 08:04:05 UTC 2026", respond.MapEntry("ChallengeResponses", "TIMESTAMP"));
    }

    [Fact]
    public async Task Sign_in_under_a_non_english_culture_still_sends_an_english_timestamp()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German names would turn "Thu Dec" into something like "Do Dez", so a timestamp
            // formatted with the current culture would not match the expected text.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");

            await NewAuthenticator().SignInAsync(Email, Password);
        }
        finally
        {
            // Restored even when the sign-in throws, so that the German culture cannot leak into
            // whatever runs next in this context.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal("Thu Dec 3 08:04:05 UTC 2026", pool.Handler.Requests[1].MapEntry("ChallengeResponses", "TIMESTAMP"));
    }

    [Fact]
    public async Task Sign_in_without_a_session_sends_none()
    {
        // The fake now writes "Session":null into its challenge rather than leaving the member
        // out, so the client has to treat null as no session.
        pool.Session = null;

        await NewAuthenticator().SignInAsync(Email, Password);

        // TryGetProperty also returns true for a member whose value is null, so this passes only
        // if the member is missing altogether.
        Assert.False(pool.Handler.Requests[1].Json.TryGetProperty("Session", out _));
    }

    /// <summary>
    /// The two rows fail at different steps. The wrong password differs only in the case of its
    /// first letter and gets through InitiateAuth, to be refused when the signature is checked; the
    /// unknown user is already refused by InitiateAuth.
    /// </summary>
    [Theory]
    [InlineData(Email, "corr3ct-Horse!", "NotAuthorizedException", "Incorrect username or password.")]
    [InlineData("someone@example.org", Password, "UserNotFoundException", "User does not exist.")]
    public async Task Sign_in_failures_carry_the_service_name_and_message(string username, string password, string type, string message)
    {
        var error = await Assert.ThrowsAsync<UserPoolException>(() => NewAuthenticator().SignInAsync(username, password));

        Assert.Equal(UserPoolErrorKind.Service, error.Kind);
        Assert.Equal(type, error.ErrorType);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public async Task Sign_in_keeps_working_across_many_random_secrets()
    {
        var authenticator = NewAuthenticator();
        // Each round draws new secrets, so the public values and the signature change, including
        // their leading digits and top bit. An encoding mistake that shows only for some values
        // could slip through a single sign-in. One authenticator serves all the rounds, so nothing
        // kept from an earlier round may disturb a later one.
        for (var i = 0; i < 20; i++)
        {
            var result = await authenticator.SignInAsync(Email, Password);
            Assert.Equal("id." + UserId, result.IdToken);
        }
    }

    /// <summary>
    /// First answers the client cannot use, in order: another challenge name, no SECRET_BLOCK, an
    /// SRP_B equal to the group's modulus (zero modulo N), a salt that is not hex, a secret block
    /// that is not base64, and no challenge name at all. The third row needs three dollar signs
    /// because its JSON ends in two closing braces, which would otherwise be read as the end of an
    /// interpolation.
    /// </summary>
    public static TheoryData<string, UserPoolErrorKind> BadChallenges => new()
    {
        { """{"ChallengeName":"NEW_PASSWORD_REQUIRED","Session":"s","ChallengeParameters":{}}""", UserPoolErrorKind.UnsupportedChallenge },
        { """{"ChallengeName":"PASSWORD_VERIFIER","ChallengeParameters":{"SALT":"ab","SRP_B":"ab","USER_ID_FOR_SRP":"u"}}""", UserPoolErrorKind.InvalidResponse },
        { $$$"""{"ChallengeName":"PASSWORD_VERIFIER","ChallengeParameters":{"SALT":"ab","SRP_B":"{{{SrpGroup.NHex}}}","SECRET_BLOCK":"AAAA","USER_ID_FOR_SRP":"u"}}""", UserPoolErrorKind.InvalidResponse },
        { """{"ChallengeName":"PASSWORD_VERIFIER","ChallengeParameters":{"SALT":"xyz","SRP_B":"ab","SECRET_BLOCK":"AAAA","USER_ID_FOR_SRP":"u"}}""", UserPoolErrorKind.InvalidResponse },
        { """{"ChallengeName":"PASSWORD_VERIFIER","ChallengeParameters":{"SALT":"ab","SRP_B":"ab","SECRET_BLOCK":"not base64!","USER_ID_FOR_SRP":"u"}}""", UserPoolErrorKind.InvalidResponse },
        { """{"ChallengeParameters":{}}""", UserPoolErrorKind.UnsupportedChallenge },
    };

    [Theory]
    [MemberData(nameof(BadChallenges))]
    public async Task Unusable_challenges_fail_before_answering(string initiateAnswer, UserPoolErrorKind kind)
    {
        var handler = new RecordingHandler(_ => RecordingHandler.Json(initiateAnswer));

        var error = await Assert.ThrowsAsync<UserPoolException>(() => NewAuthenticator(handler).SignInAsync(Email, Password));

        Assert.Equal(kind, error.Kind);
        // Only InitiateAuth went out, so no password claim was sent in reply to a challenge that
        // failed its checks.
        Assert.Single(handler.Requests);
    }

    /// <summary>
    /// An answer with neither a challenge name nor a result counts as InvalidResponse here, while
    /// the same body given to InitiateAuth is an UnsupportedChallenge.
    /// </summary>
    [Theory]
    [InlineData("""{"ChallengeName":"SMS_MFA","Session":"s2","ChallengeParameters":{}}""", UserPoolErrorKind.UnsupportedChallenge)]
    [InlineData("""{"ChallengeParameters":{}}""", UserPoolErrorKind.InvalidResponse)]
    [InlineData("""{"AuthenticationResult":{"ExpiresIn":3600,"TokenType":"Bearer"}}""", UserPoolErrorKind.InvalidResponse)]
    public async Task An_answer_without_tokens_is_a_failure(string respondAnswer, UserPoolErrorKind kind)
    {
        // The challenge is well formed, with hex salt and SRP_B and a base64 block, so the client
        // gets as far as its second request. Nothing checks the signature here; the row's answer
        // alone decides the outcome.
        var handler = new RecordingHandler(request => RecordingHandler.Json(request.Operation == "InitiateAuth"
            ? """{"ChallengeName":"PASSWORD_VERIFIER","ChallengeParameters":{"SALT":"ab","SRP_B":"ab","SECRET_BLOCK":"AAAA","USER_ID_FOR_SRP":"u","USERNAME":"u"}}"""
            : respondAnswer));

        var error = await Assert.ThrowsAsync<UserPoolException>(() => NewAuthenticator(handler).SignInAsync(Email, Password));

        Assert.Equal(kind, error.Kind);
        Assert.Equal("RespondToAuthChallenge", error.Operation);
    }

    [Fact]
    public async Task Refresh_sends_the_token_and_leaves_a_missing_refresh_token_absent()
    {
        var handler = new RecordingHandler(_ => RecordingHandler.Json(
            """{"AuthenticationResult":{"AccessToken":"a2","ExpiresIn":3600,"TokenType":"Bearer","IdToken":"i2"},"ChallengeParameters":{}}"""));

        var result = await NewAuthenticator(handler).RefreshAsync("opaque-refresh", Email);

        var request = Assert.Single(handler.Requests);
        Assert.Equal("InitiateAuth", request.Operation);
        Assert.Equal("REFRESH_TOKEN_AUTH", request.Member("AuthFlow"));
        Assert.Equal("opaque-refresh", request.MapEntry("AuthParameters", "REFRESH_TOKEN"));
        Assert.Equal(Email, request.MapEntry("AuthParameters", "USERNAME"));
        Assert.Equal(("a2", "i2"), (result.AccessToken, result.IdToken));
        // The service sent no new refresh token, and the result shows that as null instead of
        // echoing the old one. A caller has to keep the token it already holds.
        Assert.Null(result.RefreshToken);
    }

    [Fact]
    public async Task Refresh_with_a_revoked_token_surfaces_not_authorized()
    {
        var handler = new RecordingHandler(_ => RecordingHandler.Json(
            """{"__type":"NotAuthorizedException","message":"Refresh Token has been revoked"}""", System.Net.HttpStatusCode.BadRequest));

        var error = await Assert.ThrowsAsync<UserPoolException>(() => NewAuthenticator(handler).RefreshAsync("old"));

        Assert.True(error.Is(UserPoolErrorTypes.NotAuthorized));
        Assert.Equal("Refresh Token has been revoked", error.Message);
        // RefreshAsync was called without a username, so the member must be absent; the refresh
        // test above passes one and finds it in the request.
        Assert.False(JsonDocument.Parse(Assert.Single(handler.Requests).Body).RootElement
            .GetProperty("AuthParameters").TryGetProperty("USERNAME", out _));
    }

    [Fact]
    public void Pool_name_is_the_pool_id_after_the_underscore()
    {
        Assert.Equal("TestPool9", NewAuthenticator().PoolName);
        // Without an underscore there is no pool name to take, and the constructor throws at once
        // instead of letting a later sign-in fail.
        Assert.Throws<ArgumentException>(() => new SrpAuthenticator(NewClient(pool.Handler), "nounderscore"));
    }

    /// <summary>
    /// Uses the fake pool unless a test brings its own handler. The fixed clock is what makes the
    /// timestamp predictable.
    /// </summary>
    private SrpAuthenticator NewAuthenticator(RecordingHandler? handler = null) =>
        new(NewClient(handler ?? pool.Handler), PoolId, new FixedClock(Now));

    private static UserPoolClient NewClient(RecordingHandler handler) =>
        new(new Uri("http://127.0.0.1:9/"), "eu-west-1", "client1234", new HttpClient(handler));
}
