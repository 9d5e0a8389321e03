using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Tests.Shell;

namespace Brightward.Game.Tests.Sessions;

/// <summary>
/// After a session the game hands back the memory play made the collector keep: once, in the first frame of the
/// scene built after the last results, and never while a phase runs or between the two phases.
/// </summary>
public class SessionMemoryTests
{
    static int HandBacks(GameTestLoop t) => t.Log.Messages.Count(m => m.StartsWith(SessionMemory.HandedBackLine, StringComparison.Ordinal));

    [Fact]
    public void A_whole_session_hands_memory_back_once_in_the_scene_built_after_its_results()
    {
        using var look = new LookRig(GameMode.Phase1, more: new Dictionary<string, string> { ["Tuning:numRounds"] = "1" });
        var rig = look.Play;

        // The tap phase: one turn, its results, the button on to the puck phase.
        rig.TapTarget();
        rig.WaitForTurnEnd();
        rig.StepUntil(() => rig.Refs.resultModal!.resultsShown);
        rig.Refs.resultModal!.ResetGame();
        rig.Step(30);
        Assert.Equal(GameMode.Phase2, rig.Gm.curGameMode);
        Assert.Equal(0, HandBacks(rig.T));

        // The puck phase: one flick, its results.
        rig.PressStart();
        Assert.True(look.WaitForPuck(), "no puck turn came");
        rig.Step(24);
        look.Flick(look.Aim());
        rig.WaitForTurnEnd();
        rig.StepUntil(() => rig.Refs.resultModal!.resultsShown);
        rig.Step(60);
        Assert.Equal(0, HandBacks(rig.T));

        // The last results' button: the scene is built anew at the end of the frame, and its first frame collects.
        var ended = rig.Refs;
        int fullCollections = GC.CollectionCount(2);
        ended.resultModal!.ResetGame();
        rig.Step();
        Assert.Equal(0, HandBacks(rig.T));
        rig.Step();
        Assert.NotSame(ended, PlayScene.Current);
        Assert.Equal(1, HandBacks(rig.T));
        Assert.True(GC.CollectionCount(2) > fullCollections, "no full collection ran");
        Assert.True(GC.GetGCMemoryInfo(GCKind.FullBlocking).Compacted, "the last full collection did not compact");

        // A later reload that ends no session (a reset) does not collect again.
        rig.Step(30);
        PlayScene.Current!.gameManager.ResetGame();
        rig.Step(30);
        Assert.Equal(1, HandBacks(rig.T));
    }
}
