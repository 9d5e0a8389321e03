using System.Reflection;
using Brightward.Bench.Measure;
using Brightward.Engine;
using Brightward.Game;
using Brightward.Game.Field;

namespace Brightward.Bench.Play;

/// <summary>
/// The border wall's drawing pass (<c>BorderWallController.DrawLines</c>: the border points walked in line-space
/// order, a segment laid over every stretch of wall, the corner pieces animated), timed pass by pass in the real
/// Phase2 play scene with its gaps open, beside one idle frame of that scene. The wall's members are looked up at
/// run time, so this project builds whatever state the wall is in.
/// </summary>
public sealed class WallDrawBench : Benchmark
{
    const string SegmentSprite = "wall_segment";
    const int PassCount = 2000, IdleFrames = 600, OpeningFrames = 40, FramesPerTurn = 180;

    public override string Name => "wall";
    public override string Summary => "the border wall's drawing pass (BorderWallController.DrawLines in the Phase2 play scene)";

    public override Task<bool> RunAsync()
    {
        Heading();
        var drawLines = Method("DrawLines");
        if (drawLines == null)
        {
            NotAvailable("BorderWallController has no drawing pass (DrawLines) yet.");
            return Task.FromResult(false);
        }

        using var h = new PlayHarness(GameMode.Phase2, numRounds: 3, seed: 3);
        var wall = h.Refs.borderWall;
        var draw = drawLines.CreateDelegate<Action>(wall);
        // A turn's start: the difficulty's gaps placed and opening (lowest difficulty: the most gaps, 0.5 s median reaction).
        var startTurn = typeof(BorderWallController).GetMethod("UpdateParams", BindingFlags.Public | BindingFlags.Instance, [typeof(int), typeof(float)]);
        void NewTurn()
        {
            startTurn?.Invoke(wall, [0, 0.5f]);
            for (int i = 0; i < OpeningFrames; i++) h.Step();
        }
        NewTurn();
        int segments = DrawnSegments(h);
        if (segments == 0)
        {
            NotAvailable("the wall's drawing pass lays no segments yet.");
            return Task.FromResult(false);
        }
        var gaps = typeof(BorderWallController).GetField("numGaps")?.GetValue(wall);

        // Between passes the scene runs one frame (unmeasured) so the gaps travel and each pass draws a new layout;
        // every few seconds a new turn puts the shrinking gaps back.
        void Passes(FrameMeter? meter, int count)
        {
            for (int i = 0; i < count; i++)
            {
                if (i % FramesPerTurn == FramesPerTurn - 1) NewTurn();
                h.Step();
                if (meter == null) draw();
                else meter.Frame(draw);
            }
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(0.3)) Passes(null, 300);
        var passes = new FrameMeter(trackCollections: false);
        Passes(passes, PassCount);
        var idle = new FrameMeter();
        idle.Begin();
        for (int i = 0; i < IdleFrames; i++) idle.Frame(h.Step);
        // The same scene without the wall object: what the wall costs a frame beyond its drawing pass.
        wall.sceneObject.SetActive(false);
        for (int i = 0; i < 60; i++) h.Step();
        var noWall = new FrameMeter();
        noWall.Begin();
        for (int i = 0; i < IdleFrames; i++) noWall.Frame(h.Step);
        wall.sceneObject.SetActive(true);

        var headers = FrameMeter.Headers.ToArray();
        headers[1] = "Samples";
        new Table(headers)
            .Row(passes.Cells($"Wall drawing pass ({segments} segments drawn{(gaps != null ? $", {gaps} gaps open" : "")})"))
            .Row(idle.Cells("Reference: one whole frame of the same scene (GameLoop.Step, its own pass included)"))
            .Row(noWall.Cells("Reference: one frame of the same scene with the wall switched off"))
            .Print();
        if (h.Loop.Errors.Count > 0) Console.WriteLine($"Handler errors: {h.Loop.Errors.Count}, first: {h.Loop.Errors[0].what}: {h.Loop.Errors[0].error.Message}\n");
        return Task.FromResult(true);
    }

    static MethodInfo? Method(string name) =>
        typeof(BorderWallController).GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);

    /// <summary>Wall segments in sight: sprites of the segment picture on active objects, neither the template nor parked.</summary>
    static int DrawnSegments(PlayHarness h)
    {
        var template = h.Refs.borderWall.wallTemplate;
        return h.Loop.Scene.AllObjects()
            .Where(o => o != template && o.activeInHierarchy && o.position.X > -500)
            .Count(o => o.GetComponent<SpriteRenderer>() is { enabled: true, sprite: SegmentSprite });
    }
}
