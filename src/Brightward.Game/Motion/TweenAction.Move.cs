using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Motion;

public static partial class TweenAction
{
    /// <summary>Moves the object from <paramref name="startPosition"/> to <paramref name="endPosition"/>, locally or in the world.</summary>
    public static IEnumerator<Wait?> MoveObject(SceneObject moveObject, bool localPosition, float animationTime,
        Vector3 startPosition, Vector3 endPosition, string? easeType, bool activateAtStart, bool deactivateAtEnd, bool timeUnscaled)
    {
        float counter = 0f;
        if (activateAtStart) moveObject.SetActive(true);
        while (!Wait.Reached(counter, animationTime))
        {
            counter += Delta(timeUnscaled);
            float p = EaseCurve.Factor(easeType, counter / animationTime);
            Place(new Vector3(Lerp(startPosition.X, endPosition.X, p), Lerp(startPosition.Y, endPosition.Y, p), Lerp(startPosition.Z, endPosition.Z, p)));
            yield return null;
        }
        Place(endPosition);
        if (deactivateAtEnd) moveObject.SetActive(false);

        void Place(Vector3 v)
        {
            if (localPosition) moveObject.localPosition = v;
            else moveObject.position = v;
        }
    }

    /// <summary>
    /// Turns the object through Euler angles in degrees (z, then x, then y), each angle interpolated on its own,
    /// so a turn from 0 to 270 goes the long way round rather than along the shortest arc.
    /// </summary>
    public static IEnumerator<Wait?> RotateObject(SceneObject rotateObject, bool local, float animationTime,
        Vector3 startRotation, Vector3 endRotation, string? easeType, bool timeUnscaled)
    {
        float counter = 0f;
        while (!Wait.Reached(counter, animationTime))
        {
            counter += Delta(timeUnscaled);
            float p = EaseCurve.Factor(easeType, counter / animationTime);
            Turn(new Vector3(Lerp(startRotation.X, endRotation.X, p), Lerp(startRotation.Y, endRotation.Y, p), Lerp(startRotation.Z, endRotation.Z, p)));
            yield return null;
        }
        Turn(endRotation);

        void Turn(Vector3 degrees)
        {
            var q = EulerMath.FromEuler(degrees);
            if (local) rotateObject.localRotation = q;
            else rotateObject.rotation = q;
        }
    }

    /// <summary>Moves the anchored position of the object's user-interface rectangle; without one the routine runs its time without effect.</summary>
    public static IEnumerator<Wait?> MoveCanvasObject(SceneObject moveObject, float animationTime, Vector2 startPosition,
        Vector2 endPosition, string? easeType, bool activateAtStart, bool deactivateAtEnd, bool timeUnscaled)
    {
        float counter = 0f;
        var rect = moveObject.GetComponent<UIRect>();
        if (activateAtStart) moveObject.SetActive(true);
        while (!Wait.Reached(counter, animationTime))
        {
            counter += Delta(timeUnscaled);
            float p = EaseCurve.Factor(easeType, counter / animationTime);
            if (rect != null) rect.anchoredPosition = new Vector2(Lerp(startPosition.X, endPosition.X, p), Lerp(startPosition.Y, endPosition.Y, p));
            yield return null;
        }
        if (rect != null) rect.anchoredPosition = endPosition;
        if (deactivateAtEnd) moveObject.SetActive(false);
    }
}
