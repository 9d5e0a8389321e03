/*
 * Hands the typed code and requests for a new one to LoginFlowManager, whose routines answer
 * through this screen's message line or by showing another screen.
 */
using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>The confirmation code screen: the code e-mailed at registration, sent as typed.</summary>
public sealed class ConfirmationCodeScreen : AccountScreen
{
    public TextInput codeInput = null!;
    public Text errorMessageDisplay = null!;
    public SceneObject NoCodePopup = null!;

    protected override Text messageLine => errorMessageDisplay;

    protected override void OnFirstShown() => NoCodePopup.SetActive(false);

    /// <summary>
    /// OnFirstShown runs once only, so a pop-up left open is closed here, or it would still be open
    /// on the next visit.
    /// </summary>
    protected override void OnDisabled() => NoCodePopup.SetActive(false);

    /// <summary>
    /// Nothing is checked or trimmed here: an empty field is passed on as "".
    /// </summary>
    public void SubmitConfirmationCode() => Wiring.Need(LoginFlowManager.Instance, nameof(ConfirmationCodeScreen))?.ValidateConfirmationCode(codeInput.text);

    public void ResendCode() => Wiring.Need(LoginFlowManager.Instance, nameof(ConfirmationCodeScreen))?.ResendConfirmationCode();

    /// <summary>Shows the text and empties the code field for a fresh try.</summary>
    public override void ShowErrorMessage(string errorMessage)
    {
        base.ShowErrorMessage(errorMessage);
        // Only errors empty the field; ShowNotice does not pass through here, so news of a resent
        // code leaves the typed text in place.
        codeInput.text = "";
    }

    public void ShowNoCodePopup() => NoCodePopup.SetActive(true);

    public override void Clear()
    {
        codeInput.text = "";
        ClearMessage();
    }

    public void DisableConfirmationCodeScreen() => ClearAndHide();
}
