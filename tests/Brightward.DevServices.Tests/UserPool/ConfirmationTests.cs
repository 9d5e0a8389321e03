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

    private static string Wrong(string code) => ((int.Parse(code) + 1) % 1_000_000).ToString("D6");

    [Fact]
    public async Task The_mailed_code_confirms_once_and_the_user_can_then_sign_in()
    {
        (await pool.SignIn(Email)).IsError("UserNotConfirmedException", "User is not confirmed.");
        var code = await pool.LatestCode(Email);

        Assert.Empty((await pool.Confirm(Email, code)).Ok());

        (await pool.SignIn(Email)).Ok();
        (await pool.Confirm(Email, code)).IsError("NotAuthorizedException", "User cannot be confirmed. Current status is CONFIRMED");
    }

    [Fact]
    public async Task A_wrong_code_is_a_mismatch()
    {
        var code = await pool.LatestCode(Email);

        (await pool.Confirm(Email, Wrong(code))).IsError("CodeMismatchException", "Invalid verification code provided, please try again.");
        (await pool.Confirm(Email, code)).Ok();
    }

    [Fact]
    public async Task A_code_past_its_lifetime_has_expired()
    {
        var code = await pool.LatestCode(Email);
        pool.Clock.Advance(TimeSpan.FromHours(25));

        (await pool.Confirm(Email, code)).IsError("ExpiredCodeException", "Invalid code provided, please request a code again.");
    }

    [Fact]
    public async Task Too_many_wrong_codes_withdraw_the_code_until_a_new_one_is_sent()
    {
        var code = await pool.LatestCode(Email);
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

        pool.Clock.Advance(TimeSpan.FromMinutes(61));
        (await Resend()).Ok();
    }

    [Theory]
    [InlineData("ConfirmSignUp")]
    [InlineData("ResendConfirmationCode")]
    [InlineData("ForgotPassword")]
    [InlineData("ConfirmForgotPassword")]
    public async Task Unknown_users_are_not_found(string operation)
    {
        var body = new JsonObject
        {
            ["ClientId"] = PoolHost.ClientId,
            ["Username"] = "nobody@example.org",
            ["ConfirmationCode"] = "123456",
            ["Password"] = "New-Password9",
        };

        (await pool.Call(operation, body)).IsError("UserNotFoundException", "Username/client id combination not found.");
    }
}
