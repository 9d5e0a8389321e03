using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>The reset-request screen: the address a reset code is sent to.</summary>
public sealed class InitiatePasswordResetScreen : AccountScreen
{
    public TextInput emailAddressField = null!;
    public Text errorDisplay = null!;

    protected override Text messageLine => errorDisplay;

    /// <summary>A valid address starts the reset (the flow then shows the password-reset screen at once).</summary>
    public void SubmitEmail()
    {
        if (!LoginFlowManager.ValidateEmailAddress(emailAddressField.text, out var error))
        {
            ShowErrorMessage(error);
            return;
        }
        Wiring.Need(LoginFlowManager.Instance, nameof(InitiatePasswordResetScreen))?.InitiatePasswordResetProcess(emailAddressField.text);
    }

    public void UpdateErrorMessage(string newError) => ShowErrorMessage(newError);

    public override void Clear()
    {
        emailAddressField.text = "";
        ClearMessage();
    }

    public void DisableInitiatePasswordResetScreen() => ClearAndHide();
}
