/*
 * Pins the JSON that UserPoolClient exchanges with the service: the request each operation sends
 * and how answers are read back. A RecordingHandler returns a fixed answer and keeps the request,
 * so no network is involved. Request bodies are compared after Canonical has sorted their members,
 * which makes member order irrelevant while a missing, extra or null member still fails. The
 * remaining tests cover client id precedence, empty answers and the settings the constructor
 * refuses.
 */
using System.Text.Json;
using Brightward.UserPool.Model;
using Brightward.UserPool.Tests.Fakes;

namespace Brightward.UserPool.Tests.Client;

public class UserPoolClientWireTests
{
    private static readonly Uri Endpoint = new("http://127.0.0.1:9/");

    /// <summary>
    /// Each row holds the operation name, the call that should produce it and the expected body.
    /// The InitiateAuth and RespondToAuthChallenge requests set no ClientId, yet their bodies
    /// contain "client1234", so the client fills it in from its own settings. GetUser is the row
    /// without a client id: the access token is its only member. A new operation needs a row here
    /// to have its wire form checked.
    /// </summary>
    public static TheoryData<string, Func<UserPoolClient, Task>, string> Operations => new()
    {
        {
            "SignUp",
            c => c.SignUpAsync("a@b.org", "Pw1!", [new AttributeType("email", "a@b.org"), new AttributeType("custom:device_type", "android")]),
            """{"ClientId":"client1234","Username":"a@b.org","Password":"Pw1!","UserAttributes":[{"Name":"email","Value":"a@b.org"},{"Name":"custom:device_type","Value":"android"}]}"""
        },
        {
            "ConfirmSignUp",
            c => c.ConfirmSignUpAsync("a@b.org", "123456"),
            """{"ClientId":"client1234","Username":"a@b.org","ConfirmationCode":"123456"}"""
        },
        {
            "ResendConfirmationCode",
            c => c.ResendConfirmationCodeAsync("a@b.org"),
            """{"ClientId":"client1234","Username":"a@b.org"}"""
        },
        {
            "InitiateAuth",
            c => c.InitiateAuthAsync(new InitiateAuthRequest
            {
                AuthFlow = AuthFlowTypes.RefreshTokenAuth,
                AuthParameters = new() { ["REFRESH_TOKEN"] = "r" },
            }),
            """{"AuthFlow":"REFRESH_TOKEN_AUTH","ClientId":"client1234","AuthParameters":{"REFRESH_TOKEN":"r"}}"""
        },
        {
            "RespondToAuthChallenge",
            c => c.RespondToAuthChallengeAsync(new RespondToAuthChallengeRequest
            {
                ChallengeName = ChallengeNames.PasswordVerifier,
                ChallengeResponses = new() { ["USERNAME"] = "u" },
            }),
            """{"ClientId":"client1234","ChallengeName":"PASSWORD_VERIFIER","ChallengeResponses":{"USERNAME":"u"}}"""
        },
        {
            "GetUser",
            c => c.GetUserAsync("tok.en"),
            """{"AccessToken":"tok.en"}"""
        },
        {
            "ForgotPassword",
            c => c.ForgotPasswordAsync("a@b.org"),
            """{"ClientId":"client1234","Username":"a@b.org"}"""
        },
        {
            "ConfirmForgotPassword",
            c => c.ConfirmForgotPasswordAsync("a@b.org", "654321", "N3w-pass!"),
            """{"ClientId":"client1234","Username":"a@b.org","ConfirmationCode":"654321","Password":"N3w-pass!"}"""
        },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Each_operation_is_a_json_post_with_its_target_and_members(string operation, Func<UserPoolClient, Task> call, string expectedBody)
    {
        // An empty object is enough of an answer for every row, since only the request is
        // examined.
        var handler = new RecordingHandler(_ => RecordingHandler.Json("{}"));
        using var client = NewClient(handler);

        await call(client);

        var request = Assert.Single(handler.Requests);
        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Equal(Endpoint, request.Uri);
        // The media type is part of the protocol; plain "application/json" would fail here.
        Assert.Equal("application/x-amz-json-1.1", request.ContentType);
        // All operations post to the same address, so this header is what tells the service which
        // one is meant.
        Assert.Equal("AWSCognitoIdentityProviderService." + operation, request.Target);
        // Same members, same values, nothing extra (absent members are omitted, never null).
        Assert.Equal(Canonical(expectedBody), Canonical(request.Body));
    }

    [Fact]
    public async Task A_client_id_set_on_the_request_is_kept()
    {
        var handler = new RecordingHandler(_ => RecordingHandler.Json("{}"));
        using var client = NewClient(handler);

        // The client was built with "client1234"; its own id fills in only when the request has
        // none, so "other" must survive.
        await client.ForgotPasswordAsync(new ForgotPasswordRequest { ClientId = "other", Username = "x" });

        Assert.Equal("other", handler.Requests[0].Member("ClientId"));
    }

    [Fact]
    public async Task SignUp_answer_is_read_member_by_member()
    {
        var handler = new RecordingHandler(_ => RecordingHandler.Json("""
            {"UserConfirmed":false,"UserSub":"34c84488-1234-4d1c-9a0e-0123456789ab",
             "CodeDeliveryDetails":{"Destination":"a***@b***","DeliveryMedium":"EMAIL","AttributeName":"email"}}
            """));
        using var client = NewClient(handler);

        var answer = await client.SignUpAsync("a@b.org", "Pw1!");

        Assert.False(answer.UserConfirmed);
        Assert.Equal("34c84488-1234-4d1c-9a0e-0123456789ab", answer.UserSub);
        // The nested object is optional in the answer type, hence the null-forgiving operator; if
        // it were not read, this line would throw.
        Assert.Equal(("a***@b***", "EMAIL", "email"),
            (answer.CodeDeliveryDetails!.Destination, answer.CodeDeliveryDetails.DeliveryMedium, answer.CodeDeliveryDetails.AttributeName));
    }

    [Fact]
    public async Task GetUser_answer_keeps_attribute_order_and_finds_the_first_sub()
    {
        var handler = new RecordingHandler(_ => RecordingHandler.Json("""
            {"Username":"7d0c6a2e","UserAttributes":[{"Name":"email","Value":"a@b.org"},{"Name":"sub","Value":"first"},{"Name":"sub","Value":"second"}]}
            """));
        using var client = NewClient(handler);

        var user = await client.GetUserAsync("tok");

        Assert.Equal("7d0c6a2e", user.Username);
        // The list keeps both "sub" entries in the order they arrived, so reading the answer
        // neither sorts nor merges duplicates.
        Assert.Equal(["email", "sub", "sub"], user.UserAttributes.Select(a => a.Name));
        // With two entries of the same name the earlier one wins, and a name that is not there
        // gives null instead of an exception.
        Assert.Equal("first", user.FindAttribute("sub"));
        Assert.Null(user.FindAttribute("phone_number"));
    }

    /// <summary>
    /// A body of no characters is not valid JSON, yet on success it counts the same as an empty
    /// object. Other text that is not JSON is still an InvalidResponse.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("")]
    public async Task An_empty_success_answer_is_accepted(string body)
    {
        var handler = new RecordingHandler(_ => RecordingHandler.Json(body));
        using var client = NewClient(handler);

        var answer = await client.ConfirmSignUpAsync("a@b.org", "1");

        Assert.Null(answer.Session);
    }

    [Fact]
    public void Constructor_refuses_unusable_settings()
    {
        // Assert.Throws wants the exact type, so a derived exception such as ArgumentNullException
        // would fail the first two checks. Zero is refused as a time-out, whereas
        // Timeout.InfiniteTimeSpan is a usable setting.
        Assert.Throws<ArgumentException>(() => new UserPoolClient(new Uri("/relative", UriKind.Relative), "r", "c"));
        Assert.Throws<ArgumentException>(() => new UserPoolClient(Endpoint, "r", ""));
        Assert.Throws<ArgumentOutOfRangeException>(() => new UserPoolClient(Endpoint, "r", "c", timeout: TimeSpan.Zero));
        Assert.Equal(new Uri("https://cognito-idp.eu-west-1.amazonaws.com/"), UserPoolClient.DefaultEndpoint("eu-west-1"));
    }

    private static UserPoolClient NewClient(RecordingHandler handler) =>
        new(Endpoint, "eu-west-1", "client1234", new HttpClient(handler));

    /// <summary>
    /// Gives two JSON texts the same string when they differ only in member order or white space:
    /// {"b":"1","a":"2"} and {"a":"2", "b":"1"} both become {"a":"2","b":"1"}.
    /// </summary>
    private static string Canonical(string json) => JsonSerializer.Serialize(Sort(JsonDocument.Parse(json).RootElement));

    /// <summary>
    /// Rebuilds a value with the members of each object in ordinal order, going down through nested
    /// objects and arrays. Array items keep their order, so the order of UserAttributes does matter
    /// in a comparison. A null turns into the text "null" and its member stays, which is how it
    /// differs from an absent one. ToDictionary throws if an object repeats a name.
    /// </summary>
    private static object? Sort(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => new SortedDictionary<string, object?>(
            element.EnumerateObject().ToDictionary(p => p.Name, p => Sort(p.Value)), StringComparer.Ordinal),
        JsonValueKind.Array => element.EnumerateArray().Select(Sort).ToList(),
        JsonValueKind.String => element.GetString(),
        _ => element.GetRawText(),
    };
}
