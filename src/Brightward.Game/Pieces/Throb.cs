using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;
using Brightward.Game.Scene;

namespace Brightward.Game.Pieces;

/// <summary>Makes a user-interface element swell and shrink for as long as it is enabled, to invite a tap.</summary>
public sealed class Throb : Component
{
    public float startScale = Tuning.throbStart;
    public float endScale = Tuning.throbEnd;
    public float timeToScaleUp = Tuning.throbUp;
    public float timeToScaleDown = Tuning.throbDown;

    Routine? pulse;

    // Decoration: a host that paces its drawing may show this motion at a lower rate while nothing else changes.
    protected override void OnCreated()
    {
        if (GetComponent<AmbientMotion>() == null) sceneObject.AddComponent<AmbientMotion>();
    }

    protected override void OnEnabled()
    {
        StopRoutine(pulse);
        pulse = StartRoutine(Pulse());
    }

    // Switching the component off alone would leave the routine running: stop it so a re-enable never doubles it.
    protected override void OnDisabled() => StopRoutine(pulse);

    // The swell and the shrink of TweenAction.ScaleCanvasObject, frame for frame, written out in one routine that
    // runs for as long as the element is shown: a tween routine per half-cycle would allocate on every throb.
    IEnumerator<Wait?> Pulse()
    {
        var rest = new Vector2(startScale);
        var peak = new Vector2(endScale);
        bool hasRect = sceneObject.GetComponent<UIRect>() != null;
        while (true)
        {
            for (int half = 0; half < 2; half++)
            {
                var from = half == 0 ? rest : peak;
                var to = half == 0 ? peak : rest;
                float time = half == 0 ? timeToScaleUp : timeToScaleDown;
                string ease = half == 0 ? "easein" : "easeout";
                float counter = 0f;
                while (counter <= time)
                {
                    counter += GameTime.deltaTime;
                    float p = EaseCurve.Factor(ease, counter / time);
                    if (hasRect) sceneObject.localScale = new Vector3(from.X + p * (to.X - from.X), from.Y + p * (to.Y - from.Y), 0f);
                    yield return null;
                }
                if (hasRect) sceneObject.localScale = new Vector3(to.X, to.Y, 0f);
            }
        }
    }
}
