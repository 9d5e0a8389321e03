using Brightward.Engine;

namespace Brightward.Game.Tests;

/// <summary>
/// A fresh loop with headless services and a new process state (GameProcess); any handler or routine error fails the test.
/// </summary>
public sealed class GameTestLoop
{
    public const float Dt = 1f / 60f;

    public GameLoop Loop { get; } = new();
    public MemoryLog Log { get; } = Platform.UseHeadless();
    public Brightward.Engine.Scene Scene => Loop.Scene;

    Host? host;

    public GameTestLoop()
    {
        // Every test starts as a new process: nothing of an earlier test's state (a participant's progress, a
        // sign-in, a single instance, a subscription) reaches it.
        GameProcess.Reset();
        Loop.ErrorReported += (what, e) => throw new Xunit.Sdk.XunitException($"{what}: {e}");
    }

    public SceneObject Object(string name = "obj", SceneObject? parent = null, bool active = true) =>
        Scene.CreateObject(name, parent, active);

    public T Add<T>(string name = "obj", bool active = true) where T : Component, new() => Object(name, active: active).AddComponent<T>();

    public void Step(int frames = 1, float dt = Dt) => Loop.Step(dt, frames);

    /// <summary>Ends a test that built the play scene: its objects destroyed for one frame, the settings and the process state back to new.</summary>
    public void EndScene()
    {
        foreach (var o in Scene.RootObjects.ToArray()) o.Destroy();
        Step();
        Platform.setting = _ => null;
        GameProcess.Reset();
    }

    /// <summary>Steps until the condition holds; fails the test when it does not within <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, float dt = Dt)
    {
        if (!Loop.StepUntil(condition, dt, maxFrames))
            throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    /// <summary>Starts a routine on a host component of its own object (kept apart from the routine's targets).</summary>
    public Routine Run(IEnumerator<Wait?> routine)
    {
        host ??= Add<Host>("routine host");
        return host.StartRoutine(routine);
    }

    /// <summary>A component with no behaviour, to own routines and to stand in as a subscriber.</summary>
    public sealed class Host : Component { }
}
