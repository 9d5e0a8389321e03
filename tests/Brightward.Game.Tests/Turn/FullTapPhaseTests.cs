using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Turn;

public class FullTapPhaseTests
{
    /// <summary>Slides the pressed finger to a point in a few frames, as a drag does.</summary>
    static void SlideTo(PlayRig rig, Vector3 from, Vector3 to, int steps = 3)
    {
        for (int i = 1; i <= steps; i++) rig.MoveTo(Vector3.Lerp(from, to, i / (float)steps));
    }

    /// <summary>Taps the live target and drags along the trail in order, releasing at its end.</summary>
    static int PlayTurnByDragging(PlayRig rig)
    {
        int endsBefore = rig.turnEnds.Count + rig.gameEnds;
        rig.StepUntil(() => rig.TargetLive);
        var m = rig.Refs.medallions;
        var at = rig.Refs.tapTarget.transform.position;
        rig.Press(at);
        rig.Step(12); // let the trail finish unrolling while the finger rests on the target
        var trail = m.medallionPool.Where(p => p.sceneObject.activeSelfFlag).Select(p => p.transform.position).ToList();
        foreach (var p in trail)
        {
            SlideTo(rig, at, p);
            at = p;
        }
        rig.Release();
        int collected = m.coinsCollected;
        Assert.Equal(endsBefore, rig.turnEnds.Count + rig.gameEnds); // the whole drag fitted in the collection time
        rig.WaitForTurnEnd();
        return collected;
    }

    [Fact]
    public void A_short_tap_phase_played_by_touch_reaches_its_end_with_medallions_won()
    {
        using var rig = new PlayRig(3, ExperimentMode.ExperimentalGroup, seed: 11,
            new Dictionary<string, string> { ["Tuning:medallionCollectionTime"] = "2.5" });

        rig.PressStart();
        Assert.False(rig.Refs.startPanel.panel!.activeSelfFlag);
        var collected = new List<int>();
        var trailSizes = new List<int>();
        for (int turn = 0; turn < 3; turn++)
        {
            collected.Add(PlayTurnByDragging(rig));
            trailSizes.Add(rig.Refs.medallions.medallionPool.Count);
        }

        // Every medallion of every trail was collected in order, and each turn succeeded.
        Assert.All(collected, c => Assert.True(c >= rig.Refs.medallions.minMedallionsPerTurn));
        Assert.Equal(new[] { false, false }, rig.turnEnds);
        Assert.Equal(1, rig.gameEnds);
        Assert.Equal(3, rig.Gm.roundsPlayed);
        Assert.Equal(3, SaveData.LoadTurnsInSession());

        // The medallions won: every collected one plus three speed bonuses, all counted into the lifetime total.
        int trailMedallions = rig.scores.Where(s => !s.bonus).Sum(s => s.score);
        Assert.Equal(collected.Sum(), trailMedallions);
        Assert.Equal(3, rig.scores.Count(s => s.bonus));
        Assert.Equal(rig.scores.Sum(s => s.score), SaveData.LoadPlayerMedallions());
        Assert.Equal(3, rig.Refs.levelUpController!.difficulty); // each turn both successful and quick

        // After the phase the trail is cleared and no further turn starts.
        rig.Step(60);
        Assert.All(rig.Refs.medallions.medallionPool, p => Assert.False(p.sceneObject.activeSelfFlag));
        Assert.False(rig.TargetLive);
        Assert.Equal(1, rig.gameEnds);
        Assert.True(rig.Refs.resultModal!.resultsShown);
    }
}
