using System.Globalization;
using Brightward.Bench.EngineFrames;
using Brightward.Bench.Measure;
using Brightward.Engine;
using Brightward.Game;
using Brightward.Game.Field;

namespace Brightward.Bench.Play;

/// <summary>
/// The border wall in the real Phase2 play scene: its own frame work (<see cref="BorderWallFrameCost.Measure"/>:
/// gap travel, the drawing pass and the collider boxes laid over the segments) with the most gaps the scene
/// gives (<c>maxNumGaps</c>) held open and travelling, the drawing pass on its own, and whole frames of the scene
/// with the same gaps travelling, with the wall closed, and with the wall object switched off.
/// </summary>
public sealed class WallFrameBench : Benchmark
{
    const int Batches = 5, FramesPerBatch = 600, PassCount = 2000, SceneFrames = 600, OpeningFrames = 40;

    public override string Name => "wall";
    public override string Summary => "the border wall's frame work with its moving gaps (BorderWallFrameCost.Measure in the Phase2 play scene)";

    public override Task<bool> RunAsync()
    {
        Heading();
        using var h = new PlayHarness(GameMode.Phase2, numRounds: 3, seed: 3);
        var wall = h.Refs.borderWall;

        // A turn's start at the lowest difficulty (the most gaps, 0.5 s median reaction); once open, the gaps are
        // held at full size, as the measurement itself holds them, so that every one keeps travelling.
        void OpenGaps()
        {
            wall.UpdateParams(0, 0.5f);
            for (int i = 0; i < OpeningFrames; i++) h.Step();
            wall.gapCollapseSpeed = 0;
        }
        OpenGaps();
        int gaps = wall.startPoints.Count;
        if (gaps == 0)
        {
            NotAvailable("the wall opens no gaps in the Phase2 play scene.");
            return Task.FromResult(false);
        }
        FrameMeter.WarmUp(h.Step, 300, TimeSpan.FromSeconds(0.3), 100_000);

        // The wall's own work: batches of frames, each timed as a whole; the median batch is reported.
        var batches = new List<BorderWallFrameCost>();
        for (int b = 0; b < Batches; b++) batches.Add(BorderWallFrameCost.Measure(wall, FramesPerBatch));
        var own = batches.OrderBy(c => c.microsecondsPerFrame).ElementAt(Batches / 2);
        long ownBytes = batches.Sum(c => c.bytesAllocated);

        // The drawing pass alone, pass by pass, one unmeasured scene frame between passes so each draws a new layout.
        FrameMeter.WarmUp(() => { h.Step(); wall.DrawLines(); }, 300, TimeSpan.FromSeconds(0.2), 100_000);
        var passes = new FrameMeter(trackCollections: false);
        for (int i = 0; i < PassCount; i++)
        {
            h.Step();
            passes.Frame(wall.DrawLines);
        }

        var moving = SceneMeter(h);
        // The same boxes where they now lie (most of them parked), and the puck, on Aether alone.
        var raw = RawBoxes(h);
        FrameMeter.WarmUp(() => raw.Frame(PlayHarness.Dt), 300, TimeSpan.FromSeconds(0.2), 100_000);
        var rawMeter = new FrameMeter();
        rawMeter.Begin();
        for (int i = 0; i < SceneFrames; i++) rawMeter.Frame(() => raw.Frame(PlayHarness.Dt));
        // The wall closed: no gaps, nothing of it moves, but its collider boxes stay in the physics world.
        wall.RemoveAllGaps();
        for (int i = 0; i < 60; i++) h.Step();
        var closed = SceneMeter(h);
        wall.sceneObject.SetActive(false);
        for (int i = 0; i < 60; i++) h.Step();
        var noWall = SceneMeter(h);
        wall.sceneObject.SetActive(true);

        string[] headers = ["Measured", "Frames", "Median", "p95", "Mean", "Allocated / frame", "Gen-0 GCs"];
        string[] Cells(FrameMeter m, string label)
        {
            var c = m.Cells(label); // label, frames, median, p95, p99, max, mean, bytes, allocating, aside, gen-0
            return [c[0], c[1], c[2], c[3], c[6], c[7], c[10]];
        }
        new Table(headers)
            .Row($"Wall's own frame work, {gaps} gaps travelling (BorderWallFrameCost.Measure: gap travel, drawing pass, collider boxes placed)",
                (Batches * FramesPerBatch).ToString(CultureInfo.InvariantCulture), "–", "–", Samples.Us(own.microsecondsPerFrame) + " (median of " + Batches + " batches)",
                Samples.Bytes(ownBytes / (double)(Batches * FramesPerBatch)), "–")
            .Row(Cells(passes, $"… of which the drawing pass (DrawLines) alone, timed pass by pass"))
            .Row(Cells(moving, $"Reference: whole frame of the scene (GameLoop.Step), same {gaps} gaps travelling"))
            .Row(Cells(closed, "Reference: whole frame, the wall closed (no gaps, nothing of it moves)"))
            .Row(Cells(noWall, "Reference: whole frame, the wall object switched off"))
            .Row(Cells(rawMeter, $"Reference: Aether alone, the same {raw.boxCount} boxes (kinematic, each re-set every step) and the puck"))
            .Print();
        Console.WriteLine($"Batches of {FramesPerBatch} frames of 1/60 s, slowest {Samples.Us(batches.Max(c => c.microsecondsPerFrame))}, fastest {Samples.Us(batches.Min(c => c.microsecondsPerFrame))} a frame. "
                          + $"The wall holds {wall.walls.Length} segments and {wall.colliderBoxCount} collider boxes (kinematic bodies).");
        if (h.Loop.Errors.Count > 0) Console.WriteLine($"Handler errors: {h.Loop.Errors.Count}, first: {h.Loop.Errors[0].what}: {h.Loop.Errors[0].error.Message}");
        Console.WriteLine();
        return Task.FromResult(true);
    }

    /// <summary>The wall's collider boxes as they lie now, and the puck's circle, in a world of their own.</summary>
    static RawKinematicBoxes RawBoxes(PlayHarness h)
    {
        var boxes = h.Refs.borderWall.sceneObject.GetComponentsInChildren<BoxCollider>(includeInactive: false)
            .Select(c =>
            {
                var o = c.sceneObject;
                var scale = new System.Numerics.Vector2(MathF.Abs(o.lossyScale.X), MathF.Abs(o.lossyScale.Y));
                return (new System.Numerics.Vector2(o.position.X, o.position.Y), o.eulerAngles.Z * MathF.PI / 180f, c.size * scale);
            }).ToList();
        var puck = h.Refs.gameManager.puck;
        var at = puck == null ? System.Numerics.Vector2.Zero : new System.Numerics.Vector2(puck.position.X, puck.position.Y);
        float radius = puck?.GetComponent<CircleCollider>()?.radius ?? 0.3f;
        return new RawKinematicBoxes(boxes, at, radius, h.Loop.Clock.fixedStep);
    }

    static FrameMeter SceneMeter(PlayHarness h)
    {
        var m = new FrameMeter();
        m.Begin();
        for (int i = 0; i < SceneFrames; i++) m.Frame(h.Step);
        return m;
    }
}
