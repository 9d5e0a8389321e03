/*
 * Checks how the pool confirms a new account by mailed code: success, mismatch, expiry, the limits
 * on attempts and resends, and the answers for unknown addresses. Each test starts from
 * InitializeAsync, which signs up one address and leaves it unconfirmed with one code in the
 * mailbox. Tests read codes through LatestCode and pass time by advancing the pool's clock, so
 * nothing waits. That first sign-up counts towards the hourly limit on codes, which matters when
 * adding resends.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.UserPool;

public sealed class ConfirmationTests : IAsyncLifetime
{
    private const string Email = "dana@example.org";
    private readonly PoolHost pool = new();

    public async Task InitializeAsync()
    {
        await pool.InitializeAsync();
        (await pool.SignUp(Email)).Ok();
    }

    public Task DisposeAsync() => pool.DisposeAsync();

    private Task<PoolReply> Resend(string email = Email) =>
        pool.Call("ResendConfirmationCode", new JsonObject { ["ClientId"] = PoolHost.ClientId, ["Username"] = email });

    /// <summary>
    /// Adds one modulo a million and pads to six digits, so the result is well formed yet never
    /// equal to the input: "000041" gives "000042" and "999999" wraps to "000000".
    /// </summary>
    private static string Wrong(string code) => ((int.Parse(code, CultureInfo.InvariantCulture) + 1) % 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

    [Fact]
    public async Task The_mailed_code_confirms_once_and_the_user_can_then_sign_in()
    {
        (await pool.SignIn(Email)).IsError("UserNotConfirmedException", "User is not confirmed.");
        var code = await pool.LatestCode(Email);

        // Success is an empty JSON object, so there must be no members in the body.
        Assert.Empty((await pool.Confirm(Email, code)).Ok());

        (await pool.SignIn(Email)).Ok();
        (await pool.Confirm(Email, code)).IsError("NotAuthorizedException", "User cannot be confirmed. Current status is CONFIRMED");
    }

    [Fact]
    public async Task A_wrong_code_is_a_mismatch()
    {
        // The same code is tried again after the miss, which shows that one wrong attempt does not
        // use it up.
        var code = await pool.LatestCode(Email);

        (await pool.Confirm(Email, Wrong(code))).IsError("CodeMismatchException", "Invalid verification code provided, please try again.");
        (await pool.Confirm(Email, code)).Ok();
    }

    [Fact]
    public async Task A_code_past_its_lifetime_has_expired()
    {
        var code = await pool.LatestCode(Email);
        // Expiry is judged by the pool's clock, so moving it 25 hours is enough to outlive the
        // code.
        pool.Clock.Advance(TimeSpan.FromHours(25));

        (await pool.Confirm(Email, code)).IsError("ExpiredCodeException", "Invalid code provided, please request a code again.");
    }

    [Fact]
    public async Task Too_many_wrong_codes_withdraw_the_code_until_a_new_one_is_sent()
    {
        var code = await pool.LatestCode(Email);
        // Five misses are each answered as a mismatch; after them even the right code is refused
        // with the limit error, until a resend brings a new code with fresh attempts.
        for (var i = 0; i < 5; i++)
            (await pool.Confirm(Email, Wrong(code))).IsError("CodeMismatchException");

        (await pool.Confirm(Email, code)).IsError("LimitExceededException", "Attempt limit exceeded, please try after some time.");

        (await Resend()).Ok();
        (await pool.Confirm(Email, await pool.LatestCode(Email))).Ok();
    }

    [Fact]
    public async Task Resending_replaces_the_code()
    {
        var first = await pool.LatestCode(Email);
        var delivery = (await Resend()).Ok()["CodeDeliveryDetails"]!;
        var second = await pool.LatestCode(Email);

        Assert.Equal("d***@e***", (string?)delivery["Destination"]);
        // Two codes can happen to be equal. The first would then be valid, and trying it would
        // confirm the user and spoil the steps below.
        if (first != second)
            (await pool.Confirm(Email, first)).IsError("CodeMismatchException");
        (await pool.Confirm(Email, second)).Ok();
        (await Resend()).IsError("InvalidParameterException", "User is already confirmed.");
    }

    [Fact]
    public async Task Resending_is_limited_per_hour()
    {
        // the sign-up sent the first of five codes allowed in the window
        for (var i = 0; i < 4; i++) (await Resend()).Ok();

        (await Resend()).IsError("LimitExceededException");

        // One minute past the hour, so the earlier sends have left the window and a resend is
        // allowed again.
        pool.Clock.Advance(TimeSpan.FromMinutes(61));
        (await Resend()).Ok();
    }

    /// <summary>
    /// Pools made today prevent user-existence errors: an unknown address gets the answer a known one would get for
    /// the same request (a wrong code is a wrong code; a code "is sent" to the masked address), and nothing is stored.
    /// </summary>
    [Theory]
    [InlineData("ConfirmSignUp", "CodeMismatchException")]
    [InlineData("ConfirmForgotPassword", "CodeMismatchException")]
    [InlineData("ResendConfirmationCode", null)]
    [InlineData("ForgotPassword", null)]
    public async Task Unknown_users_get_the_answer_a_known_user_would_get(string operation, string? error)
    {
        // One body serves all four operations, so known and unknown addresses differ in nothing
        // but the user name.
        JsonObject Body(string email) => new()
        {
            ["ClientId"] = PoolHost.ClientId,
            ["Username"] = email,
            ["ConfirmationCode"] = "123456",
            ["Password"] = "New-Password9",
        };
        // A known address in the state where the same operation is allowed: unconfirmed for the sign-up operations, confirmed for the reset.
        var known = operation is "ConfirmSignUp" or "ResendConfirmationCode" ? "pending-known@example.org" : "known@example.org";
        // CreateUser gives a confirmed account, while SignUp alone leaves it waiting for its code.
        if (known == "known@example.org") await pool.CreateUser(known);
        else (await pool.SignUp(known)).Ok();

        var forKnown = await pool.Call(operation, Body(known));
        var forUnknown = await pool.Call(operation, Body("nobody@example.org"));

        Assert.Equal(forKnown.Status, forUnknown.Status);
        Assert.Equal(forKnown.ErrorType, forUnknown.ErrorType);
        Assert.Equal(forKnown.Message, forUnknown.Message);
        // The comparisons above would still pass if both answers changed together, so the error
        // name is pinned as well; null stands for success.
        Assert.Equal(error, forUnknown.ErrorType);
        // The mask depends on the address asked about, so it is checked by itself and not compared
        // with the known user's reply.
        if (error is null)
            Assert.Equal("n***@e***", (string?)forUnknown.Body["CodeDeliveryDetails"]!["Destination"]);
        // The reply may claim a code was sent, but the mailbox for the unknown address must stay
        // empty.
        Assert.Empty(JsonNode.Parse(await pool.Get("/dev/mailbox?format=json&address=nobody@example.org"))!.AsArray());
    }
}
