using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;

namespace Brightward.Game.Progression;

public sealed partial class LevelUpController
{
    /// <summary>
    /// The level check at the start of every turn: at most one level is gained per call, so a larger lead is
    /// worked off one turn at a time. The caller waits for the announcement it starts.
    /// </summary>
    public IEnumerator<Wait?> RecalulateCurLevel()
    {
        if (nextLevelUpThreshold >= medallionsAcquired) yield break;
        curLevel += 1;
        LevelUpEvent.Instance.Raise(curLevel);
        SaveData.SavePlayerLevel(curLevel);
        SetNextLevelThreshold();
        if (announcing) yield break;
        levelUpRoutine = StartRoutine(ShowLevelUpText());
        yield return Wait.For(levelUpRoutine);
    }

    /// <summary>Types "Level Up!" letter by letter, celebrates, holds the message, then hides it.</summary>
    IEnumerator<Wait?> ShowLevelUpText()
    {
        var text = levelUpText;
        if (text != null)
        {
            text.text = "";
            text.sceneObject.SetActive(true);
        }
        for (int k = 0; k < LevelUpMessage.Length; k++)
        {
            if (text != null) text.text = LevelUpMessage[..k];
            yield return Wait.Seconds(levelUpMsgTime);
        }
        if (text != null) text.text = LevelUpMessage;
        var celebration = CelebrationController.Instance;
        celebration?.Celebrate(levelUpMsgHangTime * 0.125f);
        yield return Wait.Seconds(levelUpMsgHangTime);
        if (text != null)
        {
            text.text = "";
            text.sceneObject.SetActive(false);
        }
        levelUpRoutine = null;
    }
}
