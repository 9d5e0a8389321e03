/*
 * Covers registration: which addresses and passwords are accepted, what a new user's reply
 * contains and where the confirmation code is delivered. Each test case runs on a new host with an
 * empty data folder, so the mailbox page and its file can be checked for exactly what that case
 * caused. Refusals are checked by error type and, where clients see a fixed text, by message.
 */
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.UserPool;

public sealed class SignUpTests : IAsyncLifetime
{
    private readonly PoolHost pool = new();

    public Task InitializeAsync() => pool.InitializeAsync();
    public Task DisposeAsync() => pool.DisposeAsync();

    /// <summary>
    /// The rows break the address in different places: quoting, comments, dots at the start or
    /// doubled, a missing or numeric top-level domain, a bad host label, an IP literal and a second
    /// at sign.
    /// </summary>
    [Theory]
    [InlineData("<script>alert(1)</script>@x.org")]
    [InlineData("\"quoted\"@example.org")]
    [InlineData("ann@localhost")]
    [InlineData("ann@example.123")]
    [InlineData("ann..lee@example.org")]
    [InlineData(".ann@example.org")]
    [InlineData("ann@-example.org")]
    [InlineData("ann@example..org")]
    [InlineData("ann@[127.0.0.1]")]
    [InlineData("a(comment)@example.org")]
    [InlineData("ann@exa_mple.org")]
    [InlineData("ann@@example.org")]
    public async Task A_user_name_that_is_not_a_well_formed_address_is_refused_and_nothing_is_stored(string username)
    {
        (await pool.SignUp(username)).IsError("InvalidParameterException", "Username should be an email.");

        // Asks for the mailbox without an address filter, so mail to anyone at all would fail the
        // test.
        Assert.Empty(JsonNode.Parse(await pool.Get("/dev/mailbox?format=json"))!.AsArray());
    }

    /// <summary>
    /// These guard against an over-strict check: plus tags, apostrophes and other legal signs,
    /// mixed case, non-ASCII letters and punycode domains must pass.
    /// </summary>
    [Theory]
    [InlineData("ann@example.org")]
    [InlineData("Ann.Lee+study@Sub.Example.org")]
    [InlineData("o'neil&co@example.co.uk")]
    [InlineData("x_y-z=1@mail-server.example")]
    [InlineData("zoë@exämple.de")]
    [InlineData("ann@xn--80ak6aa92e.xn--p1ai")]
    public async Task Well_formed_addresses_are_taken(string username)
    {
        (await pool.SignUp(username)).Ok();
    }

    [Fact]
    public async Task SignUp_creates_an_unconfirmed_user_and_mails_a_six_digit_code()
    {
        var reply = (await pool.SignUp("Ann@Example.org", PoolHost.Password,
            ("email", "Ann@Example.org"), ("custom:device_id", "dev-1"), ("custom:device_type", "android"), ("custom:data_consent", "1"))).Ok();

        Assert.False((bool)reply["UserConfirmed"]!);
        Assert.True(Guid.TryParse((string?)reply["UserSub"], out _));
        var delivery = reply["CodeDeliveryDetails"]!;
        // The mask keeps the first letter of the local part and of the domain, in the case the
        // user typed.
        Assert.Equal("A***@E***", (string?)delivery["Destination"]);
        Assert.Equal("EMAIL", (string?)delivery["DeliveryMedium"]);
        Assert.Equal("email", (string?)delivery["AttributeName"]);

        // the code reaches all three mailbox outlets: the page, the file and the log
        var code = await pool.LatestCode("ann@example.org");
        Assert.Matches("^[0-9]{6}$", code);
        // Single fails on a second line, so one sign-up must write exactly one entry.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(pool.DataFolder, "mailbox.log")));
        // Fields are separated by tabs and end with address, purpose and code; what precedes them
        // is left unchecked.
        Assert.EndsWith("\tAnn@Example.org\tsign-up\t" + code, line);
        Assert.Contains(pool.LogLines, l => l.Contains(code) && l.Contains("Ann@Example.org"));
    }

    [Fact]
    public async Task A_taken_user_name_in_any_case_is_refused()
    {
        (await pool.SignUp("bob@example.org")).Ok();

        (await pool.SignUp("BOB@example.org")).IsError("UsernameExistsException", "User already exists");
    }

    /// <summary>
    /// Each password breaks one rule alone, so the message is unambiguous. Short1! has all four
    /// character classes but seven characters, and the others are ten long and lack one class.
    /// </summary>
    [Theory]
    [InlineData("Short1!", "Password did not conform with policy: Password not long enough")]
    [InlineData("NOLOWER12!", "Password did not conform with policy: Password must have lowercase characters")]
    [InlineData("noupper12!", "Password did not conform with policy: Password must have uppercase characters")]
    [InlineData("NoDigits!!", "Password did not conform with policy: Password must have numeric characters")]
    [InlineData("NoSymbol12", "Password did not conform with policy: Password must have symbol characters")]
    public async Task Passwords_breaking_the_policy_get_the_service_message(string password, string message)
    {
        (await pool.SignUp("weak@example.org", password)).IsError("InvalidPasswordException", message);
        Assert.False(File.Exists(Path.Combine(pool.DataFolder, "mailbox.log")), "no code is sent for a refused sign-up");
    }

    /// <summary>
    /// The space, tilde or caret is the sole symbol in its password, so the sign-up passes only if
    /// that character counts as one.
    /// </summary>
    [Theory]
    [InlineData("Inner Space1")]
    [InlineData("Tilde~Pass1")]
    [InlineData("Caret^Pass1")]
    public async Task Symbols_the_service_counts_satisfy_the_policy(string password) =>
        (await pool.SignUp("sym@example.org", password)).Ok();

    /// <summary>
    /// Each row has a label for the failure message, a body with one thing wrong and the expected
    /// error type. The bodies go out through Call directly, because the SignUp helper cannot leave
    /// a member out or add a foreign one.
    /// </summary>
    public static TheoryData<string, JsonObject, string> BadRequests => new()
    {
        { "wrong client id", new JsonObject { ["ClientId"] = "someotherclient", ["Username"] = "c@example.org", ["Password"] = PoolHost.Password }, "ResourceNotFoundException" },
        { "no user name", new JsonObject { ["ClientId"] = PoolHost.ClientId, ["Password"] = PoolHost.Password }, "InvalidParameterException" },
        { "user name not an e-mail", new JsonObject { ["ClientId"] = PoolHost.ClientId, ["Username"] = "carol", ["Password"] = PoolHost.Password }, "InvalidParameterException" },
        { "unknown attribute", new JsonObject { ["ClientId"] = PoolHost.ClientId, ["Username"] = "c@example.org", ["Password"] = PoolHost.Password,
            ["UserAttributes"] = new JsonArray(new JsonObject { ["Name"] = "shoe_size", ["Value"] = "9" }) }, "InvalidParameterException" },
        { "secret hash for a client without secret", new JsonObject { ["ClientId"] = PoolHost.ClientId, ["Username"] = "c@example.org",
            ["Password"] = PoolHost.Password, ["SecretHash"] = "abc=" }, "InvalidParameterException" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Malformed_sign_ups_are_refused(string why, JsonObject body, string type)
    {
        var reply = await pool.Call("SignUp", body);
        // Comes first to show the row's label on a mismatch; IsError then also checks the 400
        // status.
        Assert.True(reply.ErrorType == type, why);
        reply.IsError(type);
    }
}
