/*
 * Looks up the current loop's clock on each access, so values follow whichever loop is current.
 */
namespace Brightward.Engine;

/// <summary>Static view of the running loop's clock, for game code.</summary>
public static class GameTime
{
    static GameClock Clock => GameLoop.Current?.Clock ?? Fallback;
    /// <summary>
    /// Nothing advances this clock: without a loop, times and deltas read 0, and a timeScale set
    /// then does not carry over to a later loop.
    /// </summary>
    static readonly GameClock Fallback = new();

    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float time => (float)Clock.time;
    public static float realtimeSinceStartup => (float)Clock.realTime;
    public static long frameCount => Clock.frameCount;
    public static float fixedDeltaTime => Clock.fixedStep;

    public static float timeScale
    {
        get => Clock.timeScale;
        set => Clock.timeScale = value;
    }
}
