using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>The reset-request screen: the address a reset code is sent to.</summary>
public sealed class InitiatePasswordResetScreen : Component
{
    public TextInput emailAddressField = null!;
    public Text errorDisplay = null!;

    bool firstRunDone, messageBeforeFirstRun;

    protected override void OnFirstRun()
    {
        firstRunDone = true;
        if (!messageBeforeFirstRun) errorDisplay.text = "";
    }

    /// <summary>A valid address starts the reset (the flow then shows the password-reset screen at once).</summary>
    public void SubmitEmail()
    {
        if (!LoginFlowManager.ValidateEmailAddress(emailAddressField.text, out var error))
        {
            errorDisplay.text = error;
            return;
        }
        Wiring.Need(LoginFlowManager.Instance, nameof(InitiatePasswordResetScreen))?.InitiatePasswordResetProcess(emailAddressField.text);
    }

    public void UpdateErrorMessage(string newError)
    {
        errorDisplay.text = newError;
        if (!firstRunDone) messageBeforeFirstRun = true;
    }

    public void DisableInitiatePasswordResetScreen()
    {
        emailAddressField.text = "";
        errorDisplay.text = "";
        sceneObject.SetActive(false);
    }
}
