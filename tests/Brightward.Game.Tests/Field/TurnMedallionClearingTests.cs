using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Tests.Shell;

namespace Brightward.Game.Tests.Field;

/// <summary>A turn's gap medallions go at its end whatever mode the scene starts in: none pile up, none score later.</summary>
public class TurnMedallionClearingTests
{
    [Theory]
    [InlineData(GameMode.Phase2)]
    [InlineData(GameMode.Ricochet)]
    public void Gap_medallions_never_outnumber_one_turns_budget_over_several_turns(GameMode mode)
    {
        using var rig = new LookRig(mode);
        var placement = rig.Refs.medallions;
        // A turn's budget, plus the single medallion each later gap still gets once the budget is spent.
        int budget = placement.numMedallionsPerTurn + Brightward.Game.Scene.PuckTuning.maxNumGaps - 1;
        int most = 0, turns = 0;
        int before = rig.Play.turnEnds.Count;
        // Unanswered turns run out by themselves; the pause screen that follows is dismissed.
        while (rig.Play.turnEnds.Count - before < 5 && turns++ < 5000)
        {
            rig.Step();
            if (GameTime.timeScale == 0) rig.Play.T.Scene.FindComponent<Brightward.Game.Shell.PauseController>()!.UnpauseGame();
            int active = rig.Play.T.Scene.AllObjects().Count(o => o.activeInHierarchy && o.GetComponent<PickUpMedallion>() != null && o.name == "Medallion");
            most = Math.Max(most, active);
        }
        Assert.True(rig.Play.turnEnds.Count - before >= 5, "five turns did not end");
        Assert.InRange(most, 1, budget);
    }
}
