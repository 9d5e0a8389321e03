/*
 * Checks the typed address and password locally, then hands them to LoginFlowManager.Login, which
 * runs the exchange with the user pool. A failed check stops here and its message goes to
 * errorDisplay. LoginFlowManager.Show switches the screen on and off.
 */
using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>The sign-in screen: e-mail address and password, checked here before the flow sends them.</summary>
public sealed class LoginScreen : AccountScreen
{
    public TextInput emailAddressField = null!;
    public TextInput passwordField = null!;
    public Text errorDisplay = null!;
    public SceneObject passwordPopup = null!;
    /// <summary>The eye on the password field, showing whether the password is visible.</summary>
    public Image? passwordVisibilityIcon;

    protected override Text messageLine => errorDisplay;

    protected override void OnFirstShown() => DisablePasswordPopup();

    /// <summary>
    /// With true, LoginFlowManager.Show only deactivates this screen, so a typed address and
    /// password survive a visit to another account screen.
    /// </summary>
    public override bool keepsInputWhenHidden => true;

    public void InitiateLogin()
    {
        DisablePasswordPopup();
        ClearMessage();
        // The || stops at the first failure, so the password is looked at only once the address
        // passes, and error holds that one message.
        if (!LoginFlowManager.ValidateEmailAddress(emailAddressField.text, out var error)
            || !LoginFlowManager.ValidatePassword(passwordField.text, out error))
        {
            ShowErrorMessage(error);
            return;
        }
        Wiring.Need(LoginFlowManager.Instance, nameof(LoginScreen))?.Login(emailAddressField.text, passwordField.text);
    }

    public void TogglePasswordVisibility() => PasswordVisibility.Toggle(passwordField, passwordVisibilityIcon);

    public void EnablePasswordPopup() => passwordPopup.SetActive(true);

    public void DisablePasswordPopup() => passwordPopup.SetActive(false);

    public override void Clear()
    {
        emailAddressField.text = "";
        passwordField.text = "";
        ClearMessage();
    }

    public void DisableLoginScreen() => ClearAndHide();
}
