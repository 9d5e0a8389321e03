using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>
/// The registration screen: e-mail address, password and the two consents, checked in that order. It also carries
/// the loading image that covers the screens while the stored sign-in runs at start.
/// </summary>
public sealed class RegistrationScreen : AccountScreen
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

    protected override Text messageLine => errorDisplay;

    protected override void OnFirstShown() => DisablePasswordPopup();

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

    public void TogglePasswordVisibility() => PasswordVisibility.Toggle(passwordField, passwordVisibilityIcon);

    public void EnablePasswordPopup() => passwordPopup.SetActive(true);

    public void DisablePasswordPopup() => passwordPopup.SetActive(false);

    /// <summary>Empties the fields, unticks both consents and closes the password pop-up.</summary>
    public override void Clear()
    {
        emailAddress.text = "";
        passwordField.text = "";
        acceptPrivacyTerms.isOn = false;
        acceptProviderTracking.isOn = false;
        ClearMessage();
        DisablePasswordPopup();
    }

    public void DisableRegistrationScreen() => ClearAndHide();

    public void DisableLoadingScreen() => loadingScreen.sceneObject.SetActive(false);
}
