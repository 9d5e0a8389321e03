using Brightward.Engine;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Screens that come up over play on their own — a tip, or the pause after a long wait — and stop the clock until
/// the participant closes them. Between two ticks of the script the watcher reads a shown one for a moment and
/// presses its button, as a participant would. Found by the names the scene gives them, so that a build without
/// them (or with them not yet wired) runs just the same.
/// </summary>
public sealed class OverlayWatcher(SimulationDriver driver)
{
    /// <summary>Real seconds spent reading an overlay before closing it (its clock stands still meanwhile).</summary>
    const double ReadingSeconds = 1.0;

    static readonly (string canvas, string button, string what)[] Overlays =
    [
        ("TipCanvas", "CloseTipButton", "tip"),
        ("PauseCanvas", "ResumeButton", "pause"),
    ];

    readonly Dictionary<string, int> closed = new(StringComparer.Ordinal);

    /// <summary>Overlays closed, by kind ("tip", "pause").</summary>
    public IReadOnlyDictionary<string, int> closedByKind => closed;

    /// <summary>The script with every shown overlay closed before its next tick.</summary>
    public IEnumerable<Tick> Around(IEnumerable<Tick> script)
    {
        foreach (var tick in script)
        {
            while (Shown() is { } overlay)
            {
                foreach (var t in Close(overlay)) yield return t;
            }
            yield return tick;
        }
    }

    Engine.Scene? cachedScene;
    SceneObject?[] roots = [];

    (Button button, string what)? Shown()
    {
        var scene = driver.loop.Scene;
        if (!ReferenceEquals(scene, cachedScene))
        {
            // Looked up once per scene: searching every frame would cost more than the frame itself.
            cachedScene = scene;
            roots = Overlays.Select(o => scene.AllObjects().FirstOrDefault(x => x.name == o.canvas && x.parent == null)).ToArray();
        }
        for (int i = 0; i < Overlays.Length; i++)
        {
            var (_, buttonName, what) = Overlays[i];
            var root = roots[i];
            if (root == null || root.IsDestroyed) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null || !canvas.isActiveAndEnabled) continue;
            var button = SimulatedParticipant.Find(root, buttonName)?.GetComponent<Button>();
            if (button != null && button.isActiveAndEnabled) return (button, what);
        }
        return null;
    }

    IEnumerable<Tick> Close((Button button, string what) overlay)
    {
        double until = driver.simulatedSeconds + ReadingSeconds;
        while (driver.simulatedSeconds < until) yield return Tick.Frame;
        driver.loop.Input.SetPointer(false, Vector2Zero);
        foreach (var t in driver.Click(overlay.button, overlay.what + "'s button")) yield return t;
        closed[overlay.what] = closed.GetValueOrDefault(overlay.what) + 1;
        Log.Info($"Simulation: closed a {overlay.what}");
    }

    static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;
}
