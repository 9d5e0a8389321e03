/*
 * Gives engine tests a new game loop on headless services, with short ways to create objects and
 * step frames, plus a component that logs its handler calls. Tests build the loop, add a Recorder,
 * step, and compare the log.
 */
using Brightward.Engine;

namespace Brightward.Engine.Tests;

/// <summary>A fresh loop with headless services; fails the test on any handler or routine error.</summary>
public sealed class TestLoop
{
    public const float Dt = 1f / 60f;
    public GameLoop Loop { get; } = new();
    public MemoryLog Log { get; } = Platform.UseHeadless();
    public Scene Scene => Loop.Scene;

    public TestLoop()
    {
        // Turns an error the loop reports into a test failure; a test that expects errors has to
        // build its own GameLoop.
        Loop.ErrorReported += (what, e) => throw new Xunit.Sdk.XunitException($"{what}: {e}");
    }

    public SceneObject Object(string name = "obj", SceneObject? parent = null, bool active = true) =>
        Scene.CreateObject(name, parent, active);

    /// <summary>
    /// Takes the frame count first, while Loop.Step takes the delta first.
    /// </summary>
    public void Step(int frames = 1, float dt = Dt) => Loop.Step(dt, frames);
}

/// <summary>Appends each handler call to a shared log.</summary>
public class Recorder : Component
{
    public List<string> log = new();
    public string id = "r";
    /// <summary>
    /// Reads id at the time of the call, so entries logged before a test changes it keep the old
    /// prefix.
    /// </summary>
    void Add(string what) => log.Add($"{id}.{what}");
    protected internal override void OnCreated() => Add("created");
    protected internal override void OnEnabled() => Add("enabled");
    protected internal override void OnFirstRun() => Add("first");
    protected internal override void OnFrame() => Add("frame");
    protected internal override void OnPhysicsStep() => Add("physics");
    protected internal override void OnLateFrame() => Add("late");
    protected internal override void OnDisabled() => Add("disabled");
    protected internal override void OnDestroyed() => Add("destroyed");
}
