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

    /// <summary>Called when the wait begins; the clock is the running loop's.</summary>
    internal virtual void Begin(GameClock clock) { }

    /// <summary>True when the routine may go on.</summary>
    internal abstract bool IsDone(GameClock clock);
}

internal sealed class WaitSeconds(float seconds, bool realTime) : Wait
{
    double until;

    internal override void Begin(GameClock clock) =>
        until = (realTime ? clock.realTime : clock.time) + seconds;

    internal override bool IsDone(GameClock clock) =>
        (realTime ? clock.realTime : clock.time) >= until - 1e-5; // float frame deltas drift a little over long waits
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
