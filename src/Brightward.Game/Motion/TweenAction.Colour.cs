using Brightward.Engine;

namespace Brightward.Game.Motion;

public static partial class TweenAction
{
    /// <summary>
    /// Fades the alpha of the object's sprite, else its image, else its text, keeping the red, green and blue it
    /// had when the routine began. Each step shows the value before adding the frame's delta, so the first step
    /// shows <paramref name="startAlpha"/>. An object with none of the three finishes at once, without deactivation.
    /// </summary>
    public static IEnumerator<Wait?> FadeObject(SceneObject objectToFade, float timeToFade, float startAlpha, float endAlpha,
        bool activateAtStart, bool deactivateAtEnd, bool timeUnscaled)
    {
        float counter = 0f;
        if (activateAtStart) objectToFade.SetActive(true);
        var (get, set) = AlphaTarget(objectToFade);
        if (get == null || set == null) yield break;
        var original = get();
        while (!Wait.Reached(counter, timeToFade))
        {
            set(original.WithAlpha(startAlpha + counter * (endAlpha - startAlpha) / timeToFade));
            counter += Delta(timeUnscaled);
            yield return null;
        }
        set(original.WithAlpha(endAlpha));
        if (deactivateAtEnd) objectToFade.SetActive(false);
    }

    /// <summary>
    /// Changes the whole colour of the object's sprite, else its image, else its mesh's material, linearly; like
    /// <see cref="FadeObject"/> each step shows the value before adding the delta.
    /// </summary>
    public static IEnumerator<Wait?> ColorObject(SceneObject objectToColor, float timeToFade, Color startColor, Color endColor,
        bool activateAtStart, bool deactivateAtEnd, bool timeUnscaled)
    {
        float counter = 0f;
        if (activateAtStart) objectToColor.SetActive(true);
        var set = ColourTarget(objectToColor);
        if (set == null) yield break;
        while (!Wait.Reached(counter, timeToFade))
        {
            float t = counter / timeToFade;
            set(new Color(Lerp(startColor.r, endColor.r, t), Lerp(startColor.g, endColor.g, t),
                Lerp(startColor.b, endColor.b, t), Lerp(startColor.a, endColor.a, t)));
            counter += Delta(timeUnscaled);
            yield return null;
        }
        set(endColor);
        if (deactivateAtEnd) objectToColor.SetActive(false);
    }

    /// <summary>
    /// Flashes the object's colour: as many flashes as whole <paramref name="flashInterval"/>s fit in
    /// <paramref name="totalTime"/>, each a change to <paramref name="endColor"/> and back, one interval each way.
    /// </summary>
    public static IEnumerator<Wait?> FlashAnimation(SceneObject objectToFlash, float flashInterval, float totalTime, Color startColor,
        Color endColor, bool activateAtStart, bool deactivateAtEnd, bool timeUnscaled)
    {
        float quotient = totalTime / flashInterval;
        // A zero interval gives an infinite (or undefined) count: no flash rather than an endless one.
        int flashes = float.IsFinite(quotient) ? (int)quotient : 0;
        if (activateAtStart) objectToFlash.SetActive(true);
        for (int i = 0; i < flashes; i++)
        {
            yield return Wait.For(ColorObject(objectToFlash, flashInterval, startColor, endColor, false, false, timeUnscaled));
            yield return Wait.For(ColorObject(objectToFlash, flashInterval, endColor, startColor, false, false, timeUnscaled));
        }
        if (deactivateAtEnd) objectToFlash.SetActive(false);
    }

    static (Func<Color>? get, Action<Color>? set) AlphaTarget(SceneObject obj)
    {
        if (PlainSprite(obj) is { } sprite) return (() => sprite.color, c => sprite.color = c);
        if (obj.GetComponent<Image>() is { } image) return (() => image.color, c => image.color = c);
        if (obj.GetComponent<Text>() is { } text) return (() => text.color, c => text.color = c);
        return (null, null);
    }

    static Action<Color>? ColourTarget(SceneObject obj)
    {
        if (PlainSprite(obj) is { } sprite) return c => sprite.color = c;
        if (obj.GetComponent<Image>() is { } image) return c => image.color = c;
        if (obj.GetComponent<MeshRenderer>() is { } mesh) return c => mesh.materialColor = c;
        return null;
    }
}
