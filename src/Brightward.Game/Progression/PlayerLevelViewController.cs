/*
 * Writes the saved level into a text on the first run, then rewrites it from each level-up event
 * received while enabled.
 */
using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;

namespace Brightward.Game.Progression;

/// <summary>"Level " and the player's level, updated at every level-up.</summary>
public sealed class PlayerLevelViewController : Component
{
    public Text? levelText;

    protected override void OnEnabled() => LevelUpEvent.Instance.Subscribe(this, ShowLevelIncrement);

    protected override void OnDisabled() => LevelUpEvent.Instance.Unsubscribe(this, ShowLevelIncrement);

    /// <summary>
    /// Events report only later level-ups, so the starting value is read from the save data.
    /// </summary>
    protected override void OnFirstRun() => ShowLevelIncrement(SaveData.LoadPlayerLevel());

    public void ShowLevelIncrement(int level)
    {
        // Invariant formatting ignores the device's culture: 3 gives "Level 3".
        if (levelText != null) levelText.text = "Level " + level.ToString(CultureInfo.InvariantCulture);
    }
}
