using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;
using Brightward.Game.Scene;

namespace Brightward.Game.Pieces;

/// <summary>A highlight that wanders over the puck: eased moves between random points of a box in the parent's coordinates.</summary>
public sealed class ShinePuck : Component
{
    public float minX = -PuckTuning.shineRange, maxX = PuckTuning.shineRange, minY = -PuckTuning.shineRange, maxY = PuckTuning.shineRange;

    /// <summary>Units per second; must be positive.</summary>
    public float shineSpeed = PuckTuning.shineSpeed;

    public Vector2 endPosition;

    // Decoration: a host that paces its drawing may show this motion at a lower rate while nothing else changes.
    protected override void OnCreated()
    {
        if (GetComponent<AmbientMotion>() == null) sceneObject.AddComponent<AmbientMotion>();
    }

    protected override void OnFirstRun() => StartRoutine(Wander());

    IEnumerator<Wait?> Wander()
    {
        while (true)
        {
            var start = endPosition;
            endPosition = new Vector2(Rng.Range(minX, maxX), Rng.Range(minY, maxY));
            float time = shineSpeed > 0 ? Vector2.Distance(start, endPosition) / shineSpeed : 0;
            if (time > 0)
            {
                // TweenAction.MoveObject's eased local move, frame for frame, inline: a tween routine per move
                // would allocate on every wander of a highlight that never stops.
                float counter = 0f;
                while (counter <= time)
                {
                    counter += GameTime.deltaTime;
                    float p = EaseCurve.Factor("easeineaseout", counter / time);
                    sceneObject.localPosition = new Vector3(start.X + p * (endPosition.X - start.X), start.Y + p * (endPosition.Y - start.Y), 0);
                    yield return null;
                }
                sceneObject.localPosition = new Vector3(endPosition, 0);
            }
            else
            {
                // A move of no length (or no speed): the shine stays put for a frame rather than dividing by nothing.
                sceneObject.localPosition = new Vector3(endPosition, 0);
                yield return Wait.Frame;
            }
        }
    }
}
