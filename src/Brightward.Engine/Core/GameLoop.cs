using System.Globalization;

namespace Brightward.Engine;

/// <summary>
/// The frame loop: one <see cref="Step"/> per frame with the frame's real delta.
/// Order: input, physics steps, first-run handlers, frame handlers, routines, late handlers,
/// deferred destruction and scene loads. The host draws after a step.
/// </summary>
public sealed class GameLoop
{
    /// <summary>Physics steps per frame at most; leftover time is dropped rather than spiralling.</summary>
    public const int MaxPhysicsStepsPerFrame = 20;

    readonly Dictionary<int, Action<Scene>> builders = new();
    int? pendingLoad;
    double physicsAccumulator;

    public static GameLoop? Current { get; private set; }

    public GameClock Clock { get; } = new();
    public Scene Scene { get; private set; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();
    public AudioSystem Audio { get; }
    public UIEventSystem UI { get; }
    /// <summary>When each frame was shown (by the host's present call, or headless when it ran).</summary>
    public PresentLog Presents { get; } = new();

    /// <summary>Errors thrown by handlers and routines; tests fail on them, the host logs them.</summary>
    public List<(string what, Exception error)> Errors { get; } = new();
    public event Action<string, Exception>? ErrorReported;

    /// <summary>When set, each handler's and routine's allocated bytes are attributed to it (diagnosis only).</summary>
    public AllocationProbe? AllocationProbe { get; set; }

    public GameLoop()
    {
        Scene = new Scene(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        UI = new UIEventSystem(this);
        Current = this;
    }

    /// <summary>Makes this loop the one game code sees through the static helpers.</summary>
    public void MakeCurrent() => Current = this;

    public void RegisterScene(int index, Action<Scene> builder) => builders[index] = builder;

    /// <summary>Builds scene <paramref name="index"/> now (used at start-up).</summary>
    public void LoadSceneNow(int index)
    {
        var keep = Scene.TakePersistentRoots();
        Scene.Unload(keepPersistent: false);
        Physics.Clear();
        Scene = new Scene(this) { buildIndex = index };
        foreach (var r in keep) Scene.Adopt(r);
        if (!builders.TryGetValue(index, out var build))
            throw new ArgumentOutOfRangeException(nameof(index), string.Create(CultureInfo.InvariantCulture, $"No scene with index {index}."));
        build(Scene);
    }

    /// <summary>Loads scene <paramref name="index"/> at the end of this frame.</summary>
    public void LoadScene(int index) => pendingLoad = index;

    /// <summary>Runs one frame.</summary>
    public void Step(float realDelta)
    {
        Current = this;
        Clock.Advance(realDelta);

        var probe = AllocationProbe;
        long mark = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        Input.BeginFrame(Input.clock?.Invoke() ?? Clock.realTime);
        UI.Process();
        if (probe != null) mark = Stage(probe, "input and UI", mark);

        // Physics: fixed steps of game time; none while time stands still.
        physicsAccumulator += Clock.scaledFrameDelta;
        int steps = 0;
        while (physicsAccumulator >= Clock.fixedStep - 1e-7 && Clock.fixedStep > 0)
        {
            physicsAccumulator -= Clock.fixedStep;
            if (++steps > MaxPhysicsStepsPerFrame) { physicsAccumulator = 0; break; }
            PhysicsStep();
        }

        if (probe != null) mark = GC.GetAllocatedBytesForCurrentThread();
        Scene.RunFirstRuns();
        if (probe != null) mark = Stage(probe, "first runs", mark);
        ForEachRunnable(Handler.Frame);
        RunRoutines();
        ForEachRunnable(Handler.Late);

        if (probe != null) mark = GC.GetAllocatedBytesForCurrentThread();
        Audio.Update(Clock.unscaledDeltaTime);
        Scene.FlushDestroyed();
        if (probe != null) Stage(probe, "audio and destruction", mark);
        if (pendingLoad is int idx)
        {
            pendingLoad = null;
            LoadSceneNow(idx);
        }
        Presents.FrameRan(Clock.frameCount, Clock.realTime);
    }

    static long Stage(AllocationProbe probe, string stage, long since)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        probe.AddStage(stage, now - since);
        return now;
    }

    public void Step(float realDelta, int frames)
    {
        for (int i = 0; i < frames; i++) Step(realDelta);
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, float realDelta, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(realDelta);
        }
        return condition();
    }

    void PhysicsStep()
    {
        Clock.inPhysicsStep = true;
        try
        {
            ForEachRunnable(Handler.Physics);
            var probe = AllocationProbe;
            long mark = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long aether = Physics.worldStepAllocatedBytes;
            Physics.Step(Clock.fixedStep);
            // The contacts' handlers are attributed on their own; Aether's step is counted by the world.
            if (probe != null)
                probe.AddStage("physics sync and deferred work", GC.GetAllocatedBytesForCurrentThread() - mark
                    - (Physics.worldStepAllocatedBytes - aether) - Physics.lastContactHandlerBytes);
        }
        finally { Clock.inPhysicsStep = false; }
    }

    enum Handler { Frame, Late, Physics, AppPaused }

    // Routines of one component, copied so that a routine may start or stop others; reused, so nothing is allocated.
    readonly List<Routine> routineSnapshot = new();

    void ForEachRunnable(Handler handler, bool paused = false)
    {
        var list = handler switch
        {
            Handler.Frame => Scene.frameHandlers,
            Handler.Late => Scene.lateHandlers,
            Handler.Physics => Scene.physicsHandlers,
            _ => Scene.LiveComponents,
        };
        var scene = Scene;
        list.BeginPass();
        try
        {
            // Components that come alive during the pass are appended past this count: they wait for the next one.
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c == null || !scene.IsRunnable(c)) continue;
                var probe = AllocationProbe;
                long before = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                try
                {
                    switch (handler)
                    {
                        case Handler.Frame: c.OnFrame(); break;
                        case Handler.Late: c.OnLateFrame(); break;
                        case Handler.Physics: c.OnPhysicsStep(); break;
                        case Handler.AppPaused: c.OnAppPaused(paused); break;
                    }
                }
                catch (Exception e)
                {
                    ReportError($"{handler} handler of {c.GetType().Name} on '{c.sceneObject.name}' failed", e);
                }
                probe?.Add(c, HandlerName(handler), GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        finally { list.EndPass(); }
    }

    static string HandlerName(Handler h) => h switch
    {
        Handler.Frame => "frame",
        Handler.Late => "late",
        Handler.Physics => "physics",
        _ => "app paused",
    };

    void RunRoutines()
    {
        var list = Scene.LiveComponents;
        list.BeginPass();
        try
        {
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c == null || c.destroyed || c.routines.Count == 0) continue;
                routineSnapshot.Clear();
                routineSnapshot.AddRange(c.routines);
                var probe = AllocationProbe;
                long before = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                for (int k = 0; k < routineSnapshot.Count; k++)
                {
                    var r = routineSnapshot[k];
                    if (r.IsRunning) r.Tick(Clock);
                }
                probe?.Add(c, "routine", GC.GetAllocatedBytesForCurrentThread() - before);
                for (int k = c.routines.Count - 1; k >= 0; k--)
                    if (!c.routines[k].IsRunning) c.routines.RemoveAt(k);
            }
        }
        finally
        {
            routineSnapshot.Clear();
            list.EndPass();
        }
    }

    /// <summary>Tells the app it was paused or resumed (sent to every enabled component).</summary>
    public void SetAppPaused(bool paused) => ForEachRunnable(Handler.AppPaused, paused);

    internal static void ReportError(string what, Exception e)
    {
        var loop = Current;
        if (loop == null) { Console.Error.WriteLine($"{what}: {e}"); return; }
        loop.Errors.Add((what, e));
        if (loop.ErrorReported != null) loop.ErrorReported(what, e);
        else Log.Error($"{what}: {e}");
    }
}
