using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>
/// What the five account screens share: one message line under the fields, written red for a fault and green for
/// news, and emptied when the screen first shows unless the flow wrote to it while the screen was still hidden.
/// The flow shows the screens one at a time (<see cref="LoginFlowManager.Show"/>).
/// </summary>
public abstract class AccountScreen : Component
{
    bool firstRunDone, messageBeforeFirstRun;

    /// <summary>The line under the fields where the screen's errors and news appear.</summary>
    protected abstract Text messageLine { get; }

    protected override void OnFirstRun()
    {
        firstRunDone = true;
        // A message the flow wrote while the screen was still hidden is kept: it is what the participant must read.
        if (!messageBeforeFirstRun) messageLine.text = "";
        OnFirstShown();
    }

    /// <summary>The screen's own first-frame set-up, after the message line is settled.</summary>
    protected virtual void OnFirstShown() { }

    public virtual void ShowErrorMessage(string error) => Write(error, AccountWidgets.ErrorInk);

    /// <summary>News rather than a fault (a code sent, a password changed): the same line, in the notice ink.</summary>
    public void ShowNotice(string text) => Write(text, AccountWidgets.NoticeInk);

    /// <summary>Empties the screen's fields and its message line, so the next visit starts afresh.</summary>
    public abstract void Clear();

    /// <summary>
    /// Whether the screen keeps its fields when another screen is shown. Only the sign-in screen does: the
    /// participant steps aside to register or to reset the password and comes back to what they typed.
    /// </summary>
    public virtual bool keepsInputWhenHidden => false;

    /// <summary>Empties the screen and hides it.</summary>
    protected internal void ClearAndHide()
    {
        Clear();
        sceneObject.SetActive(false);
    }

    protected void ClearMessage() => messageLine.text = "";

    void Write(string text, Color ink)
    {
        messageLine.text = text;
        messageLine.color = ink;
        if (!firstRunDone) messageBeforeFirstRun = true;
    }
}
