using System.Globalization;
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Progression;

/// <summary>A "+ N" of points that slides upward from where they were won (the ricochet field's points).</summary>
public sealed class ScorePointAnimationController : Component
{
    /// <summary>Seconds the text slides.</summary>
    public float slideUpTime = ProgressionTuning.slideUpTime;

    /// <summary>Interface units per second the text rises.</summary>
    public float slideUpSpeed = ProgressionTuning.slideUpSpeed;

    /// <summary>The rectangle that is moved.</summary>
    UIRect? rectTransform;

    /// <summary>The rectangle screen points are converted into: the parent's, where the anchored position lives.</summary>
    UIRect? conversionRect;

    Text? pointText;

    protected override void OnCreated()
    {
        rectTransform = GetComponent<UIRect>();
        conversionRect = sceneObject.parent?.GetComponent<UIRect>() ?? rectTransform;
        pointText = GetComponent<Text>();
    }

    /// <summary>Shows floor(<paramref name="numPoints"/>) at a screen point and slides it up; the caller shows this object first.</summary>
    public void ScorePoints(Vector2 getPoint, float numPoints)
    {
        var local = conversionRect?.ScreenPointToLocalPoint(getPoint) ?? getPoint;
        if (pointText != null) pointText.text = "+ " + ((long)MathF.Floor(numPoints)).ToString(CultureInfo.InvariantCulture);
        StartRoutine(SlideUpPoints(local));
    }

    IEnumerator<Wait?> SlideUpPoints(Vector2 startPoint)
    {
        if (rectTransform == null) yield break;
        rectTransform.anchoredPosition = startPoint;
        float elapsed = 0f;
        while (elapsed < slideUpTime)
        {
            rectTransform.anchoredPosition += new Vector2(0, slideUpSpeed * GameTime.deltaTime);
            yield return null;
            elapsed += GameTime.deltaTime;
        }
        rectTransform.anchoredPosition = Vector2.Zero;
        sceneObject.SetActive(false);
    }
}
