using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Frames;

/// <summary>
/// The real play scene, headless, in its steady states: the start panel standing idle, and a response window held
/// open (the target shown, or the puck waiting at its face while every gap of the wall travels). Over 3,000 frames
/// after a warm-up nothing is allocated on the game thread, Aether's own world step set aside.
/// </summary>
public class PlayAllocationTests
{
    const int WarmUpFrames = 300, MeasuredFrames = 3000;

    public static TheoryData<GameMode, bool> States => new()
    {
        { GameMode.Phase1, false },
        { GameMode.Phase2, false },
        { GameMode.Ricochet, false },
        { GameMode.Phase1, true },
        { GameMode.Phase2, true },
        { GameMode.Ricochet, true },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_steady_frame_of_the_play_scene_allocates_nothing(GameMode mode, bool responseOpen)
    {
        using var rig = new PlayRig(numRounds: 10, settings: new Dictionary<string, string>
        {
            [PlayScene.InitialModeSetting] = mode.ToString(),
            // The response window stays open for the whole measurement; nobody answers it.
            ["Tuning:autoAdvanceTime"] = "1000",
        });
        SaveData.SaveTipsShown(GameMode.Ricochet, true);
        var loop = rig.T.Loop;
        if (responseOpen)
        {
            rig.PressStart();
            rig.StepUntil(() => rig.Gm.testingReactions, 2000);
            if (mode != GameMode.Phase1)
            {
                var wall = rig.Refs.borderWall;
                rig.StepUntil(() => wall.startPoints.Count >= 2, 400);
                // Held at full size, so that every gap keeps travelling instead of closing.
                wall.gapCollapseSpeed = 0;
                Assert.NotEqual(0f, wall.gapSpeed);
            }
        }
        rig.Step(WarmUpFrames);

        if (Environment.GetEnvironmentVariable("PROBE") == "1") loop.AllocationProbe = new AllocationProbe();
        long aether = loop.Physics.worldStepAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(MeasuredFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (loop.Physics.worldStepAllocatedBytes - aether);

        Assert.True(!responseOpen || rig.Gm.testingReactions, "the response window closed during the measurement");
        if (bytes != 0)
        {
            var probe = loop.AllocationProbe ?? new AllocationProbe();
            loop.AllocationProbe = probe;
            rig.Step(300);
            loop.AllocationProbe = null;
            Assert.Fail($"{bytes} B over {MeasuredFrames} frames ({bytes / (double)MeasuredFrames:0.#} B a frame); by handler:\n{probe.Describe()}");
        }
    }

    [Fact]
    public void A_held_and_moving_touch_allocates_nothing_per_frame()
    {
        using var rig = new PlayRig(numRounds: 10, settings: new Dictionary<string, string> { ["Tuning:autoAdvanceTime"] = "1000" });
        rig.PressStart();
        rig.StepUntil(() => rig.Gm.testingReactions, 2000);
        var loop = rig.T.Loop;
        var at = new System.Numerics.Vector2(100, 300);
        loop.Input.SetPointer(true, at);
        for (int i = 0; i < WarmUpFrames; i++) { loop.Input.SetPointer(true, at + new System.Numerics.Vector2(i % 50, 0)); rig.Step(); }
        long aether = loop.Physics.worldStepAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++) { loop.Input.SetPointer(true, at + new System.Numerics.Vector2(i % 50, 0)); rig.Step(); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (loop.Physics.worldStepAllocatedBytes - aether);
        Assert.True(bytes == 0, $"{bytes} B over {MeasuredFrames} frames of a held, moving touch");
    }
}
