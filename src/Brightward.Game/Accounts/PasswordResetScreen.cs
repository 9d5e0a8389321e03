using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>The password-reset screen: the e-mailed reset code and the new password.</summary>
public sealed class PasswordResetScreen : Component
{
    public TextInput confirmationCode = null!;
    public TextInput passwordField = null!;
    public Text errorDisplay = null!;
    public SceneObject noCodePopup = null!;
    public SceneObject passwordPopup = null!;
    public Image? passwordVisibilityIcon;

    bool firstRunDone, messageBeforeFirstRun;

    protected override void OnFirstRun()
    {
        firstRunDone = true;
        if (!messageBeforeFirstRun) errorDisplay.text = "";
        noCodePopup.SetActive(false);
    }

    protected override void OnDisabled() => noCodePopup.SetActive(false);

    public void SubmitPassword()
    {
        errorDisplay.text = "";
        if (!LoginFlowManager.ValidatePassword(passwordField.text, out var error))
        {
            ShowErrorMessage(error);
            return;
        }
        DisablePasswordPopup();
        Wiring.Need(LoginFlowManager.Instance, nameof(PasswordResetScreen))?.ResetPassword(passwordField.text, confirmationCode.text);
    }

    public void ResendConfirmationCode() => Wiring.Need(LoginFlowManager.Instance, nameof(PasswordResetScreen))?.ResendConfirmationCode();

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

    public void ShowNoCodePopup() => noCodePopup.SetActive(true);

    public void DisablePasswordResetScreen()
    {
        passwordField.text = "";
        confirmationCode.text = "";
        errorDisplay.text = "";
        sceneObject.SetActive(false);
    }
}
