/*
 * Runs the project's own client and SRP authenticator against a local pool over HTTP, which checks
 * requests, sign-in and error handling from the caller's side. One test walks a single account
 * from sign-up to password reset, each step using what the step before returned or mailed; the
 * other provokes errors and compares what the client throws. The client needs the pool's address,
 * so it is made only after the pool has started, and it is disposed before the pool.
 */
using Brightward.UserPool;
using Brightward.UserPool.Model;

namespace Brightward.DevServices.Tests.UserPool;

/// <summary>The project's own user-pool client against the local pool: the flow the game runs, end to end.</summary>
public sealed class ClientInteropTests : IAsyncLifetime
{
    /// <summary>
    /// Written with capitals, so the whole flow is run with a mixed-case address.
    /// </summary>
    private const string Email = "Nia.Participant@example.org";
    private readonly PoolHost pool = new();
    private UserPoolClient client = null!;
    private SrpAuthenticator srp = null!;

    public async Task InitializeAsync()
    {
        await pool.InitializeAsync();
        client = new UserPoolClient(new Uri(pool.BaseAddress + "/"), "us-east-1", PoolHost.ClientId);
        // The authenticator gets the pool's clock, so both ends of the sign-in go by the same
        // time.
        srp = new SrpAuthenticator(client, "us-east-1_LocalPool", pool.Clock);
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await pool.DisposeAsync();
    }

    [Fact]
    public async Task Register_confirm_sign_in_look_up_refresh_and_reset()
    {
        var signUp = await client.SignUpAsync(Email, PoolHost.Password,
        [
            new AttributeType("email", Email), new AttributeType("custom:device_id", "device-42"),
            new AttributeType("custom:device_type", "android"), new AttributeType("custom:data_consent", "1"),
        ]);
        await client.ConfirmSignUpAsync(Email, await pool.LatestCode(Email));

        var tokens = await srp.SignInAsync(Email, PoolHost.Password);
        var user = await client.GetUserAsync(tokens.AccessToken!);
        Assert.Equal(signUp.UserSub, user.FindAttribute("sub"));
        Assert.Equal("device-42", user.FindAttribute("custom:device_id"));
        // The ID token must verify with nothing but the key set the pool publishes.
        Assert.NotNull(JwksVerifier.Verify(tokens.IdToken!, pool.Host.Context.JwksJson()));

        var refreshed = await srp.RefreshAsync(tokens.RefreshToken!, Email);
        // A refresh returns no new refresh token, so a caller has to keep the one from the
        // sign-in.
        Assert.Null(refreshed.RefreshToken);
        Assert.NotNull(refreshed.IdToken);

        await client.ForgotPasswordAsync(Email);
        // The second argument picks the reset code, since the sign-up code was mailed to the same
        // address.
        await client.ConfirmForgotPasswordAsync(Email, await pool.LatestCode(Email, "password-reset"), "Another-Pass5");
        Assert.NotNull((await srp.SignInAsync(Email, "Another-Pass5")).AccessToken);
    }

    [Fact]
    public async Task The_client_surfaces_the_pools_error_names_and_messages()
    {
        // The account must exist first, or neither the wrong password nor the taken name would be
        // what is tested.
        await pool.CreateUser(Email);

        var wrong = await Assert.ThrowsAsync<UserPoolException>(() => srp.SignInAsync(Email, "Wrong-Password1"));
        var taken = await Assert.ThrowsAsync<UserPoolException>(() => client.SignUpAsync(Email, PoolHost.Password));
        var weak = await Assert.ThrowsAsync<UserPoolException>(() => client.SignUpAsync("new@example.org", "short"));
        // No reset was asked for in this test, and the answer is still a plain code mismatch.
        var code = await Assert.ThrowsAsync<UserPoolException>(() => client.ConfirmForgotPasswordAsync(Email, "000000", "Another-Pass5"));

        Assert.Equal(("NotAuthorizedException", "Incorrect username or password."), (wrong.ErrorType, wrong.Message));
        Assert.Equal(("UsernameExistsException", "User already exists"), (taken.ErrorType, taken.Message));
        Assert.Equal(("InvalidPasswordException", "Password did not conform with policy: Password not long enough"), (weak.ErrorType, weak.Message));
        Assert.Equal("CodeMismatchException", code.ErrorType);
    }
}
