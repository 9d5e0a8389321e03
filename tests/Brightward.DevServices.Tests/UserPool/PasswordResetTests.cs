/*
 * Exercises the forgotten-password flow against a live local pool: a code is requested, read from
 * the mailbox and sent back with a new password. xUnit builds a new instance for each test, so
 * every test gets its own host, clock and confirmed user. The helpers fill in the client id and
 * user name, leaving a test to vary just the code or password. What a reset did is then observed
 * from outside, through later sign-ins, refreshes and the mailbox.
 */
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.UserPool;

public sealed class PasswordResetTests : IAsyncLifetime
{
    private const string Email = "hugo@example.org";
    private const string NewPassword = "Brand-New-Pass3";
    private readonly PoolHost pool = new();

    public async Task InitializeAsync()
    {
        await pool.InitializeAsync();
        await pool.CreateUser(Email);
    }

    public Task DisposeAsync() => pool.DisposeAsync();

    private Task<PoolReply> Forgot(string email = Email) =>
        pool.Call("ForgotPassword", new JsonObject { ["ClientId"] = PoolHost.ClientId, ["Username"] = email });

    private Task<PoolReply> Reset(string code, string password = NewPassword) =>
        pool.Call("ConfirmForgotPassword", new JsonObject
        {
            ["ClientId"] = PoolHost.ClientId,
            ["Username"] = Email,
            ["ConfirmationCode"] = code,
            ["Password"] = password,
        });

    [Fact]
    public async Task A_reset_replaces_the_password_and_ends_the_old_sessions()
    {
        // Must be taken before the reset, while the old password works; its refresh token later
        // shows that the session was revoked.
        var oldSession = await pool.Tokens(Email);
        var delivery = (await Forgot()).Ok()["CodeDeliveryDetails"]!;
        Assert.Equal("EMAIL", (string?)delivery["DeliveryMedium"]);
        var code = await pool.LatestCode(Email, "password-reset");

        Assert.Empty((await Reset(code)).Ok());

        (await pool.SignIn(Email)).IsError("NotAuthorizedException", "Incorrect username or password.");
        (await pool.SignIn(Email, NewPassword)).Ok();
        (await pool.Refresh((string)oldSession["RefreshToken"]!)).IsError("NotAuthorizedException", "Refresh Token has been revoked");
        (await Reset(code)).IsError("CodeMismatchException");
    }

    [Fact]
    public async Task A_reset_also_lifts_a_sign_in_lock()
    {
        // Five failures trip the lock, so the next line is refused despite the right password. The
        // clock stays still afterwards, which leaves the reset as the reason the last sign-in
        // passes.
        for (var i = 0; i < 5; i++) await pool.SignIn(Email, "Wrong-Password1");
        (await pool.SignIn(Email)).IsError("NotAuthorizedException", "Password attempts exceeded");

        (await Forgot()).Ok();
        (await Reset(await pool.LatestCode(Email, "password-reset"))).Ok();

        (await pool.SignIn(Email, NewPassword)).Ok();
    }

    [Fact]
    public async Task Wrong_expired_and_weak_resets_are_refused_and_keep_the_old_password()
    {
        (await Forgot()).Ok();
        var code = await pool.LatestCode(Email, "password-reset");

        (await Reset(code, "weakpass")).IsError("InvalidPasswordException", "Password did not conform with policy: Password must have uppercase characters");
        (await Reset(code == "000000" ? "111111" : "000000")).IsError("CodeMismatchException", "Invalid verification code provided, please try again.");
        // Neither refusal above used up the code: it now answers as expired, not as mismatched,
        // which is what a spent code gets.
        pool.Clock.Advance(TimeSpan.FromHours(25));
        (await Reset(code)).IsError("ExpiredCodeException", "Invalid code provided, please request a code again.");

        (await pool.SignIn(Email)).Ok();
    }

    [Fact]
    public async Task A_sign_up_code_does_not_reset_a_password()
    {
        var signUpCode = await pool.LatestCode(Email, "sign-up");
        (await Forgot()).Ok();

        // Two random six-digit codes can coincide, and then the sign-up code would rightly be
        // accepted, so the check is skipped in that case.
        if (signUpCode != await pool.LatestCode(Email, "password-reset"))
            (await Reset(signUpCode)).IsError("CodeMismatchException");
    }

    [Fact]
    public async Task Unconfirmed_users_are_sent_no_reset_code_and_are_answered_like_anyone_else()
    {
        (await pool.SignUp("ida@example.org")).Ok();
        var signUpCode = await pool.LatestCode("ida@example.org");

        var delivery = (await Forgot("ida@example.org")).Ok()["CodeDeliveryDetails"]!;

        Assert.Equal("i***@e***", (string?)delivery["Destination"]);
        // An unchanged newest sign-up code shows that the request did not quietly send another
        // confirmation mail; the check below rules out mail for other purposes.
        Assert.Equal(signUpCode, await pool.LatestCode("ida@example.org"));
        var mailbox = JsonNode.Parse(await pool.Get("/dev/mailbox?format=json&address=ida@example.org"))!.AsArray();
        Assert.DoesNotContain(mailbox, e => (string?)e!["purpose"] != "sign-up");
    }
}
