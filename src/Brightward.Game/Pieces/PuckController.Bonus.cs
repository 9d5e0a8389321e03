using System.Globalization;
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Pieces;

/// <summary>
/// The puck's rewards and time pressure: a speed bonus that counts down from the placement (shown as "+N" and
/// by the ring's colour) and is paid at the grab, a rocket fire that burns down over the quick-reaction
/// threshold, a fire ball after a quick reaction, water trails sized by the bonus, and a medallion per wall hit.
/// </summary>
public sealed partial class PuckController
{
    /// <summary>The full speed bonus in medallions, and the bonus a grab would pay now.</summary>
    public int coinBonus = PuckTuning.coinBonus;
    public int speedBonusPoints;
    public Routine? bonusCountdown;

    public TextLabel? bonusText;

    /// <summary>The ring round the puck: [0] top bonus, [1] partial bonus, [2] no bonus.</summary>
    public SpriteRenderer? circleSR;
    public Color[] circleSpeedColors = PuckTuning.circleSpeedColors;

    public SceneObject? fireBallEffect;
    public ParticleEffect[] rocketFireElements = Array.Empty<ParticleEffect>();
    public int[] rocketFireElementsMaxParticles = PuckTuning.rocketFireMaxParticles;
    public Routine? ignitePuck;

    public ParticleEffect? waterTrail;
    public ParticleEffect? topBonusWaterTrail;
    public float minParticleSizeMultiplier = PuckTuning.minParticleSizeMultiplier, maxParticleSizeMultiplier = PuckTuning.maxParticleSizeMultiplier;

    /// <summary>Maps the bonus fraction to a 0-to-1 place in the trail's size range.</summary>
    public Curve bonusParticleSizeCurve = Curve.Linear(0, 0, 1, 1);

    /// <summary>Where the water trail's size multiplier is written.</summary>
    public ParticleEffect? particleSizeModule;

    /// <summary>The wall-hit medallion template (switched off) and the pool of wall-hit medallions.</summary>
    public SceneObject? wallHitMedallion;
    public List<PickUpMedallion> medallionPool = new();

    /// <summary>
    /// Where a wall-hit medallion's centre may be shown (world units), or none: a hit by a puck already half out
    /// through a gap shows its medallion on screen, clear of the head-up and settings strips.
    /// </summary>
    public Rect? wallHitMedallionArea = PuckTuning.wallHitMedallionArea;

    /// <summary>"+0" … "+15", so that the label shows its figures without a new string every frame.</summary>
    static readonly string[] BonusLabels = Enumerable.Range(0, 16).Select(n => "+" + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    void SetUpEffects()
    {
        fireBallEffect?.SetActive(false);
        ignitePuck = null;
        medallionPool = new List<PickUpMedallion>();
        var first = wallHitMedallion?.GetComponent<PickUpMedallion>();
        if (first != null) medallionPool.Add(first);
    }

    /// <summary>At placement: the fire lights anew and a new bonus countdown starts.</summary>
    void RestartEffects()
    {
        if (ignitePuck != null) StopRoutine(ignitePuck);
        ignitePuck = StartRoutine(IgnitePuck());
        // A countdown left from an unanswered turn would fight the new one over the label.
        if (bonusCountdown != null) StopRoutine(bonusCountdown);
        bonusCountdown = StartRoutine(BonusCountdown());
    }

    /// <summary>The full bonus for half the threshold, falling to 0 at 5/4 of it; the countdown stops at 3/2.</summary>
    public IEnumerator<Wait?> BonusCountdown()
    {
        float T = ReactionTimeTracker.reactionTimeThreshold;
        float t = T;
        while (true)
        {
            if (t <= -T / 2)
            {
                SetLabel("");
                yield break;
            }
            speedBonusPoints = BonusAt(t, T, coinBonus);
            SetLabel(speedBonusPoints >= 0 && speedBonusPoints < BonusLabels.Length
                ? BonusLabels[speedBonusPoints]
                : "+" + speedBonusPoints.ToString(CultureInfo.InvariantCulture));
            if (circleSR != null) circleSR.color = RingColor(speedBonusPoints);
            yield return Wait.Frame;
            t -= GameTime.deltaTime;
        }
    }

    /// <summary>The bonus with <paramref name="t"/> of the threshold <paramref name="T"/> left (t falls from T).</summary>
    public static int BonusAt(float t, float T, int coinBonus)
    {
        if (t > T / 2) return coinBonus;
        float low = -T / 4, high = T / 2;
        float f = high - low == 0 ? 0 : Math.Clamp((t - low) / (high - low), 0f, 1f);
        return (int)MathF.Ceiling(f * coinBonus);
    }

    /// <summary>[0] within one of the full bonus, [2] at none, [1] between.</summary>
    public Color RingColor(int points)
    {
        if (circleSpeedColors.Length < 3) return Color.white;
        if (points >= coinBonus - 1) return circleSpeedColors[0];
        if (points <= 0) return circleSpeedColors[2];
        return circleSpeedColors[1];
    }

    void SetLabel(string text)
    {
        if (bonusText != null) bonusText.text = text;
    }

    /// <summary>The grab pays the bonus reached at that moment (also the 0 of a countdown that has run out).</summary>
    public void ScoreBonusPoints(Vector2 touchPosition)
    {
        if (bonusCountdown == null) return;
        ScoreEvent.Instance.Raise(speedBonusPoints, touchPosition, true, false);
        StopRoutine(bonusCountdown);
        bonusCountdown = null;
        SetLabel("");
    }

    public IEnumerator<Wait?> IgnitePuck()
    {
        yield return Wait.Seconds(0);
        for (int i = 0; i < rocketFireElements.Length && i < rocketFireElementsMaxParticles.Length; i++)
            StartRoutine(IgniteRocketFireElement(rocketFireElements[i], rocketFireElementsMaxParticles[i]));
    }

    /// <summary>One part of the rocket fire dies down linearly over the threshold while its glow spins faster.</summary>
    public IEnumerator<Wait?> IgniteRocketFireElement(ParticleEffect rocketFireElement, int maxParticles)
    {
        rocketFireElement.maxParticles = maxParticles;
        float elapsed = 0;
        while (true)
        {
            float T = ReactionTimeTracker.reactionTimeThreshold;
            if (elapsed >= T)
            {
                rocketFireElement.maxParticles = 0;
                yield break;
            }
            rocketFireElement.maxParticles = (int)((1 - elapsed / T) * maxParticles);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, elapsed / T * 4f * MathF.PI / 180f);
            rocketFireElement.transform.localRotation = Quaternion.Concatenate(turn, rocketFireElement.transform.localRotation);
            elapsed += GameTime.deltaTime;
            yield return Wait.Frame;
        }
    }

    /// <summary>The fire ball shows for the rest of a shot after a quick reaction.</summary>
    public void PowerUpPuck() => fireBallEffect?.SetActive(true);

    /// <summary>Every flick leaves a water trail sized by the bonus; a top bonus adds a second trail.</summary>
    void StartTrails()
    {
        float fraction = coinBonus == 0 ? 0 : speedBonusPoints / (float)coinBonus;
        float c = Math.Clamp(bonusParticleSizeCurve.Evaluate(fraction), 0f, 1f);
        if (particleSizeModule != null)
            particleSizeModule.sizeMultiplier = minParticleSizeMultiplier + (maxParticleSizeMultiplier - minParticleSizeMultiplier) * c;
        waterTrail?.Play();
        if (speedBonusPoints >= coinBonus - 1) topBonusWaterTrail?.Play();
    }

    void StopEffects()
    {
        fireBallEffect?.SetActive(false);
        waterTrail?.Stop();
        topBonusWaterTrail?.Stop();
    }

    /// <summary>A wall hit: a pooled medallion is collected at once at the puck.</summary>
    public void GetWallHitMedallion()
    {
        PickUpMedallion? medallion = null;
        foreach (var m in medallionPool)
        {
            if (m.IsDestroyed || m.sceneObject.activeSelfFlag) continue;
            medallion = m;
            break;
        }
        if (medallion == null)
        {
            if (wallHitMedallion == null) return;
            medallion = Template.Copy(wallHitMedallion).GetComponent<PickUpMedallion>();
            if (medallion == null) return;
            medallionPool.Add(medallion);
        }
        medallion.sceneObject.SetActive(true);
        var at = sceneObject.position;
        if (wallHitMedallionArea is { } area)
            at = new Vector3(Math.Clamp(at.X, area.xMin, area.xMax), Math.Clamp(at.Y, area.yMin, area.yMax), at.Z);
        medallion.PlayCollectMedallionAnimation(at);
    }
}
