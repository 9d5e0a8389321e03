/*
 * Builds the account screens and wires them to one LoginFlowManager. BuildAccounts creates the
 * canvas and the flow, then calls one builder per screen and stores each result in the flow. A
 * builder opens an AccountColumn, which hands back the screen component, adds the rows while
 * binding their callbacks, closes the column with Finish and then attaches Enter handling and
 * pop-ups. Buttons act on the screen that owns the fields, while links that change screens call
 * the flow. The spinner stands apart on its own canvas, so hiding a screen does not hide it.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Accounts;
using W = Brightward.Game.Accounts.AccountWidgets;

namespace Brightward.Game.Scene;

/// <summary>
/// The account flow and its five screens, the loading image and the spinning icon. The registration screen opens
/// first, covered by the loading image until the flow knows whether a stored sign-in runs.
/// </summary>
public static partial class PlayScene
{
    /// <summary>Above the play field and its panels, so nothing of the game reacts before a sign-in.</summary>
    public const int AccountsSortingOrder = 30;

    /// <summary>
    /// Display text only, shared by the password pop-ups of the registration, sign-in and reset
    /// screens. Nothing here checks a password against it, so a change to the accepted passwords
    /// needs a matching change to this wording.
    /// </summary>
    const string PasswordRules =
        "At least 8 characters, with an uppercase letter, a lowercase letter, a number and a special character such as ! ? # $ or -.";

    /// <summary>
    /// Quotes the caption of the ResendCodeLink on both code screens; reword the three together, or
    /// the hint names a link that players cannot find.
    /// </summary>
    const string NoCodeText =
        "Codes can take a few minutes to arrive. Look in your spam folder too, or tap \"Send a new code\".";

    /// <summary>Builds the account objects into the scene and returns the wired flow.</summary>
    public static LoginFlowManager BuildAccounts(Engine.Scene scene)
    {
        var canvasObject = scene.CreateObject("AccountsCanvas");
        // At 30 this canvas lies above the home screen's 20, so the account screens cover that
        // too.
        canvasObject.AddComponent<Canvas>().sortingOrder = AccountsSortingOrder;

        // The flow has to exist before the screens, because their builders bind links to its
        // methods. Its screen fields are still null at that point and are filled by the
        // assignments below; the links only read them when tapped.
        var flow = scene.CreateObject("LoginFlowManager").AddComponent<LoginFlowManager>();
        scene.CreateObject("CredentialManager").AddComponent<CredentialManager>();

        // Only this screen is built active; the other four start hidden, so exactly one is open
        // when building ends.
        flow.registrationScreen = BuildRegistrationScreen(scene, canvasObject, flow);
        flow.loginScreen = BuildLoginScreen(scene, canvasObject, flow);
        flow.accountConfirmationScreen = BuildConfirmationCodeScreen(scene, canvasObject, flow);
        flow.initPasswordResetScreen = BuildInitiatePasswordResetScreen(scene, canvasObject, flow);
        flow.passwordResetScreen = BuildPasswordResetScreen(scene, canvasObject, flow);

        BuildSpinner(scene);
        return flow;
    }

    /// <summary>
    /// Builds the form for a new account. The loading image hangs under this screen, so it can only
    /// be seen while the registration screen is active.
    /// </summary>
    static RegistrationScreen BuildRegistrationScreen(Engine.Scene scene, SceneObject canvas, LoginFlowManager flow)
    {
        var col = AccountColumn.OpenScreen(scene, canvas, "RegistrationScreen", "RegistrationPanel", "Create your account", Tuning.sky, active: true,
            out RegistrationScreen screen);
        col.Label("E-mail address");
        screen.emailAddress = col.Field("EmailField", "name@example.com", 0);
        // Registration, sign-in and reset request share this limit, so an address that fits here
        // can also be typed in full on the other two.
        screen.emailAddress.characterLimit = LoginFlowManager.EmailLengthLimit;
        col.LabelWithHelp("Password", screen.EnablePasswordPopup);
        (screen.passwordField, screen.passwordVisibilityIcon) = col.PasswordField("PasswordField", 1, screen.TogglePasswordVisibility);
        // The two consents are kept in separate fields, so CreateAccount can tell which of them
        // was given.
        screen.acceptPrivacyTerms = col.Consent("PrivacyConsent", "I accept the privacy terms.", 44);
        col.Link("PrivacyTermsLink", "Read the privacy terms", flow.ShowPrivacyTerms);
        screen.acceptProviderTracking = col.Consent("TrackingConsent", "I agree that my game data is collected for the study.", 56);
        col.Gap(4);
        screen.errorDisplay = col.Error();
        col.Primary("CreateAccountButton", "Create account", screen.CreateAccount);
        col.Link("ToSignInLink", "Already registered? Sign in", flow.ShowLoginScreen);
        col.Finish();

        // Enter in either field runs the same method as the button, so CreateAccount can be called
        // while the other field is still empty.
        SubmitOnEnter(screen.CreateAccount, screen.emailAddress, screen.passwordField);
        screen.passwordPopup = W.Popup(scene, screen.sceneObject, "PasswordPopup", "Your password", PasswordRules, 96);
        // Created after the form and the pop-up, under the same screen object, because it has to
        // cover both.
        screen.loadingScreen = BuildLoadingImage(scene, screen.sceneObject);
        return screen;
    }

    /// <summary>Covers the screens while the stored sign-in runs at start; hidden with the registration screen.</summary>
    static Image BuildLoadingImage(Engine.Scene scene, SceneObject registration)
    {
        var o = scene.CreateObject("LoadingScreen", registration);
        o.AddComponent<UIRect>().Fill();
        var image = o.AddComponent<Image>();
        image.sprite = "sky";
        image.color = Tuning.sky;
        // Takes the touches itself, so the form underneath cannot be used while the stored sign-in
        // is running.
        image.raycastTarget = true;

        var logo = scene.CreateObject("LoadingLogo", o);
        W.Rect(logo, new Vector2(160, 160), new Vector2(0, 90));
        var li = logo.AddComponent<Image>();
        li.sprite = "logo";
        li.preserveAspect = true;

        var text = scene.CreateObject("LoadingText", o);
        W.Rect(text, new Vector2(W.ColumnWidth, 48), new Vector2(0, -40));
        W.AddText(text, "Signing you in\u2026", 28, W.Ink, bold: true);
        return image;
    }

    /// <summary>
    /// Builds the sign-in form, which links to the first step of a password reset and back to
    /// registration.
    /// </summary>
    static LoginScreen BuildLoginScreen(Engine.Scene scene, SceneObject canvas, LoginFlowManager flow)
    {
        var col = AccountColumn.OpenScreen(scene, canvas, "LoginScreen", "LoginPanel", "Welcome back", Tuning.sky, active: false,
            out LoginScreen screen);
        col.Hint("Sign in to keep playing.", 30);
        col.Label("E-mail address");
        screen.emailAddressField = col.Field("EmailField", "name@example.com", 0);
        screen.emailAddressField.characterLimit = LoginFlowManager.EmailLengthLimit;
        col.LabelWithHelp("Password", screen.EnablePasswordPopup);
        (screen.passwordField, screen.passwordVisibilityIcon) = col.PasswordField("PasswordField", 1, screen.TogglePasswordVisibility);
        screen.errorDisplay = col.Error();
        col.Primary("SignInButton", "Sign in", screen.InitiateLogin);
        col.Link("ForgotPasswordLink", "Forgot your password?", flow.ShowInitPasswordResetScreen);
        col.Link("ToRegistrationLink", "New here? Create an account", flow.ShowRegistrationScreen);
        col.Finish();

        SubmitOnEnter(screen.InitiateLogin, screen.emailAddressField, screen.passwordField);
        screen.passwordPopup = W.Popup(scene, screen.sceneObject, "PasswordPopup", "Your password", PasswordRules, 96);
        return screen;
    }

    /// <summary>
    /// Builds the screen that confirms a new account. It has a field for the code but none for the
    /// address, so the address must be known before this screen is used; a player who mistyped it
    /// leaves through ChangeEmailAddress.
    /// </summary>
    static ConfirmationCodeScreen BuildConfirmationCodeScreen(Engine.Scene scene, SceneObject canvas, LoginFlowManager flow)
    {
        var col = AccountColumn.OpenScreen(scene, canvas, "ConfirmationCodeScreen", "ConfirmationPanel", "Check your e-mail", Tuning.sky, active: false,
            out ConfirmationCodeScreen screen);
        col.Hint("We sent you a code. Enter it here to confirm your account.", 60);
        col.Label("Confirmation code");
        screen.codeInput = col.Field("CodeField", "123456", 0);
        screen.errorMessageDisplay = col.Error();
        col.Primary("ConfirmButton", "Confirm", screen.SubmitConfirmationCode);
        col.Link("ResendCodeLink", "Send a new code", screen.ResendCode);
        col.Link("NoCodeLink", "No code?", screen.ShowNoCodePopup);
        col.Link("ChangeEmailLink", "Wrong e-mail address? Change it", flow.ChangeEmailAddress);
        col.Finish();

        SubmitOnEnter(screen.SubmitConfirmationCode, screen.codeInput);
        screen.NoCodePopup = W.Popup(scene, screen.sceneObject, "NoCodePopup", "No code yet?", NoCodeText, 96);
        return screen;
    }

    /// <summary>
    /// First step of a password reset: it takes only the address. The code and the new password are
    /// entered on the screen from BuildPasswordResetScreen.
    /// </summary>
    static InitiatePasswordResetScreen BuildInitiatePasswordResetScreen(Engine.Scene scene, SceneObject canvas, LoginFlowManager flow)
    {
        var col = AccountColumn.OpenScreen(scene, canvas, "InitiatePasswordResetScreen", "ResetRequestPanel", "Forgot your password?", Tuning.sky, active: false,
            out InitiatePasswordResetScreen screen);
        col.Hint("Enter your e-mail address and we will send you a code to choose a new password.", 60);
        col.Label("E-mail address");
        screen.emailAddressField = col.Field("EmailField", "name@example.com", 0);
        screen.emailAddressField.characterLimit = LoginFlowManager.EmailLengthLimit;
        screen.errorDisplay = col.Error();
        col.Primary("SendCodeButton", "Send code", screen.SubmitEmail);
        col.Link("BackToSignInLink", "Back to sign in", flow.ShowLoginScreen);
        col.Finish();

        SubmitOnEnter(screen.SubmitEmail, screen.emailAddressField);
        return screen;
    }

    /// <summary>
    /// Second step of a password reset: code and new password are submitted together. As there is
    /// no address field, this screen depends on the address given in the first step.
    /// </summary>
    static PasswordResetScreen BuildPasswordResetScreen(Engine.Scene scene, SceneObject canvas, LoginFlowManager flow)
    {
        var col = AccountColumn.OpenScreen(scene, canvas, "PasswordResetScreen", "PasswordResetPanel", "Choose a new password", Tuning.sky, active: false,
            out PasswordResetScreen screen);
        col.Hint("Enter the code we e-mailed you and your new password.", 60);
        col.Label("Code");
        screen.confirmationCode = col.Field("CodeField", "123456", 0);
        col.LabelWithHelp("New password", screen.EnablePasswordPopup);
        (screen.passwordField, screen.passwordVisibilityIcon) = col.PasswordField("PasswordField", 1, screen.TogglePasswordVisibility);
        screen.errorDisplay = col.Error();
        col.Primary("SavePasswordButton", "Save password", screen.SubmitPassword);
        col.Link("ResendCodeLink", "Send a new code", screen.ResendConfirmationCode);
        col.Link("NoCodeLink", "No code?", screen.ShowNoCodePopup);
        col.Link("BackToSignInLink", "Back to sign in", flow.ShowLoginScreen);
        col.Finish();

        // The code field submits too, so SubmitPassword can run before a new password has been
        // typed.
        SubmitOnEnter(screen.SubmitPassword, screen.confirmationCode, screen.passwordField);
        screen.noCodePopup = W.Popup(scene, screen.sceneObject, "NoCodePopup", "No code yet?", NoCodeText, 96);
        screen.passwordPopup = W.Popup(scene, screen.sceneObject, "PasswordPopup", "Your password", PasswordRules, 96);
        return screen;
    }

    /// <summary>The spinning icon, on a canvas of its own above the screens and the loading image.</summary>
    static LoadingAnimation BuildSpinner(Engine.Scene scene)
    {
        var canvasObject = scene.CreateObject("AccountsSpinnerCanvas");
        // One above the account canvas, 31 against 30, so the icon stays visible over an open
        // screen and over the loading image.
        canvasObject.AddComponent<Canvas>().sortingOrder = AccountsSortingOrder + 1;
        var o = scene.CreateObject("LoadingAnimation", canvasObject);
        var r = o.AddComponent<UIRect>();
        // Both anchors sit at the middle of the bottom edge, so the icon keeps its 68 units of
        // height above that edge on a screen of any size.
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0f);
        r.sizeDelta = new Vector2(64, 64);
        r.anchoredPosition = new Vector2(0, 68);
        var image = o.AddComponent<Image>();
        image.sprite = "spinner";
        image.preserveAspect = true;
        return o.AddComponent<LoadingAnimation>();
    }

    /// <summary>Each screen has one primary button: Enter in any of its fields presses it.</summary>
    static void SubmitOnEnter(Action submit, params TextInput[] fields)
    {
        // The submitted text is dropped: the handler gets no argument and has to read the screen's
        // fields itself, which lets one method serve several inputs.
        foreach (var f in fields) f.onSubmit += _ => submit();
    }
}
