using Brightward.Engine;
using Brightward.Game.Sessions;
using Brightward.UserPool;
using Brightward.UserPool.Model;

namespace Brightward.Game.Accounts;

/// <summary>
/// Drives every exchange with the user pool: sign-up, confirmation, sign-in (SRP, and silently with the stored
/// refresh token at start), the user-id lookup and the password reset. It keeps the latest tokens for the study
/// backend, raises the sign-in events, switches the five account screens and writes the service's messages onto
/// the screen that asked. Tokens and passwords never reach the log.
/// </summary>
public sealed partial class LoginFlowManager : Component
{
    public const string LegalTermsSetting = "Legal:TermsUrl";

    /// <summary>The user pool's longest user name: the e-mail fields take no more.</summary>
    public const int EmailLengthLimit = 128;

    /// <summary>The local services' mailbox page, where the codes a real pool would e-mail are shown (local setup only).</summary>
    public const string MailboxPageSetting = "DevServices:MailboxPage";

    // ---- process-wide sign-in state ----

    /// <summary>This class's part of the process state (see <see cref="GameProcess"/>).</summary>
    static GameProcess.SignIn State => GameProcess.Current.signIn;

    /// <summary>Access token of the latest successful sign-in; never logged.</summary>
    public static string jsonAccessToken { get => State.jsonAccessToken; set => State.jsonAccessToken = value; }

    /// <summary>The ID token of the latest sign-in, the study backend's bearer token; never logged.</summary>
    public static string jsonIdToken { get => State.jsonIdToken; set => State.jsonIdToken = value; }

    /// <summary>A sign-in has succeeded in this scene; false again when the flow starts.</summary>
    public static bool loginSuccessful { get => State.loginSuccessful; set => State.loginSuccessful = value; }

    /// <summary>An exchange started by the flow is in progress: the one guard against a second submission.</summary>
    public static bool queryingServer { get => State.queryingServer; set => State.queryingServer = value; }

    /// <summary>
    /// A message the start-up has for the participant (a damaged settings file): shown on the sign-in screen,
    /// the one place the game writes messages to; "" for none.
    /// </summary>
    public static string startupMessage { get => State.startupMessage; set => State.startupMessage = value; }

    public static LoginFlowManager? Instance
    {
        get => GameProcess.Current.instances.loginFlow;
        private set => GameProcess.Current.instances.loginFlow = value;
    }

    /// <summary>
    /// The HTTP client service calls go through; null lets each flow own one. Hosts may share theirs; tests put a
    /// recording handler here.
    /// </summary>
    public static HttpClient? httpClient { get => State.httpClient; set => State.httpClient = value; }

    // ---- per instance ----

    /// <summary>The address of the current attempt exactly as typed; it is also the user name in the pool.</summary>
    public string emailAddress = "";

    /// <summary>The password given at registration, kept only until the sign-in that follows confirmation.</summary>
    public string password = "";

    public RegistrationScreen registrationScreen = null!;
    public LoginScreen loginScreen = null!;
    public ConfirmationCodeScreen accountConfirmationScreen = null!;
    public InitiatePasswordResetScreen initPasswordResetScreen = null!;
    public PasswordResetScreen passwordResetScreen = null!;

    /// <summary>The last sign-up request; while present, "resend code" resends the sign-up code.</summary>
    public SignUpRequest? signUpRequest;

    /// <summary>The last password-reset request, until the reset succeeds.</summary>
    public ForgotPasswordRequest? forgotPasswordRequest;

    /// <summary>The user-pool client; null when the pool's settings are missing or malformed.</summary>
    public UserPoolClient? provider;

    SrpAuthenticator? authenticator;

    /// <summary>A reset code is being requested; a new password given meanwhile waits in <see cref="pendingReset"/>.</summary>
    bool resetCodeRequested;
    (string newPassword, string code)? pendingReset;

    static string? MailboxPage => Platform.Setting(MailboxPageSetting) is { Length: > 0 } page ? page : null;

    /// <summary>
    /// A log-out: forgets the participant and their tokens at once, so nothing more is sent in their name, and
    /// nothing of theirs with the next participant's token (their stored events wait until they sign in again).
    /// </summary>
    public static void SignOut()
    {
        jsonAccessToken = jsonIdToken = "";
        loginSuccessful = false;
        CredentialManager.userid = "";
        HomeScreenController.armParticipant = "";
        SaveData.UseParticipant("");
    }

    protected override void OnCreated()
    {
        Instance = this;
        CredentialManager.LoadSettings();
        try
        {
            provider = new UserPoolClient(new Uri(CredentialManager.endpoint, UriKind.Absolute), CredentialManager.region,
                CredentialManager.appClientId, httpClient);
            authenticator = new SrpAuthenticator(provider, CredentialManager.userPoolId);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            provider?.Dispose();
            provider = null;
            Log.Error("The user pool is not configured (" + CredentialManager.RegionSetting + ", " + CredentialManager.PoolIdSetting
                + ", " + CredentialManager.ClientIdSetting + "): " + e.Message);
        }
    }

    protected override void OnFirstRun()
    {
        SaveData.LoadSerializedData();
        queryingServer = false;
        loginSuccessful = false;

        var storedEmail = SaveData.GetEmail();
        var storedToken = SaveData.refreshToken ?? "";
        if (storedEmail.Length == 0 || storedToken.Length == 0)
        {
            registrationScreen.DisableLoadingScreen();
            // Someone has used this device (a log-out, or a sign-in that was never finished): sign in, address filled.
            if (storedEmail.Length > 0)
            {
                emailAddress = storedEmail;
                ShowLoginScreen();
                loginScreen.emailAddressField.text = storedEmail;
            }
            if (startupMessage.Length > 0) ShowOnLoginScreen(startupMessage);
            return;
        }
        // Read should the stored sign-in fail and bring the sign-in screen up.
        if (startupMessage.Length > 0) loginScreen.ShowErrorMessage(startupMessage);

        queryingServer = true;
        emailAddress = storedEmail;
        StartRoutine(RefreshCredentialsAsync(storedToken));
    }

    protected override void OnEnabled()
    {
        if (GameLoop.Current is { } loop) loop.UI.keyPressed += OnKey;
    }

    protected override void OnDisabled()
    {
        if (GameLoop.Current is { } loop) loop.UI.keyPressed -= OnKey;
    }

    /// <summary>Escape closes the pop-up that is open on an account screen.</summary>
    void OnKey(UIKey key)
    {
        if (key != UIKey.Escape) return;
        foreach (var popup in new[] { loginScreen?.passwordPopup, registrationScreen?.passwordPopup, passwordResetScreen?.passwordPopup,
                     passwordResetScreen?.noCodePopup, accountConfirmationScreen?.NoCodePopup })
            if (popup != null && popup.activeSelfFlag) popup.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        provider?.Dispose();
        provider = null;
        if (Instance == this) Instance = null;
    }

    // ---- operations bound to the screens ----

    public void Register(string newEmailAddress, string newPassword)
    {
        if (queryingServer) return;
        queryingServer = true;
        StartRoutine(RegisterAsync(newEmailAddress, newPassword));
    }

    public void ValidateConfirmationCode(string code)
    {
        if (queryingServer) return;
        queryingServer = true;
        StartRoutine(ConfirmAccountAsync(code));
    }

    public void Login(string curEmailAddress, string curPassword)
    {
        if (queryingServer) return;
        queryingServer = true;
        StartRoutine(LoginAsync(curEmailAddress, curPassword));
    }

    /// <summary>Asks for a reset code and moves on to the password-reset screen at once, without waiting for the answer.</summary>
    public void InitiatePasswordResetProcess(string curEmail)
    {
        emailAddress = curEmail;
        StartRoutine(InitiatePasswordReset(curEmail));
        Show(passwordResetScreen);
    }

    public void ResetPassword(string newPassword, string confirmationCode)
    {
        if (resetCodeRequested)
        {
            // The code is still on its way: keep the new password and save it once the request is answered.
            pendingReset = (newPassword, confirmationCode);
            passwordResetScreen.ShowNotice(AccountMessages.WaitForCode);
            return;
        }
        if (queryingServer) return;
        queryingServer = true;
        StartRoutine(ResetPasswordAsync(newPassword, confirmationCode));
    }

    /// <summary>A new sign-up code while a registration awaits confirmation; otherwise a new password-reset code.</summary>
    public void ResendConfirmationCode()
    {
        if (signUpRequest != null) StartRoutine(ResendConfirmationCodeAsync());
        else InitiatePasswordResetProcess(emailAddress);
    }

    /// <summary>From the code screen back to the registration screen, to correct a mistyped address.</summary>
    public void ChangeEmailAddress()
    {
        var address = emailAddress;
        signUpRequest = null;
        password = "";
        Show(registrationScreen);
        registrationScreen.emailAddress.text = address;
    }

    public void ShowRegistrationScreen() => Show(registrationScreen);

    public void ShowLoginScreen() => Show(loginScreen);

    public void ShowInitPasswordResetScreen() => Show(initPasswordResetScreen);

    /// <summary>The five account screens, in the order they are drawn.</summary>
    public IEnumerable<AccountScreen> screens =>
        [registrationScreen, loginScreen, accountConfirmationScreen, initPasswordResetScreen, passwordResetScreen];

    /// <summary>
    /// The one way the account screens change: shows <paramref name="screen"/> and hides every other, emptying each
    /// it hides (the sign-in screen keeps what was typed, see <see cref="AccountScreen.keepsInputWhenHidden"/>).
    /// Null hides them all, uncovering the home screen beneath once a sign-in has succeeded.
    /// </summary>
    public void Show(AccountScreen? screen)
    {
        foreach (var other in screens)
        {
            if (other == screen) continue;
            if (other.keepsInputWhenHidden) other.sceneObject.SetActive(false);
            else other.ClearAndHide();
        }
        screen?.sceneObject.SetActive(true);
    }

    /// <summary>
    /// Opens the legal terms in the browser while the save data still allows it, and always says where they are:
    /// a browser that does not open (or opens behind the window) must not leave the participant guessing.
    /// </summary>
    public void ShowPrivacyTerms()
    {
        var url = Platform.Setting(LegalTermsSetting).Trim();
        if (url.Length == 0)
        {
            Log.Warning("No legal-terms address is configured (" + LegalTermsSetting + ").");
            registrationScreen.ShowErrorMessage("The privacy terms are not available here. Please ask the study team.");
            return;
        }
        if (!SaveData.canCheckPrivacyPolicy) registrationScreen.ShowNotice("The privacy terms are at " + url);
        else if (Platform.browser.OpenUrl(url)) registrationScreen.ShowNotice("The privacy terms open in your browser: " + url);
        else registrationScreen.ShowErrorMessage("No browser could be opened. The privacy terms are at " + url);
    }
}
