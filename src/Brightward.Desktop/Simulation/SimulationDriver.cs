using System.Diagnostics;
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Accounts;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Steps the game loop with a fixed frame length as fast as the machine allows, and gives the participant's script
/// its verbs: wait, click a widget, type, and press, move and release the pointer at a world point. Before each
/// frame it waits in real time for the services' answers still outstanding, so simulated time never runs past a
/// request and times it out: the network costs no simulated time at all.
/// </summary>
public sealed class SimulationDriver
{
    readonly TrackingHttp http;
    readonly TimeSpan networkTimeout;
    readonly Stopwatch wall = new();
    readonly Stopwatch networkWait = new();

    readonly ManualClock? deviceClock;

    /// <param name="deviceClock">The device clock the game reads; it moves on with every frame, so that simulated time is also wall-clock time to the game.</param>
    public SimulationDriver(GameLoop loop, TrackingHttp http, float frameSeconds, TimeSpan networkTimeout, ManualClock? deviceClock = null)
    {
        this.deviceClock = deviceClock;
        this.loop = loop;
        this.http = http;
        this.frameSeconds = frameSeconds;
        this.networkTimeout = networkTimeout;
    }

    public GameLoop loop { get; private set; }

    /// <summary>A new process of the game on the device: the frames go to its loop from now on.</summary>
    public void Replace(GameLoop next) => loop = next;
    public float frameSeconds { get; }
    public long frames { get; private set; }

    /// <summary>Frames that went ahead although an answer was still outstanding after the time-out.</summary>
    public int networkTimeouts { get; private set; }

    /// <summary>Simulated seconds so far (the loop's unscaled clock).</summary>
    public double simulatedSeconds => loop.Clock.realTime;

    /// <summary>Game seconds (scaled by the time scale), what the game's own waits count.</summary>
    public double gameSeconds => loop.Clock.time;

    public TimeSpan wallTime => wall.Elapsed;
    public TimeSpan networkWaitTime => networkWait.Elapsed;

    /// <summary>Called after every frame (the progress display).</summary>
    public Action? afterFrame { get; set; }

    /// <summary>Runs the script to its end, one frame per tick.</summary>
    public void Run(IEnumerable<Tick> script)
    {
        wall.Start();
        try
        {
            foreach (var _ in script) Step();
        }
        finally { wall.Stop(); }
    }

    public void Step()
    {
        WaitForNetwork();
        deviceClock?.Advance(TimeSpan.FromSeconds(frameSeconds));
        loop.Step(frameSeconds);
        frames++;
        afterFrame?.Invoke();
    }

    void WaitForNetwork()
    {
        // No account flow (direct play, or between starts) means no user-pool calls to wait for.
        var calls = LoginFlowManager.Instance?.callsInFlight ?? [];
        if (!http.busy && calls.Count == 0) return;
        networkWait.Start();
        try
        {
            bool done = SpinWait.SpinUntil(() => calls.All(c => c.IsCompleted), networkTimeout) && http.WaitIdle(networkTimeout);
            if (!done) networkTimeouts++;
        }
        finally { networkWait.Stop(); }
    }

    // ---- waits ----

    /// <summary>Ticks until the condition holds; throws naming <paramref name="what"/> when it does not within the simulated seconds.</summary>
    public IEnumerable<Tick> WaitUntil(Func<bool> condition, double seconds, string what) => WaitUntil(condition, seconds, () => what);

    /// <summary>As above, with the description made when the wait fails (so it can tell the state it found).</summary>
    public IEnumerable<Tick> WaitUntil(Func<bool> condition, double seconds, Func<string> what)
    {
        double until = simulatedSeconds + seconds;
        while (!condition())
        {
            if (simulatedSeconds > until)
                throw new SimulationException($"Gave up waiting for {what()} after {seconds:0.#} simulated seconds.");
            yield return Tick.Frame;
        }
    }

    /// <summary>Ticks for the given game seconds, or until <paramref name="stop"/> holds.</summary>
    public IEnumerable<Tick> WaitSeconds(double seconds, Func<bool>? stop = null)
    {
        double until = gameSeconds + seconds;
        while (gameSeconds < until - 1e-6 && !(stop?.Invoke() ?? false)) yield return Tick.Frame;
    }

    // ---- pointer and keyboard ----

    public static Vector2 ScreenOf(Vector3 world)
    {
        var camera = Camera.main ?? throw new SimulationException("The scene has no camera.");
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public static Vector2 ScreenOf(Vector2 world) => ScreenOf(new Vector3(world, 0));

    public void Point(bool down, Vector2 world) => loop.Input.SetPointer(down, ScreenOf(world));

    /// <summary>Presses and releases on a widget, as a finger would, once nothing covers it.</summary>
    public IEnumerable<Tick> Click(Selectable? widget, string what)
    {
        if (widget == null) throw new SimulationException($"The scene has no {what}.");
        var rect = widget.GetComponent<UIRect>() ?? throw new SimulationException($"The {what} has no rectangle on screen.");
        foreach (var t in WaitUntil(() => widget.isActiveAndEnabled && widget.interactable && loop.UI.HitTest(rect.screenRect.center) == widget,
                     10, $"the {what} to be shown and free to press")) yield return t;
        var centre = rect.screenRect.center;
        loop.Input.SetPointer(true, centre);
        yield return Tick.Frame;
        loop.Input.SetPointer(false, centre);
        yield return Tick.Frame;
    }

    /// <summary>Clicks into a text field and types the text, character by character as the keyboard would.</summary>
    public IEnumerable<Tick> TypeInto(TextInput? field, string text, string what)
    {
        foreach (var t in Click(field, what)) yield return t;
        if (loop.UI.focused != field) throw new SimulationException($"The {what} did not take the keyboard.");
        // A field the game filled in (the e-mail of the last account) is cleared first, as a participant would.
        if (field!.text.Length > 0) field.text = "";
        loop.UI.TypeText(text);
        yield return Tick.Frame;
    }
}
