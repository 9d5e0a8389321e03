using System.Globalization;
using Brightward.Engine;

namespace Brightward.Game.Motion;

public static partial class TweenAction
{
    /// <summary>
    /// Counts the number shown by the object's user-interface text, else its 3D text, from
    /// <paramref name="startValue"/> to <paramref name="endValue"/>, between <paramref name="textInFront"/> and
    /// <paramref name="textAtEnd"/>. Steps are not clamped, so the last one may overshoot before the exact end
    /// value is shown; halves round to the even neighbour.
    /// </summary>
    public static IEnumerator<Wait?> CountUpObject(SceneObject objectWithTextComponent, int startValue, int endValue, float animationTime,
        string textInFront, string textAtEnd, bool activateAtStart, bool deactivateAtEnd, bool timeUnscaled)
    {
        float counter = 0f;
        if (activateAtStart) objectWithTextComponent.SetActive(true);
        var show = TextTarget(objectWithTextComponent);
        if (show == null)
        {
            if (deactivateAtEnd) objectWithTextComponent.SetActive(false);
            yield break;
        }
        // The span is taken in 64 bits so that opposite extremes do not wrap round.
        float span = (long)endValue - startValue;
        while (!Wait.Reached(counter, animationTime))
        {
            counter += Delta(timeUnscaled);
            float value = counter / animationTime * span + startValue;
            show(Label((long)MathF.Round(value, MidpointRounding.ToEven)));
            yield return null;
        }
        show(Label(endValue));
        if (deactivateAtEnd) objectWithTextComponent.SetActive(false);

        string Label(long n) => textInFront + n.ToString(CultureInfo.InvariantCulture) + textAtEnd;
    }

    /// <summary>
    /// Fills the object's user-interface image from <paramref name="startFill"/> to <paramref name="endFill"/>.
    /// Each step adds the delta first, so <paramref name="startFill"/> itself is never shown. An object without an
    /// image finishes at once, before any activation.
    /// </summary>
    public static IEnumerator<Wait?> FillBar(SceneObject objectWithImage, float timeToFill, float startFill, float endFill,
        bool activateAtStart, bool deactivateAtEnd, bool timeUnscaled)
    {
        float counter = 0f;
        var image = objectWithImage.GetComponent<Image>();
        if (image == null) yield break;
        if (activateAtStart) objectWithImage.SetActive(true);
        while (!Wait.Reached(counter, timeToFill))
        {
            counter += Delta(timeUnscaled);
            image.fillAmount = startFill + (endFill - startFill) * (counter / timeToFill);
            yield return null;
        }
        image.fillAmount = endFill;
        if (deactivateAtEnd) objectWithImage.SetActive(false);
    }

    /// <summary>Fades an audio source's volume from <paramref name="startVolume"/> to <paramref name="endVolume"/>.</summary>
    public static IEnumerator<Wait?> FadeAudioSource(AudioSource audioSource, float timeToFade, float startVolume, float endVolume, bool timeUnscaled)
    {
        float counter = 0f;
        while (!Wait.Reached(counter, timeToFade))
        {
            counter += Delta(timeUnscaled);
            audioSource.volume = startVolume + Math.Clamp(counter / timeToFade, 0f, 1f) * (endVolume - startVolume);
            yield return null;
        }
        audioSource.volume = endVolume;
    }

    static Action<string>? TextTarget(SceneObject obj)
    {
        if (obj.GetComponent<Text>() is { } text) return s => text.text = s;
        if (obj.GetComponent<TextLabel>() is { } label) return s => label.text = s;
        return null;
    }
}
