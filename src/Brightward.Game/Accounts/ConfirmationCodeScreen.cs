using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>The confirmation code screen: the code e-mailed at registration, sent as typed.</summary>
public sealed class ConfirmationCodeScreen : Component
{
    public TextInput codeInput = null!;
    public Text errorMessageDisplay = null!;
    public SceneObject NoCodePopup = null!;

    bool firstRunDone, messageBeforeFirstRun;

    protected override void OnFirstRun()
    {
        firstRunDone = true;
        if (!messageBeforeFirstRun) errorMessageDisplay.text = "";
        NoCodePopup.SetActive(false);
    }

    protected override void OnDisabled() => NoCodePopup.SetActive(false);

    public void SubmitConfirmationCode() => Wiring.Need(LoginFlowManager.Instance, nameof(ConfirmationCodeScreen))?.ValidateConfirmationCode(codeInput.text);

    public void ResendCode() => Wiring.Need(LoginFlowManager.Instance, nameof(ConfirmationCodeScreen))?.ResendConfirmationCode();

    /// <summary>Shows the text and empties the code field for a fresh try.</summary>
    public void ShowErrorMessage(string errorMessage)
    {
        errorMessageDisplay.text = errorMessage;
        errorMessageDisplay.color = AccountWidgets.ErrorInk;
        codeInput.text = "";
        if (!firstRunDone) messageBeforeFirstRun = true;
    }

    /// <summary>News rather than a fault (a code sent, a password changed): the same line, in the notice ink.</summary>
    public void ShowNotice(string text)
    {
        errorMessageDisplay.text = text;
        errorMessageDisplay.color = AccountWidgets.NoticeInk;
        if (!firstRunDone) messageBeforeFirstRun = true;
    }

    public void ShowNoCodePopup() => NoCodePopup.SetActive(true);

    public void DisableConfirmationCodeScreen()
    {
        codeInput.text = "";
        errorMessageDisplay.text = "";
        sceneObject.SetActive(false);
    }
}
