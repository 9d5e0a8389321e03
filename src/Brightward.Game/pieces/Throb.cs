using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Pieces;

/// <summary>Makes a user-interface element swell and shrink for as long as it is enabled, to invite a tap.</summary>
public sealed class Throb : Component
{
    public float startScale = 1f;
    public float endScale = 1.25f;
    public float timeToScaleUp = 1f;
    public float timeToScaleDown = 1f;

    Routine? pulse;

    protected override void OnEnabled()
    {
        StopRoutine(pulse);
        pulse = StartRoutine(Pulse());
    }

    // Switching the component off alone would leave the routine running: stop it so a re-enable never doubles it.
    protected override void OnDisabled() => StopRoutine(pulse);

    IEnumerator<Wait?> Pulse()
    {
        var rest = new Vector2(startScale);
        var peak = new Vector2(endScale);
        while (true)
        {
            yield return Wait.For(TweenAction.ScaleCanvasObject(sceneObject, timeToScaleUp, rest, peak, "easein", false, false, false));
            yield return Wait.For(TweenAction.ScaleCanvasObject(sceneObject, timeToScaleDown, peak, rest, "easeout", false, false, false));
        }
    }
}
