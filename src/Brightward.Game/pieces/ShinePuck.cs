using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Pieces;

/// <summary>A highlight that wanders over the puck: eased moves between random points of a box in the parent's coordinates.</summary>
public sealed class ShinePuck : Component
{
    public float minX, maxX, minY, maxY;

    /// <summary>Units per second; must be positive.</summary>
    public float shineSpeed = 0.3f;

    public Vector2 endPosition;

    protected override void OnFirstRun() => StartRoutine(Wander());

    IEnumerator<Wait?> Wander()
    {
        while (true)
        {
            var start = endPosition;
            endPosition = new Vector2(Rng.Range(minX, maxX), Rng.Range(minY, maxY));
            float time = shineSpeed > 0 ? Vector2.Distance(start, endPosition) / shineSpeed : 0;
            if (time > 0)
                yield return Wait.For(TweenAction.MoveObject(sceneObject, true, time, new Vector3(start, 0), new Vector3(endPosition, 0),
                    "easeineaseout", false, false, false));
            else
            {
                // A move of no length (or no speed): the shine stays put for a frame rather than dividing by nothing.
                sceneObject.localPosition = new Vector3(endPosition, 0);
                yield return Wait.Frame;
            }
        }
    }
}
