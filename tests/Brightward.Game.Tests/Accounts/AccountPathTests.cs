using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Accounts;

/// <summary>
/// Every account path ends on a screen that says what happened: a failed lookup after the silent sign-in, a
/// password saved while its code is on the way, a changed password, a new code, a mistyped address, a log-out,
/// the privacy terms. Against the local user pool over real HTTP.
/// </summary>
public sealed class AccountPathTests(LocalPool pool) : IClassFixture<LocalPool>, IDisposable
{
    readonly List<AccountsRig> rigs = new();

    public void Dispose()
    {
        foreach (var r in rigs) r.Dispose();
    }

    AccountsRig NewRig(string? termsUrl = null, string? mailbox = null)
    {
        var rig = new AccountsRig(pool, termsUrl);
        var inner = Platform.setting;
        Platform.setting = key => key == LoginFlowManager.MailboxPageSetting ? mailbox : inner(key);
        rigs.Add(rig);
        return rig;
    }

    static string Shown(TextInput field) => field.text;

    [Fact]
    public async Task A_new_code_asked_while_the_confirmed_account_signs_in_leaves_no_account_screen_over_the_home_screen()
    {
        var email = pool.NewEmail("late-resend");
        var rig = NewRig();
        rig.Step();
        rig.Register(email, LocalPool.Password);
        rig.SettleQuery();
        rig.Type(rig.Confirmation.codeInput, await pool.LatestCode(email));
        rig.Click(rig.Confirmation, "ConfirmButton");
        // The confirmation may be answered before we look; the flow reads it in the next frame either way.
        foreach (var call in rig.Flow.callsInFlight) await call;
        Assert.Equal(1, rig.Http.Count("ConfirmSignUp"));

        // Confirmed, and the sign-in that follows waits at the pool: "Send a new code" now asks for a reset code.
        rig.Http.Hold();
        rig.Step();
        Assert.Null(rig.Flow.signUpRequest);
        rig.Click(rig.Confirmation, "ResendCodeLink");
        Assert.True(AccountsRig.Shown(rig.PasswordReset));
        Assert.False(AccountsRig.Shown(rig.Confirmation));
        rig.Http.Release();
        rig.Settle(() => rig.Raised.Contains("LoginSuccess") && rig.Flow.callsInFlight.Count == 0 && !LoginFlowManager.queryingServer);
        rig.Step();

        Assert.True(LoginFlowManager.loginSuccessful);
        Assert.DoesNotContain(rig.Flow.screens, AccountsRig.Shown);
    }

    [Fact]
    public async Task A_failed_lookup_after_the_silent_sign_in_takes_the_loading_image_away_and_says_so()
    {
        // Arrange: a participant signed in once, so the next start signs in silently
        var email = pool.NewEmail("lookup");
        await pool.CreateUser(email);
        var rig = NewRig();
        rig.Step();
        rig.SignIn(email, LocalPool.Password);
        rig.SettleQuery();
        Assert.True(LoginFlowManager.loginSuccessful);

        // Act: the next start, whose user lookup fails
        rig.Http.Fail("GetUser", "InternalErrorException", "An internal error occurred.");
        // The pool's answer waits, so the frame below sees the sign-in in progress however fast the pool is.
        rig.Http.Hold();
        rig.Reload();
        rig.Step();
        Assert.True(AccountsRig.Shown(rig.Registration.loadingScreen));
        rig.Http.Release();
        rig.SettleQuery();

        // Assert: the sign-in screen with the message, and no cover left behind
        Assert.True(AccountsRig.Shown(rig.Login));
        Assert.Equal(AccountMessages.AccountNotLoaded, rig.Login.errorDisplay.text);
        Assert.False(AccountsRig.Shown(rig.Registration.loadingScreen));
        rig.Click(rig.Login, "ToRegistrationLink");
        Assert.True(AccountsRig.Shown(rig.Registration));
        Assert.False(rig.Registration.loadingScreen.sceneObject.activeSelfFlag);
    }

    [Fact]
    public async Task Save_password_pressed_while_the_code_is_requested_is_kept_and_sent_once_the_request_is_answered()
    {
        var email = pool.NewEmail("early");
        await pool.CreateUser(email);
        var rig = NewRig();
        rig.Step();
        rig.Click(rig.Registration, "ToSignInLink");
        rig.Click(rig.Login, "ForgotPasswordLink");
        rig.Type(rig.ResetRequest.emailAddressField, email);

        // The code request is held at the service while the participant goes on.
        rig.Http.Hold();
        rig.Click(rig.ResetRequest, "SendCodeButton");
        rig.Step();
        rig.Type(rig.PasswordReset.confirmationCode, "000000");
        rig.Type(rig.PasswordReset.passwordField, "Fresh-Start8");
        rig.Click(rig.PasswordReset, "SavePasswordButton");

        Assert.Equal(AccountMessages.WaitForCode, rig.PasswordReset.errorDisplay.text);
        Assert.Equal(0, rig.Http.Count("ConfirmForgotPassword"));
        rig.Http.Release();
        rig.SettleQuery();

        // The kept press went out after the request, with what was typed; its answer is on the screen.
        Assert.Equal(["ForgotPassword", "ConfirmForgotPassword"], rig.Http.Operations);
        Assert.Contains("\"ConfirmationCode\":\"000000\"", rig.Http.BodyOf("ConfirmForgotPassword"));
        Assert.True(AccountsRig.Shown(rig.PasswordReset));
        Assert.Equal(AccountMessages.WrongCode, rig.PasswordReset.errorDisplay.text);
    }

    [Fact]
    public async Task After_a_reset_the_sign_in_screen_says_the_password_was_changed_and_holds_no_old_password_or_error()
    {
        var email = pool.NewEmail("changed");
        await pool.CreateUser(email);
        var rig = NewRig();
        rig.Step();
        // A wrong password first: the red error and the typed password stay on the sign-in screen.
        rig.SignIn(email, "Not-The-One9");
        rig.SettleQuery();
        Assert.Equal(AccountMessages.WrongCredentials, rig.Login.errorDisplay.text);

        rig.Click(rig.Login, "ForgotPasswordLink");
        rig.Type(rig.ResetRequest.emailAddressField, email);
        rig.Click(rig.ResetRequest, "SendCodeButton");
        rig.SettleQuery();
        Assert.Equal(AccountMessages.CodeSent(email, null), rig.PasswordReset.errorDisplay.text);
        rig.Type(rig.PasswordReset.confirmationCode, await pool.LatestCode(email, "password-reset"));
        rig.Type(rig.PasswordReset.passwordField, "Fresh-Start8");
        rig.Click(rig.PasswordReset, "SavePasswordButton");
        rig.SettleQuery();

        Assert.True(AccountsRig.Shown(rig.Login));
        Assert.Equal(AccountMessages.PasswordChanged, rig.Login.errorDisplay.text);
        Assert.Equal(AccountWidgets.NoticeInk, rig.Login.errorDisplay.color);
        Assert.Equal(email, Shown(rig.Login.emailAddressField));
        Assert.Equal("", Shown(rig.Login.passwordField));

        // An input error after the notice is red again.
        rig.Click(rig.Login, "SignInButton");
        Assert.Equal(AccountWidgets.ErrorInk, rig.Login.errorDisplay.color);
    }

    [Fact]
    public async Task A_new_code_says_where_it_went_and_replaces_the_old_error()
    {
        var email = pool.NewEmail("resend");
        var rig = NewRig(mailbox: "http://127.0.0.1:5080/dev/mailbox");
        rig.Step();
        rig.Register(email, "Bright-Day7");
        rig.SettleQuery();
        var code = await pool.LatestCode(email);
        rig.Type(rig.Confirmation.codeInput, code == "000000" ? "111111" : "000000");
        rig.Click(rig.Confirmation, "ConfirmButton");
        rig.SettleQuery();
        Assert.Equal(AccountMessages.WrongCode, rig.Confirmation.errorMessageDisplay.text);

        rig.Click(rig.Confirmation, "ResendCodeLink");
        rig.SettleQuery();

        Assert.Equal("A new code was sent to " + email + ". Read it at http://127.0.0.1:5080/dev/mailbox",
            rig.Confirmation.errorMessageDisplay.text);
        Assert.Equal(AccountWidgets.NoticeInk, rig.Confirmation.errorMessageDisplay.color);
        Assert.Equal(2, (await pool.Codes(email)).Count);
    }

    [Fact]
    public async Task A_mistyped_address_can_be_corrected_from_the_code_screen()
    {
        var wrong = pool.NewEmail("typo");
        var right = pool.NewEmail("right");
        var rig = NewRig();
        rig.Step();
        rig.Register(wrong, "Bright-Day7");
        rig.SettleQuery();
        Assert.True(AccountsRig.Shown(rig.Confirmation));

        rig.Click(rig.Confirmation, "ChangeEmailLink");

        Assert.True(AccountsRig.Shown(rig.Registration));
        Assert.False(AccountsRig.Shown(rig.Confirmation));
        Assert.Equal(wrong, Shown(rig.Registration.emailAddress));
        rig.Register(right, "Bright-Day7");
        rig.SettleQuery();
        rig.Type(rig.Confirmation.codeInput, await pool.LatestCode(right));
        rig.Click(rig.Confirmation, "ConfirmButton");
        rig.SettleQuery();
        Assert.True(LoginFlowManager.loginSuccessful);
        Assert.Equal(right, SaveData.GetEmail());
    }

    [Fact]
    public async Task After_a_log_out_the_next_screen_is_the_sign_in_with_the_address_filled()
    {
        var email = pool.NewEmail("logout");
        await pool.CreateUser(email);
        var rig = NewRig();
        rig.Step();
        rig.SignIn(email, LocalPool.Password);
        rig.SettleQuery();

        // What the log-out does: forget the refresh token, reload the scene.
        SaveData.SaveRefreshToken("");
        rig.Reload();
        rig.Step();

        Assert.True(AccountsRig.Shown(rig.Login));
        Assert.False(AccountsRig.Shown(rig.Registration));
        Assert.Equal(email, Shown(rig.Login.emailAddressField));
        Assert.Equal(1, rig.Http.Count("InitiateAuth")); // only the first sign-in: none starts without the token
    }

    [Theory]
    [InlineData(true, "The privacy terms open in your browser: http://127.0.0.1:5080/legal/terms")]
    [InlineData(false, "No browser could be opened. The privacy terms are at http://127.0.0.1:5080/legal/terms")]
    public void Reading_the_privacy_terms_always_says_where_they_are(bool browserOpens, string message)
    {
        var rig = NewRig(termsUrl: "http://127.0.0.1:5080/legal/terms");
        var browser = new RecordingBrowser { opens = browserOpens };
        Platform.browser = browser;
        rig.Step();

        rig.Click(rig.Registration, "PrivacyTermsLink");

        Assert.Equal(["http://127.0.0.1:5080/legal/terms"], browser.Opened);
        Assert.Equal(message, rig.Registration.errorDisplay.text);
        Assert.Equal(browserOpens ? AccountWidgets.NoticeInk : AccountWidgets.ErrorInk, rig.Registration.errorDisplay.color);
    }

    [Fact]
    public void Without_a_terms_address_the_link_says_the_terms_are_not_available()
    {
        var rig = NewRig(termsUrl: null);
        var browser = new RecordingBrowser();
        Platform.browser = browser;
        rig.Step();

        rig.Click(rig.Registration, "PrivacyTermsLink");

        Assert.Empty(browser.Opened);
        Assert.StartsWith("The privacy terms are not available", rig.Registration.errorDisplay.text);
    }

    [Fact]
    public void Escape_closes_the_pop_up_of_an_account_screen()
    {
        var rig = NewRig();
        rig.Step();
        rig.Registration.EnablePasswordPopup();
        Assert.True(rig.Registration.passwordPopup.activeSelfFlag);

        rig.Game.Loop.UI.PressKey(UIKey.Escape);

        Assert.False(rig.Registration.passwordPopup.activeSelfFlag);
        Assert.True(AccountsRig.Shown(rig.Registration));
    }

    [Fact]
    public void The_e_mail_fields_take_no_more_than_the_pools_longest_user_name()
    {
        var rig = NewRig();
        rig.Step();
        var longest = new string('a', 120) + "@ex.org";

        rig.Type(rig.Registration.emailAddress, longest + "zzzz");

        Assert.Equal(LoginFlowManager.EmailLengthLimit, rig.Registration.emailAddress.text.Length);
        foreach (var field in new[] { rig.Login.emailAddressField, rig.ResetRequest.emailAddressField })
            Assert.Equal(LoginFlowManager.EmailLengthLimit, field.characterLimit);
    }
}
