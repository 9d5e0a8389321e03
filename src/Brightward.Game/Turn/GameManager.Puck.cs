using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Turn;

/// <summary>
/// The puck's part of the turn loop. The calls into the puck's own controller (its sprite, stopping it, its
/// play area) and the gap update of the border wall are left as hooks for the puck phase to fill in.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Opens a puck turn: the puck goes to the chosen face.</summary>
    void OpenPuckResponse()
    {
        if (puck != null) puck.position = activityPosition;
        ChangePuckSprite(0);
    }

    /// <summary>The puck shrinks away after a turn: a swell on game time, then a vanish on real time.</summary>
    public IEnumerator<Wait?> DisappearPuck()
    {
        if (puck == null) yield break;
        yield return Wait.For(TweenAction.ScaleObject(puck, Vector3.One, new Vector3(1.25f), 0.25f, "easein", false, false, false, false));
        StartRoutine(TweenAction.ScaleObject(puck, new Vector3(1.25f), Vector3.Zero, 0.25f, "easeout", true, false, false, true));
    }

    partial void ChangePuckSprite(float delay);
    partial void StopPuck(bool didAutoAdvance);
    partial void UpdateWallParams(int multiplier, float medianReactionTime);
}
