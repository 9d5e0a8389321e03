using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>The sign-in screen: e-mail address and password, checked here before the flow sends them.</summary>
public sealed class LoginScreen : Component
{
    public TextInput emailAddressField = null!;
    public TextInput passwordField = null!;
    public Text errorDisplay = null!;
    public SceneObject passwordPopup = null!;
    /// <summary>The eye on the password field, showing whether the password is visible.</summary>
    public Image? passwordVisibilityIcon;

    bool firstRunDone, messageBeforeFirstRun;

    protected override void OnFirstRun()
    {
        firstRunDone = true;
        // A message the flow wrote while the screen was still hidden is kept: it is what the participant must read.
        if (!messageBeforeFirstRun) errorDisplay.text = "";
        DisablePasswordPopup();
    }

    public void InitiateLogin()
    {
        DisablePasswordPopup();
        errorDisplay.text = "";
        if (!LoginFlowManager.ValidateEmailAddress(emailAddressField.text, out var error)
            || !LoginFlowManager.ValidatePassword(passwordField.text, out error))
        {
            ShowErrorMessage(error);
            return;
        }
        Wiring.Need(LoginFlowManager.Instance, nameof(LoginScreen))?.Login(emailAddressField.text, passwordField.text);
    }

    public void ShowErrorMessage(string errorText)
    {
        errorDisplay.text = errorText;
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

    public void DisableLoginScreen()
    {
        emailAddressField.text = "";
        passwordField.text = "";
        errorDisplay.text = "";
        sceneObject.SetActive(false);
    }
}
