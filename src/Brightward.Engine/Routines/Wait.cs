using System.Collections;

namespace Brightward.Engine;

/// <summary>
/// What a routine yields. <c>null</c> (or <see cref="Frame"/>) waits one frame.
/// </summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static Wait? Frame => null;

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    /// <summary>Run the iterator as a nested step of this routine and resume when it finishes.</summary>
    public static Wait For(IEnumerator<Wait?> routine) => new WaitNested(routine);

    /// <summary>Resume when another, separately started routine has finished or was stopped.</summary>
    public static Wait For(Routine routine) => new WaitRoutine(routine);

    /// <summary>How far short of its time a timed wait may fall and still be over: frame deltas are floats, and
    /// n deltas of 1/60 s add up to a hair under or over n/60.</summary>
    public const double TimeTolerance = 1e-5;

    /// <summary>
    /// Whether <paramref name="elapsed"/> seconds have reached <paramref name="duration"/>: the end rule of every timed
    /// wait and step loop. A wait of n frame deltas is over in the frame that brings the n-th delta, never one later;
    /// a loop that also steps while its counter merely equals its duration spends a frame after its end.
    /// </summary>
    public static bool Reached(double elapsed, double duration) => elapsed >= duration - TimeTolerance;

    /// <summary>Called when the wait begins; the clock is the running loop's.</summary>
    internal virtual void Begin(GameClock clock) { }

    /// <summary>True when the routine may go on.</summary>
    internal abstract bool IsDone(GameClock clock);
}

internal sealed class WaitSeconds(float seconds, bool realTime) : Wait
{

    double start;

    internal override void Begin(GameClock clock) => start = realTime ? clock.realTime : clock.time;

    internal override bool IsDone(GameClock clock) => Reached((realTime ? clock.realTime : clock.time) - start, seconds);
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool IsDone(GameClock clock) => condition();
}

internal sealed class WaitNested(IEnumerator<Wait?> routine) : Wait
{
    internal readonly IEnumerator<Wait?> routine = routine;
    internal override bool IsDone(GameClock clock) => throw new InvalidOperationException("nested routines are run inline");
}

internal sealed class WaitRoutine(Routine routine) : Wait
{
    internal override bool IsDone(GameClock clock) => !routine.IsRunning;
}
