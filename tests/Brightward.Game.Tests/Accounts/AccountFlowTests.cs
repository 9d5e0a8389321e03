/*
 * Plays the account screens as a participant would, with registration, code confirmation, sign-in,
 * silent start and password reset, against a local user pool over HTTP. A test usually steps once
 * to start the flow, types and clicks, calls SettleQuery to let the pool's answer come in, and
 * then checks the visible screen, the operations sent, the events raised and the log. The rig's
 * Http object records operations and can hold back or fail an answer, which makes states in
 * mid-call testable. Sign-in state is read from static members such as LoginFlowManager and
 * CredentialManager, not from the rig.
 */
using System.Text.Json.Nodes;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Accounts;

/// <summary>The account flow against the local user pool over real HTTP.</summary>
public sealed class AccountFlowTests(LocalPool pool) : IClassFixture<LocalPool>, IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test, so this holds one
    /// test's rigs and Dispose clears them up afterwards. The pool is shared by the whole class,
    /// which is why tests ask it for new e-mail addresses.
    /// </summary>
    readonly List<AccountsRig> rigs = new();

    public void Dispose()
    {
        foreach (var r in rigs) r.Dispose();
    }

    /// <summary>
    /// Registers the rig for disposal, so a test that fails halfway still has it cleaned up.
    /// </summary>
    AccountsRig NewRig()
    {
        var rig = new AccountsRig(pool);
        rigs.Add(rig);
        return rig;
    }

    /// <summary>
    /// An answer already there when the call starts (no pool configured: the call fails at once) is read in the
    /// same frame as one that takes a while, so a host that waits for the calls between frames (the simulator)
    /// replays a seed frame for frame, however quickly the pool happens to answer.
    /// </summary>
    [Fact]
    public void An_answer_at_hand_is_read_in_the_same_frame_as_one_that_takes_a_while()
    {
        // Signs in and counts the frames until an error text appears. Between frames it waits for
        // the calls in flight, so the count does not depend on how long the pool takes; after 60
        // frames it gives up and the check below fails.
        int FramesToAnswer(AccountsRig rig, Action afterClick)
        {
            rig.Step();
            rig.SignIn(pool.NewEmail("frames"), LocalPool.Password);
            afterClick();
            int frames = 0;
            while (rig.Login.errorDisplay.text.Length == 0 && frames < 60)
            {
                // WhenAny completes without rethrowing the call's own exception, so a call that
                // failed counts as answered here; only a wait of more than 30 s fails the test.
                foreach (var call in rig.Flow.callsInFlight) Assert.True(Task.WhenAny(call).Wait(TimeSpan.FromSeconds(30)));
                rig.Step();
                frames++;
            }
            Assert.NotEqual("", rig.Login.errorDisplay.text);
            return frames;
        }

        // Built without a pool, so it is added to the list by hand instead of through NewRig.
        var unconfigured = new AccountsRig();
        rigs.Add(unconfigured);
        int atHand = FramesToAnswer(unconfigured, () => { });

        var slow = NewRig();
        slow.Http.Fail("InitiateAuth", "InternalErrorException", "An internal error occurred.");
        // Holds the answer back so that the call is certainly still in flight after the click,
        // which the callback checks before it releases it.
        slow.Http.Hold();
        int later = FramesToAnswer(slow, () =>
        {
            Assert.NotEmpty(slow.Flow.callsInFlight);
            slow.Http.Release();
        });

        Assert.Equal(later, atHand);
    }

    [Fact]
    public async Task New_participant_registers_confirms_is_signed_in_and_next_start_signs_in_silently()
    {
        var rig = NewRig();
        var email = pool.NewEmail("new");
        const string password = "Bright-Day7";

        // Start: nothing stored, so no call and the loading image goes.
        rig.Step();
        Assert.Empty(rig.Http.Operations);
        Assert.False(AccountsRig.Shown(rig.Registration.loadingScreen));
        Assert.True(AccountsRig.Shown(rig.Registration));

        // Register: the four attributes in order.
        rig.Register(email, password);
        // Lets the pending query finish; the screens are checked only after that.
        rig.SettleQuery();
        Assert.True(AccountsRig.Shown(rig.Confirmation));
        Assert.False(AccountsRig.Shown(rig.Registration));
        // Reads the request that was really sent and keeps the list order, so the comparison
        // covers names, values and their sequence.
        var attributes = JsonNode.Parse(rig.Http.BodyOf("SignUp"))!["UserAttributes"]!.AsArray()
            .Select(a => ((string)a!["Name"]!, (string)a["Value"]!)).ToList();
        Assert.Equal([("email", email), ("custom:device_id", Platform.appInfo.deviceId), ("custom:device_type", "android"),
            ("custom:data_consent", "1")], attributes);

        // Confirm with the mailed code: the sign-in follows on its own.
        rig.Type(rig.Confirmation.codeInput, await pool.LatestCode(email));
        rig.Click(rig.Confirmation, "ConfirmButton");
        rig.SettleQuery();

        Assert.True(LoginFlowManager.loginSuccessful);
        Assert.Equal(["LoginSuccess", "PushNotificationsRequest"], rig.Raised);
        Assert.True(Guid.TryParse(CredentialManager.userid, out _));
        Assert.Equal(email, SaveData.GetEmail());
        Assert.False(AccountsRig.Shown(rig.Confirmation) || AccountsRig.Shown(rig.Login) || AccountsRig.Shown(rig.Registration));
        // The exact list also shows that nothing else was sent, and that one tap on confirm led
        // through the sign-in to the user lookup.
        Assert.Equal(["SignUp", "ConfirmSignUp", "InitiateAuth", "RespondToAuthChallenge", "GetUser"], rig.Http.Operations);

        // The log names the user and holds neither token nor the password.
        var refreshToken = Platform.protectedStorage.Read();
        Assert.False(string.IsNullOrEmpty(refreshToken));
        Assert.Contains(rig.Game.Log.Messages, m => m.Contains(CredentialManager.userid, StringComparison.Ordinal));
        foreach (var secret in new[] { LoginFlowManager.jsonIdToken, LoginFlowManager.jsonAccessToken, refreshToken!, password })
        {
            Assert.NotEqual("", secret);
            Assert.DoesNotContain(rig.Game.Log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
        }

        // Next start: the stored token signs in silently behind the loading image, with the spinner turning.
        var firstUser = CredentialManager.userid;
        // Cleared so that the check after the second start sees only the events of that start.
        rig.Raised.Clear();
        // The pool's answer waits, so the frames below see the sign-in in progress however fast the pool is.
        rig.Http.Hold();
        rig.Reload();
        rig.Step();
        // The flag was true before the reload, so this also checks that a new start does not carry
        // over the earlier success.
        Assert.False(LoginFlowManager.loginSuccessful);
        Assert.True(LoginFlowManager.queryingServer);
        Assert.True(AccountsRig.Shown(rig.Registration.loadingScreen));
        var spinner = rig.Game.Scene.FindComponent<LoadingAnimation>()!;
        rig.Step();
        Assert.True(spinner.icon!.enabled);
        Assert.NotEqual(0f, spinner.sceneObject.rotationZ);

        rig.Http.Release();
        rig.SettleQuery();
        Assert.True(LoginFlowManager.loginSuccessful);
        Assert.Equal(firstUser, CredentialManager.userid);
        Assert.Equal(["LoginSuccess", "PushNotificationsRequest"], rig.Raised);
        // Skips the five operations of the first start. Signing in with the stored token needs no
        // challenge, so only two calls follow.
        Assert.Equal(["InitiateAuth", "GetUser"], rig.Http.Operations.Skip(5));
        Assert.Equal(refreshToken, Platform.protectedStorage.Read());
        Assert.False(AccountsRig.Shown(rig.Registration));
        // The spinner goes off in a frame after the sign-in has ended, so one more step is needed.
        rig.Step();
        Assert.False(spinner.icon.enabled);
    }

    /// <summary>
    /// Each row leaves out one of the two values, so either one alone must not start a sign-in.
    /// </summary>
    [Theory]
    [InlineData("", "a-token")]
    [InlineData("someone@example.org", "")]
    public void Start_without_both_stored_email_and_token_calls_nothing(string storedEmail, string storedToken)
    {
        var rig = NewRig();
        // Both values are stored before the first step because the flow looks for them when it
        // starts.
        SaveData.SaveEmail(storedEmail);
        Platform.protectedStorage.Write(storedToken);

        rig.Step(3);

        Assert.Empty(rig.Http.Operations);
        Assert.False(LoginFlowManager.queryingServer);
        Assert.False(AccountsRig.Shown(rig.Registration.loadingScreen));
    }

    [Fact]
    public void A_stored_token_the_pool_refuses_falls_back_to_the_sign_in_screen()
    {
        var rig = NewRig();
        SaveData.SaveEmail("someone@example.org");
        Platform.protectedStorage.Write("not-a-refresh-token");

        rig.Step();
        rig.SettleQuery();

        Assert.True(AccountsRig.Shown(rig.Login));
        Assert.False(AccountsRig.Shown(rig.Registration));
        // The participant sees a general sentence asking for a new sign-in, while the log keeps
        // the pool's own message.
        Assert.Equal(AccountMessages.SignInAgain, rig.Login.errorDisplay.text);
        Assert.Contains(rig.Game.Log.Lines, l => l.level == LogLevel.Error && l.message.Contains("Invalid Refresh Token.", StringComparison.Ordinal));
        // The stored address is filled in, so only the password has to be typed.
        Assert.Equal("someone@example.org", rig.Login.emailAddressField.text);
        Assert.False(LoginFlowManager.loginSuccessful);
        Assert.Empty(rig.Raised);
    }

    [Fact]
    public async Task A_second_tap_while_signing_in_does_nothing()
    {
        var email = pool.NewEmail("twice");
        await pool.CreateUser(email);
        var rig = NewRig();
        rig.Step();

        // Keeps the first sign-in pending, so the second tap is sure to arrive while a query is
        // running.
        rig.Http.Hold();
        rig.SignIn(email, LocalPool.Password);
        rig.Step(3);
        Assert.True(LoginFlowManager.queryingServer);
        rig.Click(rig.Login, "SignInButton");
        rig.Step(3);
        rig.Http.Release();
        rig.SettleQuery();

        // One request and one set of events show that the second tap was dropped and not queued
        // for later.
        Assert.Equal(1, rig.Http.Count("InitiateAuth"));
        Assert.Equal(["LoginSuccess", "PushNotificationsRequest"], rig.Raised);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum WrongInput { Password, Code, WeakPassword }

    // The participant reads a short sentence of ours; the log keeps the service's own words.
    [Theory]
    [InlineData(WrongInput.Password, "Incorrect username or password.", AccountMessages.WrongCredentials)]
    [InlineData(WrongInput.Code, "Invalid verification code provided, please try again.", AccountMessages.WrongCode)]
    [InlineData(WrongInput.WeakPassword,
        "1 validation error detected: Value at 'password' failed to satisfy constraint: Member must satisfy regular expression pattern: ^[\\S]+.*[\\S]+$",
        AccountMessages.CheckPassword)]
    public async Task The_pool_refusing_shows_a_sentence_for_participants_on_the_screen_that_asked_and_logs_its_message(
        WrongInput wrong, string message, string sentence)
    {
        var rig = NewRig();
        var email = pool.NewEmail("wrong");
        rig.Step();
        Component screen;
        switch (wrong)
        {
            case WrongInput.Password:
                // The account exists and is confirmed, so the password is the only thing wrong.
                await pool.CreateUser(email);
                rig.SignIn(email, "Not-The-One9");
                screen = rig.Login;
                break;
            case WrongInput.Code:
                rig.Register(email, "Bright-Day7");
                rig.SettleQuery();
                var code = await pool.LatestCode(email);
                // Picks a code that is certain to be wrong: 000000, unless that happens to be the
                // real one, then 111111.
                rig.Type(rig.Confirmation.codeInput, code == "000000" ? "111111" : "000000");
                rig.Click(rig.Confirmation, "ConfirmButton");
                screen = rig.Confirmation;
                break;
            default:
                // Every character the game counts as special the pool counts too; a closing space passes only the game's rules.
                rig.Register(email, "Bright-Day7 ");
                screen = rig.Registration;
                break;
        }
        rig.SettleQuery();

        Assert.True(AccountsRig.Shown(screen));
        // Each screen keeps its message in a field of its own, so the text is read according to
        // the type of screen.
        var shown = screen switch
        {
            LoginScreen l => l.errorDisplay.text,
            ConfirmationCodeScreen c => c.errorMessageDisplay.text,
            _ => ((RegistrationScreen)screen).errorDisplay.text,
        };
        Assert.Equal(sentence, shown);
        // A refused code is cleared from the input so the next one can be typed straight away;
        // this is checked for the code screen only.
        if (screen is ConfirmationCodeScreen confirmation) Assert.Equal("", confirmation.codeInput.text);
        Assert.False(LoginFlowManager.loginSuccessful);
        Assert.Empty(rig.Raised);
        Assert.Contains(rig.Game.Log.Lines, l => l.level == LogLevel.Error && l.message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Resend_from_the_reset_screen_after_an_unconfirmed_registration_resends_the_sign_up_code()
    {
        var rig = NewRig();
        var email = pool.NewEmail("resend");
        rig.Step();
        rig.Register(email, "Bright-Day7");
        rig.SettleQuery();

        // Switches screens through the flow directly, so the test does not depend on which links
        // lead there.
        rig.Flow.ShowLoginScreen();
        rig.Flow.ShowInitPasswordResetScreen();
        rig.Type(rig.ResetRequest.emailAddressField, email);
        rig.Click(rig.ResetRequest, "SendCodeButton");
        rig.SettleQuery();
        Assert.True(AccountsRig.Shown(rig.PasswordReset));
        rig.Click(rig.PasswordReset, "ResendCodeLink");
        rig.SettleQuery();

        // The account is still unconfirmed, so the resend goes out as a sign-up code; the single
        // ForgotPassword comes from the send button before it.
        Assert.Equal(1, rig.Http.Count("ResendConfirmationCode"));
        Assert.Equal(1, rig.Http.Count("ForgotPassword"));
        // One code from the registration and one from the resend.
        Assert.Equal(2, (await pool.Codes(email, "sign-up")).Count);
    }

    [Fact]
    public async Task A_password_reset_shows_the_sign_in_screen_and_does_not_sign_in()
    {
        var email = pool.NewEmail("reset");
        await pool.CreateUser(email);
        var rig = NewRig();
        rig.Step();

        rig.Click(rig.Registration, "ToSignInLink");
        rig.Click(rig.Login, "ForgotPasswordLink");
        rig.Type(rig.ResetRequest.emailAddressField, email);
        rig.Click(rig.ResetRequest, "SendCodeButton");
        // The password-reset screen comes at once, before the pool has answered.
        Assert.True(AccountsRig.Shown(rig.PasswordReset));
        Assert.False(AccountsRig.Shown(rig.ResetRequest));
        rig.SettleQuery();

        // Asks for the reset code by kind, so a code sent for another purpose cannot be taken by
        // mistake.
        rig.Type(rig.PasswordReset.confirmationCode, await pool.LatestCode(email, "password-reset"));
        rig.Type(rig.PasswordReset.passwordField, "Fresh-Start8");
        rig.Click(rig.PasswordReset, "SavePasswordButton");
        rig.SettleQuery();

        Assert.True(AccountsRig.Shown(rig.Login));
        Assert.False(AccountsRig.Shown(rig.PasswordReset));
        Assert.False(LoginFlowManager.loginSuccessful);
        Assert.Empty(rig.Raised);
        // No sign-in request went out: after a reset the participant has to sign in with the new
        // password.
        Assert.Equal(0, rig.Http.Count("InitiateAuth"));
        // The pending reset is forgotten once it has succeeded.
        Assert.Null(rig.Flow.forgotPasswordRequest);

        // The new password is the one that works now.
        rig.SignIn(email, "Fresh-Start8");
        rig.SettleQuery();
        Assert.True(LoginFlowManager.loginSuccessful);
    }

    [Fact]
    public async Task A_failing_user_lookup_leaves_the_sign_in_screen_usable_with_a_message()
    {
        var email = pool.NewEmail("lookup");
        await pool.CreateUser(email);
        var rig = NewRig();
        rig.Step();
        // Only the user lookup fails: the pool accepts the password, but the sign-in is not
        // complete until the user is loaded.
        rig.Http.Fail("GetUser", "InternalErrorException", "An internal error occurred.");

        rig.SignIn(email, LocalPool.Password);
        rig.SettleQuery();

        Assert.True(AccountsRig.Shown(rig.Login));
        Assert.Equal(AccountMessages.AccountNotLoaded, rig.Login.errorDisplay.text);
        Assert.Contains(rig.Game.Log.Lines, l => l.level == LogLevel.Error && l.message.Contains("An internal error occurred.", StringComparison.Ordinal));
        Assert.False(LoginFlowManager.loginSuccessful);
        // A sign-in that stops halfway must not leave a user id behind.
        Assert.Equal("", CredentialManager.userid);
        Assert.Empty(rig.Raised);

        // Nothing is left pending: the next tap goes out.
        rig.Click(rig.Login, "SignInButton");
        rig.SettleQuery();
        Assert.Equal(2, rig.Http.Count("InitiateAuth"));
    }

    [Fact]
    public async Task Signing_in_to_an_unconfirmed_account_leads_to_the_code_screen_and_on_to_a_sign_in()
    {
        var email = pool.NewEmail("unconfirmed");
        // Creates the account with its code still outstanding, as if the participant had left
        // before entering it.
        await pool.CreateUser(email, confirm: false);
        var rig = NewRig();
        rig.Step();

        // The password is right, so the missing confirmation is the only reason for the pool to
        // refuse.
        rig.SignIn(email, LocalPool.Password);
        rig.SettleQuery();
        Assert.True(AccountsRig.Shown(rig.Confirmation));
        Assert.Equal(AccountMessages.NotConfirmed, rig.Confirmation.errorMessageDisplay.text);

        rig.Click(rig.Confirmation, "ResendCodeLink");
        rig.SettleQuery();
        Assert.Equal(1, rig.Http.Count("ResendConfirmationCode"));
        // Read after the resend, so the latest code is the one just sent.
        rig.Type(rig.Confirmation.codeInput, await pool.LatestCode(email));
        rig.Click(rig.Confirmation, "ConfirmButton");
        rig.SettleQuery();

        // Confirming goes straight on to the sign-in, without the password being typed a second
        // time.
        Assert.True(LoginFlowManager.loginSuccessful);
        Assert.Equal(["LoginSuccess", "PushNotificationsRequest"], rig.Raised);
    }
}
