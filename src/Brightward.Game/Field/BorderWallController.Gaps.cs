using Brightward.Engine;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Field;

/// <summary>
/// The gaps' life through a turn: the difficulty sets how many there are, how fast they travel and how fast
/// they shrink; they open, travel and shrink every frame, vanish when shrunk away, and close at the turn's end.
/// All gaps of a turn share one size, one speed and one shrinking speed.
/// </summary>
public sealed partial class BorderWallController
{
    /// <summary>Gaps at the lowest difficulty, and the fewest the difficulty can bring.</summary>
    public int maxNumGaps = PuckTuning.maxNumGaps;
    public int minNumGaps = PuckTuning.minNumGaps;

    /// <summary>Gaps to place at the next round set-up; 0 after the gaps are removed.</summary>
    public int numGaps;

    /// <summary>Difficulty values at which one gap fewer is placed, ascending.</summary>
    public int[] numGapThresholds = PuckTuning.numGapThresholds;

    /// <summary>Travel speed at difficulty 0 and at full difficulty, line-space units per second.</summary>
    public float minGapSpeed = PuckTuning.minGapSpeed;
    public float maxGapSpeed = PuckTuning.maxGapSpeed;

    /// <summary>Difficulty at which <see cref="maxGapSpeed"/> is reached.</summary>
    public int successesAtMaxGapSpeed = PuckTuning.successesAtMaxGapSpeed;

    /// <summary>Current travel speed; positive is clockwise.</summary>
    public float gapSpeed;

    public bool moveClockwise = PuckTuning.moveClockwise;

    /// <summary>Full length of an open gap, and the current length of every gap.</summary>
    public float baseGapSize = PuckTuning.baseGapSize;
    public float gapSize;

    /// <summary>Shortest and longest time in which a full gap shrinks to nothing.</summary>
    public float minGapCollapseTime = PuckTuning.minGapCollapseTime;
    public float maxGapCollapseTime = PuckTuning.maxGapCollapseTime;

    /// <summary>The collapse time is never below this multiple of the player's median reaction time.</summary>
    public float reactionTimeMultiplierForCollapseTime = PuckTuning.reactionTimeMultiplierForCollapseTime;

    /// <summary>Difficulty at which <see cref="minGapCollapseTime"/> is reached (copied at every round set-up).</summary>
    public float successesAtMinGapCollapseTime = 8f;

    /// <summary>Shrinking speed, units per second.</summary>
    public float gapCollapseSpeed;

    /// <summary>Duration of the opening, and of a closing from full size.</summary>
    public float gapExpandTime = PuckTuning.gapExpandTime;

    public float currentGapAnimationTime;
    public bool isOpening, isClosing, isCurrentlyDrawing;

    /// <summary>At the start of a turn: the gaps' number, speed and collapse time from the difficulty, then the opening.</summary>
    public void UpdateParams(int multiplier, float medianReactionTime)
    {
        RemoveAllGaps();
        isCurrentlyDrawing = false;
        DrawLines();
        gapSize = baseGapSize;

        numGaps = maxNumGaps;
        int thresholds = Math.Min(numGapThresholds.Length, maxNumGaps - minNumGaps);
        for (int i = 0; i < thresholds; i++)
            if (multiplier >= numGapThresholds[i]) numGaps = maxNumGaps - 1 - i;

        float k = Math.Clamp(multiplier / (float)successesAtMaxGapSpeed, 0f, 1f);
        gapSpeed = minGapSpeed + (maxGapSpeed - minGapSpeed) * k;
        if (!moveClockwise) gapSpeed = -gapSpeed;

        gapCollapseSpeed = baseGapSize / CollapseTime(multiplier, medianReactionTime);
        OpenGaps();
    }

    /// <summary>Falls linearly with the difficulty, but never below the given multiple of the median reaction time.</summary>
    public float CollapseTime(int multiplier, float medianReactionTime)
    {
        float k = Math.Clamp(multiplier / successesAtMinGapCollapseTime, 0f, 1f);
        return MathF.Max(reactionTimeMultiplierForCollapseTime * medianReactionTime,
            maxGapCollapseTime + (minGapCollapseTime - maxGapCollapseTime) * k);
    }

    public void OpenGaps()
    {
        if (isCurrentlyDrawing) return;
        currentGapAnimationTime = 0;
        gapSize = 0.002f;
        isOpening = true;
        isClosing = false;
        SetupForRound();
        isCurrentlyDrawing = true;
    }

    /// <summary>The turn has ended: the closing starts where a full closing would have the current size.</summary>
    public void CloseGaps(bool ignored)
    {
        isOpening = false;
        isClosing = true;
        currentGapAnimationTime = gapExpandTime * (1 - Math.Clamp(gapSize / baseGapSize, 0f, 1f));
        isCurrentlyDrawing = true;
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.curGameMode == GameMode.Phase1) return;
        StepGaps(GameTime.deltaTime);
    }

    /// <summary>One frame of the gaps' life with the frame time <paramref name="dt"/>.</summary>
    public void StepGaps(float dt)
    {
        if (isOpening) OpeningStep(dt);
        else if (isClosing) ClosingStep(dt);
        else UpdateGapSize(dt);
        if (isCurrentlyDrawing)
        {
            UpdateGaps(dt);
            DrawLines();
        }
    }

    public void OpeningStep(float dt)
    {
        currentGapAnimationTime += dt;
        float t = currentGapAnimationTime;
        if (t >= gapExpandTime - EPS)
        {
            isOpening = false;
            gapSize = baseGapSize;
        }
        else gapSize = baseGapSize * Math.Clamp(t / gapExpandTime, 0f, 1f);
    }

    public void ClosingStep(float dt)
    {
        currentGapAnimationTime += dt;
        float t = currentGapAnimationTime;
        if (t > gapExpandTime)
        {
            isClosing = false;
            gapSize = 0;
            RemoveAllGaps();
            return;
        }
        gapSize = baseGapSize * (1 - Math.Clamp(t / gapExpandTime, 0f, 1f));
        if (gapSize < EPS) RemoveAllGaps();
    }

    /// <summary>Open gaps shrink; below <see cref="EPS"/> they are removed.</summary>
    public void UpdateGapSize(float dt)
    {
        gapSize = MathF.Max(0, gapSize - gapCollapseSpeed * dt);
        if (gapSize < EPS) RemoveAllGaps();
    }

    /// <summary>Every gap's centre travels by <see cref="gapSpeed"/> × <paramref name="dt"/>; its length becomes the current size.</summary>
    public void UpdateGaps(float dt)
    {
        float p = perimeter;
        foreach (var s in startPoints)
        {
            float e = GetCorrespondingEndPoint(s.position);
            if (e < s.position) e += p;
            float c = WrapLinePosition(s.position + (e - s.position) / 2 + gapSpeed * dt);
            s.position = WrapLinePosition(c - gapSize / 2);
        }
        for (int i = 0; i < startPoints.Count && i < endPoints.Count; i++)
            endPoints[i].position = WrapLinePosition(startPoints[i].position + gapSize);
    }

    /// <summary>No gaps: the corner points stay, so the next pass draws the closed wall.</summary>
    public void RemoveAllGaps()
    {
        numGaps = 0;
        foreach (var s in startPoints) allPoints.Remove(s);
        foreach (var e in endPoints) allPoints.Remove(e);
        startPoints.Clear();
        endPoints.Clear();
    }
}
