using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.UserPool;
using Brightward.UserPool.Model;

namespace Brightward.Game.Accounts;

/// <summary>The exchanges with the user pool, each polled once per frame until its call completes.</summary>
public sealed partial class LoginFlowManager
{
    /// <summary>The device type the study's pool expects in its sign-up attribute, whatever the platform.</summary>
    public const string DeviceType = "android";

    /// <summary>The four sign-up attributes, in the order the study's pool expects them.</summary>
    public static List<AttributeType> SignUpAttributes(string email) =>
    [
        new("email", email),
        new("custom:device_id", Platform.appInfo.deviceId),
        new("custom:device_type", DeviceType),
        new("custom:data_consent", "1"),
    ];

    IEnumerator<Wait?> RegisterAsync(string userName, string passWord)
    {
        emailAddress = userName;
        password = passWord;
        var request = new SignUpRequest
        {
            ClientId = CredentialManager.appClientId,
            Username = userName,
            Password = passWord,
            UserAttributes = SignUpAttributes(userName),
        };
        signUpRequest = request;
        var call = Call((client, _) => client.SignUpAsync(request));
        yield return Wait.For(Completion(call));

        queryingServer = false;
        if (Failure(call) is { } error)
        {
            LogFailure("Registration", error);
            registrationScreen.ShowErrorMessage(AccountMessages.ForParticipant(error, AccountStep.Registration));
            yield break;
        }
        Show(accountConfirmationScreen);
        SaveData.SaveEmail(emailAddress);
    }

    IEnumerator<Wait?> ConfirmAccountAsync(string confirmationCode)
    {
        var call = Call((client, _) => client.ConfirmSignUpAsync(emailAddress, confirmationCode));
        yield return Wait.For(Completion(call));

        if (Failure(call) is { } error)
        {
            LogFailure("Confirmation", error);
            accountConfirmationScreen.ShowErrorMessage(AccountMessages.ForParticipant(error, AccountStep.Confirmation));
            queryingServer = false;
            yield break;
        }
        // The sign-in that follows keeps queryingServer set until it ends.
        signUpRequest = null;
        yield return Wait.For(LoginAsync(emailAddress, password));
    }

    IEnumerator<Wait?> LoginAsync(string userName, string passWord)
    {
        emailAddress = userName;
        var call = Call((_, auth) => auth.SignInAsync(userName, passWord));
        yield return Wait.For(Completion(call));

        if (Failure(call) is { } error)
        {
            LogFailure("Sign-in", error, withInner: true);
            if (error is UserPoolException u && u.Is(UserPoolErrorTypes.UserNotConfirmed))
                ShowUnconfirmedAccount(userName, passWord);
            else
                ShowOnLoginScreen(AccountMessages.ForParticipant(error, AccountStep.SignIn));
            queryingServer = false;
            yield break;
        }
        password = "";
        yield return Wait.For(CompleteSignIn(call.Result));
    }

    IEnumerator<Wait?> RefreshCredentialsAsync(string refreshToken)
    {
        var call = Call((_, auth) => auth.RefreshAsync(refreshToken, emailAddress));
        yield return Wait.For(Completion(call));

        if (Failure(call) is { } error)
        {
            if (error.InnerException is { } inner) Log.Error("Stored sign-in failed, inner error: " + inner.Message);
            ShowOnLoginScreen(AccountMessages.ForParticipant(error, AccountStep.StoredSignIn));
            LogFailure("Stored sign-in", error);
            registrationScreen.DisableLoadingScreen();
            queryingServer = false;
            yield break;
        }
        yield return Wait.For(CompleteSignIn(call.Result));
    }

    /// <summary>What every successful sign-in does: keep the tokens, look the user up, announce it.</summary>
    IEnumerator<Wait?> CompleteSignIn(AuthenticationResultType authResponse)
    {
        GetTokens(authResponse);
        loginSuccessful = true;
        yield return Wait.For(FinalizeLogin());
        queryingServer = false;
    }

    /// <summary>
    /// Keeps the access and ID tokens in memory and stores the refresh token. A result without a refresh token
    /// (a refresh sign-in) leaves the stored one as it is.
    /// </summary>
    public static void GetTokens(AuthenticationResultType authResponse)
    {
        // Whose tokens these are is known only after the user lookup: until then no study event may go out
        // with them, least of all one of the participant signed in before.
        CredentialManager.userid = "";
        jsonAccessToken = authResponse.AccessToken ?? "";
        jsonIdToken = authResponse.IdToken ?? "";
        if (!string.IsNullOrEmpty(authResponse.RefreshToken)) SaveData.SaveRefreshToken(authResponse.RefreshToken);
        loginSuccessful = true;
    }

    IEnumerator<Wait?> FinalizeLogin()
    {
        var token = jsonAccessToken;
        var call = Call((client, _) => client.GetUserAsync(token));
        yield return Wait.For(Completion(call));

        if (Failure(call) is { } error)
        {
            // Without the user id nothing may go to the study backend: the sign-in does not count, and the
            // participant can simply sign in again.
            loginSuccessful = false;
            LogFailure("Looking up the account", error);
            // After a silent sign-in the loading image still covers the screens: take it away, or the message is never seen.
            registrationScreen.DisableLoadingScreen();
            ShowOnLoginScreen(AccountMessages.ForParticipant(error, AccountStep.AccountLookup));
            yield break;
        }

        var id = "";
        foreach (var attribute in call.Result.UserAttributes)
        {
            if (attribute.Name == "sub") { id = attribute.Value ?? ""; break; }
        }
        CredentialManager.userid = id;
        // From here on the progress read and written is this participant's own.
        SaveData.UseParticipant(id, emailAddress);
        Log.Info("Signed in as user " + id);
        SaveData.SaveEmail(emailAddress);

        LoginSuccessEvent.Instance.Raise();
        PushNotificationsRequestEvent.Instance.Raise();

        // Signed in: the account screens go and the home screen beneath shows; the next participant starts afresh.
        loginScreen.Clear();
        Show(null);
    }

    IEnumerator<Wait?> InitiatePasswordReset(string address)
    {
        var request = new ForgotPasswordRequest { ClientId = CredentialManager.appClientId, Username = address };
        forgotPasswordRequest = request;
        // Set while the code is requested, so the spinner shows and a reset waits until the code exists.
        queryingServer = true;
        resetCodeRequested = true;
        var call = Call((client, _) => client.ForgotPasswordAsync(request));
        yield return Wait.For(Completion(call));

        resetCodeRequested = false;
        queryingServer = false;
        var waiting = pendingReset;
        pendingReset = null;
        if (Failure(call) is { } error)
        {
            LogFailure("Password reset request", error);
            passwordResetScreen.ShowErrorMessage(AccountMessages.ForParticipant(error, AccountStep.ResetRequest));
            yield break;
        }
        passwordResetScreen.ShowNotice(AccountMessages.CodeSent(address, MailboxPage));
        // "Save password" pressed while the code was on its way: save it now.
        if (waiting is var (newPassword, code)) ResetPassword(newPassword, code);
    }

    IEnumerator<Wait?> ResetPasswordAsync(string newPassword, string confirmationCode)
    {
        var address = emailAddress;
        var call = Call((client, _) => client.ConfirmForgotPasswordAsync(address, confirmationCode, newPassword));
        yield return Wait.For(Completion(call));

        queryingServer = false;
        if (Failure(call) is { } error)
        {
            LogFailure("Password reset", error);
            passwordResetScreen.ShowErrorMessage(AccountMessages.ForParticipant(error, AccountStep.Reset));
            yield break;
        }
        ShowLoginScreen();
        // A fresh sign-in screen for the new password: the address, no old password, no old error, and the news.
        loginScreen.emailAddressField.text = address;
        loginScreen.passwordField.text = "";
        loginScreen.ShowNotice(AccountMessages.PasswordChanged);
        forgotPasswordRequest = null;
    }

    IEnumerator<Wait?> ResendConfirmationCodeAsync()
    {
        var address = emailAddress;
        var call = Call((client, _) => client.ResendConfirmationCodeAsync(address));
        yield return Wait.For(Completion(call));
        if (Failure(call) is { } error)
        {
            LogFailure("Sending a new code", error);
            accountConfirmationScreen.ShowErrorMessage(AccountMessages.ForParticipant(error, AccountStep.ResendCode));
            yield break;
        }
        accountConfirmationScreen.ShowNotice(AccountMessages.CodeSent(address, MailboxPage));
    }

    /// <summary>Brings the sign-in screen to the front (whatever screen the participant was on) with a message.</summary>
    void ShowOnLoginScreen(string message)
    {
        if (!loginScreen.sceneObject.activeSelfFlag)
        {
            Show(loginScreen);
            if (loginScreen.emailAddressField.text.Length == 0) loginScreen.emailAddressField.text = emailAddress;
        }
        loginScreen.ShowErrorMessage(message);
    }

    /// <summary>
    /// An account that was registered but never confirmed: take the participant to the code screen, where
    /// "send a new code" resends the sign-up code and a confirmation signs in with the password just given.
    /// </summary>
    void ShowUnconfirmedAccount(string userName, string passWord)
    {
        password = passWord;
        signUpRequest ??= new SignUpRequest { ClientId = CredentialManager.appClientId, Username = userName };
        loginScreen.Clear();
        Show(accountConfirmationScreen);
        accountConfirmationScreen.ShowErrorMessage(AccountMessages.NotConfirmed);
    }
}
