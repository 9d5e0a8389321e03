namespace Brightward.Engine;

/// <summary>
/// The clock the host advances once per frame. Game time is real time times the time scale;
/// real time is never scaled. Inside a physics step the frame delta reads as the fixed step.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest frame delta taken as is; a longer stall counts as this much.</summary>
    public const float MaxDelta = 1f / 3f;

    public float fixedStep { get; set; } = 0.02f;
    public float timeScale { get; set; } = 1f;

    public double time { get; private set; }
    public double realTime { get; private set; }
    public long frameCount { get; private set; }

    public float unscaledDeltaTime { get; private set; }
    public float scaledFrameDelta { get; private set; }

    internal bool inPhysicsStep;

    /// <summary>Game-time delta of this frame, or the fixed step inside a physics step.</summary>
    public float deltaTime => inPhysicsStep ? fixedStep : scaledFrameDelta;

    internal void Advance(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = MathF.Min(realDelta, MaxDelta);
        unscaledDeltaTime = realDelta;
        scaledFrameDelta = realDelta * MathF.Max(0f, timeScale);
        time += scaledFrameDelta;
        realTime += realDelta;
        frameCount++;
    }
}
