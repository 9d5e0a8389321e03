/*
 * Plays one speed bonus as a routine: it places the shared speedBonusObject, writes the amount and
 * the praise, grows it, holds it and shrinks it, then puts back the scale, number colour and
 * hidden state that the next bonus starts from.
 */
using System.Globalization;
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Progression;

public sealed partial class ScoreFactoryController
{
    /// <summary>The speed bonus, clamped into the bounds, larger than an ordinary pop-up and with a line of praise.</summary>
    IEnumerator<Wait?> ShowSpeedBonus(int medallionsReceived, Vector2 touchPosition)
    {
        // Min and Max sort the corners on each axis, so swapped bounds still form a valid
        // rectangle: x bounds of 3 and -3 clamp 5 to 3.
        var at = Vector2.Clamp(touchPosition, Vector2.Min(minBounds, maxBounds), Vector2.Max(minBounds, maxBounds));
        if (medallionsReceived <= 0) yield break;
        var bonus = speedBonusObject;
        if (bonus == null || bonus.IsDestroyed) yield break;
        bonus.position = new Vector3(at, 0);
        bonus.SetActive(true);
        if (Line(bonus, 0) is { } number)
        {
            number.text = "+" + medallionsReceived.ToString(CultureInfo.InvariantCulture);
            number.color = speedBonusColor;
        }
        if (Line(bonus, 2) is { } praise) praise.text = medallionsReceived < extraTextThreshold ? regularText : extraText;
        var full = new Vector3(expansionMultiplier, expansionMultiplier, expansionMultiplier);
        yield return Wait.For(TweenAction.ScaleObject(bonus, bonus.localScale, full, 0.1f, "easeineaseout", false, false, false, false));
        yield return Wait.Seconds(1.5f);
        yield return Wait.For(TweenAction.ScaleObject(bonus, bonus.localScale, Vector3.Zero, 0.1f, "easeineaseout", false, false, false, false));
        // The shrink ends at scale zero; from one, the next bonus grows from normal size.
        bonus.localScale = Vector3.One;
        if (Line(bonus, 0) is { } back) back.color = standardScoreColor;
        bonus.SetActive(false);
    }
}
