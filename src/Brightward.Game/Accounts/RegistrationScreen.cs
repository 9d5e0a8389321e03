using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>
/// The registration screen: e-mail address, password and the two consents, checked in that order. It also carries
/// the loading image that covers the screens while the stored sign-in runs at start.
/// </summary>
public sealed class RegistrationScreen : Component
{
    public const string ConsentRequiredMessage = "Consent required";

    public TextInput emailAddress = null!;
    public TextInput passwordField = null!;
    public Switch acceptPrivacyTerms = null!;
    public Switch acceptProviderTracking = null!;
    public Text errorDisplay = null!;
    public Image loadingScreen = null!;
    public SceneObject passwordPopup = null!;
    public Image? passwordVisibilityIcon;

    bool firstRunDone, messageBeforeFirstRun;

    protected override void OnFirstRun()
    {
        firstRunDone = true;
        if (!messageBeforeFirstRun) errorDisplay.text = "";
        DisablePasswordPopup();
    }

    /// <summary>Checks the address, the password and the consents; the first failure is shown, else the flow registers.</summary>
    public void CreateAccount()
    {
        DisablePasswordPopup();
        if (!LoginFlowManager.ValidateEmailAddress(emailAddress.text, out var error)
            || !LoginFlowManager.ValidatePassword(passwordField.text, out error))
        {
            ShowErrorMessage(error);
            return;
        }
        if (!acceptPrivacyTerms.isOn || !acceptProviderTracking.isOn)
        {
            ShowErrorMessage(ConsentRequiredMessage);
            return;
        }
        Wiring.Need(LoginFlowManager.Instance, nameof(RegistrationScreen))?.Register(emailAddress.text, passwordField.text);
    }

    public void ShowErrorMessage(string error)
    {
        errorDisplay.text = error;
        errorDisplay.color = AccountWidgets.ErrorInk;
        if (!firstRunDone) messageBeforeFirstRun = true;
    }

    /// <summary>News rather than a fault (a code sent, a password changed): the same line, in the notice ink.</summary>
    public void ShowNotice(string text)
    {
        errorDisplay.text = text;
        errorDisplay.color = AccountWidgets.NoticeInk;
        if (!firstRunDone) messageBeforeFirstRun = true;
    }

    public void TogglePasswordVisibility() => PasswordVisibility.Toggle(passwordField, passwordVisibilityIcon);

    public void EnablePasswordPopup() => passwordPopup.SetActive(true);

    public void DisablePasswordPopup() => passwordPopup.SetActive(false);

    public void DisableRegistrationScreen()
    {
        emailAddress.text = "";
        passwordField.text = "";
        acceptPrivacyTerms.isOn = false;
        acceptProviderTracking.isOn = false;
        errorDisplay.text = "";
        DisablePasswordPopup();
        sceneObject.SetActive(false);
    }

    public void DisableLoadingScreen() => loadingScreen.sceneObject.SetActive(false);
}
