using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>
/// Where the play scene's fixed widgets are in a 540x960 window at scale 1 (pixels, y down): the scene is built
/// headless once, the way the window builds it, and each widget's screen rectangle is read from its UI rect.
/// </summary>
public static class JourneyLayout
{
    static readonly Lazy<IReadOnlyDictionary<string, Rect>> rects = new(Build);

    /// <summary>The rectangle of <paramref name="widget"/> inside the object <paramref name="within"/> (any depth).</summary>
    public static Rect Of(string within, string widget)
    {
        var hits = rects.Value.Where(kv => kv.Key.Contains("/" + within + "/", StringComparison.Ordinal)
            && kv.Key.EndsWith("/" + widget, StringComparison.Ordinal)).ToList();
        return hits.Count switch
        {
            1 => hits[0].Value,
            0 => throw new InvalidOperationException($"The play scene has no '{widget}' in '{within}'."),
            _ => throw new InvalidOperationException($"'{widget}' in '{within}' is not unique: {string.Join(", ", hits.Select(h => h.Key))}"),
        };
    }

    static IReadOnlyDictionary<string, Rect> Build()
    {
        Platform.UseHeadless();
        Brightward.Game.GameProcess.Reset();
        var loop = new GameLoop();
        loop.Screen.width = 540;
        loop.Screen.height = 960;
        loop.RegisterScene(0, PlayScene.Build);
        loop.LoadSceneNow(0);
        var found = new Dictionary<string, Rect>(StringComparer.Ordinal);
        void Walk(SceneObject o, string path)
        {
            var here = path + "/" + o.name;
            // What grows from nothing when shown (the results panel) is measured at its full size.
            if (o.localScale == Vector3.Zero) o.localScale = Vector3.One;
            if (o.GetComponent<UIRect>() is { } r) found[here] = r.screenRect;
            foreach (var c in o.Children) Walk(c, here);
        }
        foreach (var root in loop.Scene.RootObjects) Walk(root, "");
        foreach (var root in loop.Scene.RootObjects.ToArray()) root.Destroy();
        loop.Step(1 / 60f);
        Brightward.Game.GameProcess.Reset();
        return found;
    }
}
