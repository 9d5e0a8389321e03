/*
 * Passes a new password and the e-mailed code to LoginFlowManager.ResetPassword. The flow opens
 * this screen while its code request is still running, so a submission can come too early; the
 * flow then keeps it until the request is answered.
 */
using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>The password-reset screen: the e-mailed reset code and the new password.</summary>
public sealed class PasswordResetScreen : AccountScreen
{
    public TextInput confirmationCode = null!;
    public TextInput passwordField = null!;
    public Text errorDisplay = null!;
    public SceneObject noCodePopup = null!;
    public SceneObject passwordPopup = null!;
    public Image? passwordVisibilityIcon;

    protected override Text messageLine => errorDisplay;

    protected override void OnFirstShown() => noCodePopup.SetActive(false);

    protected override void OnDisabled() => noCodePopup.SetActive(false);

    public void SubmitPassword()
    {
        // Must precede the flow call: ResetPassword may show its wait-for-code notice here at
        // once, and clearing afterwards would wipe it.
        ClearMessage();
        if (!LoginFlowManager.ValidatePassword(passwordField.text, out var error))
        {
            ShowErrorMessage(error);
            return;
        }
        DisablePasswordPopup();
        Wiring.Need(LoginFlowManager.Instance, nameof(PasswordResetScreen))?.ResetPassword(passwordField.text, confirmationCode.text);
    }

    /// <summary>
    /// With no signUpRequest, the flow requests another reset code for its stored address; Show
    /// skips the screen it is showing, so the typed fields stay.
    /// </summary>
    public void ResendConfirmationCode() => Wiring.Need(LoginFlowManager.Instance, nameof(PasswordResetScreen))?.ResendConfirmationCode();

    public void TogglePasswordVisibility() => PasswordVisibility.Toggle(passwordField, passwordVisibilityIcon);

    public void EnablePasswordPopup() => passwordPopup.SetActive(true);

    public void DisablePasswordPopup() => passwordPopup.SetActive(false);

    public void ShowNoCodePopup() => noCodePopup.SetActive(true);

    public override void Clear()
    {
        passwordField.text = "";
        confirmationCode.text = "";
        ClearMessage();
    }

    public void DisablePasswordResetScreen() => ClearAndHide();
}
