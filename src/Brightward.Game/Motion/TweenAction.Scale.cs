using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Motion;

public static partial class TweenAction
{
    /// <summary>Scales the object locally; with <paramref name="destroyAtEnd"/> it is destroyed after the end value and the deactivation.</summary>
    public static IEnumerator<Wait?> ScaleObject(SceneObject objectToScale, Vector3 startScale, Vector3 endScale, float animationTime,
        string? easeType, bool activateAtStart, bool deactivateAtEnd, bool destroyAtEnd, bool timeUnscaled)
    {
        float counter = 0f;
        if (activateAtStart) objectToScale.SetActive(true);
        while (!Wait.Reached(counter, animationTime))
        {
            counter += Delta(timeUnscaled);
            float p = EaseCurve.Factor(easeType, counter / animationTime);
            objectToScale.localScale = new Vector3(Lerp(startScale.X, endScale.X, p), Lerp(startScale.Y, endScale.Y, p), Lerp(startScale.Z, endScale.Z, p));
            yield return null;
        }
        objectToScale.localScale = endScale;
        if (deactivateAtEnd) objectToScale.SetActive(false);
        if (destroyAtEnd) objectToScale.Destroy();
    }

    /// <summary>
    /// Scales a user-interface rectangle in x and y with z held at 0 (flat on the canvas). An object without a
    /// rectangle is not scaled, but the routine still runs its time and applies the activation flags.
    /// </summary>
    public static IEnumerator<Wait?> ScaleCanvasObject(SceneObject scaleObject, float animationTime, Vector2 startScale,
        Vector2 endScale, string? easeType, bool activateAtStart, bool deactivateAtEnd, bool timeUnscaled)
    {
        float counter = 0f;
        bool hasRect = scaleObject.GetComponent<UIRect>() != null;
        if (activateAtStart) scaleObject.SetActive(true);
        while (!Wait.Reached(counter, animationTime))
        {
            counter += Delta(timeUnscaled);
            float p = EaseCurve.Factor(easeType, counter / animationTime);
            if (hasRect) scaleObject.localScale = new Vector3(Lerp(startScale.X, endScale.X, p), Lerp(startScale.Y, endScale.Y, p), 0f);
            yield return null;
        }
        if (hasRect) scaleObject.localScale = new Vector3(endScale.X, endScale.Y, 0f);
        if (deactivateAtEnd) scaleObject.SetActive(false);
    }
}
