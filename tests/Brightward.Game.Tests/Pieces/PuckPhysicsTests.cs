using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Scene;

namespace Brightward.Game.Tests.Pieces;

/// <summary>The scene's own physics numbers: a gap in the middle of the top wall, a puck below the middle of the field.</summary>
public class PuckPhysicsTests
{
    [Theory]
    [InlineData(0f, 1f, true)]      // a good flick straight at the gap leaves the screen through it
    [InlineData(0.08f, 1f, true)]   // a little off-centre still goes through
    [InlineData(0f, 0.2f, false)]   // a weak flick stops inside
    [InlineData(1f, 0f, false)]     // a good flick at the closed side wall bounces back and stays in
    public void Flicks_from_the_middle(float x, float y, bool through)
    {
        using var rig = new PuckRig();
        float g = rig.Wall.cornerAnimationLength;
        float gap = PuckTuning.baseGapSize;
        rig.StillGap(g + rig.Wall.width / 2 - gap / 2, gap);
        rig.Place(new Vector3(0, -1, 0));
        int hits = 0;
        var listener = rig.T.Add<GameTestLoop.Host>("listener");
        Brightward.Game.Events.ScoreEvent.Instance.Subscribe(listener, (_, _, _, wall) => { if (wall) hits++; });

        bool outcome = rig.ShotOutcome(() => rig.Puck.ShootSprite(new Vector2(x, y)), maxFrames: 300);

        Assert.Equal(through, outcome);
        if (x == 1f) Assert.True(hits >= 1, "the closed wall was hit");
        if (through) Assert.False(rig.Puck.OnScreen());
        else Assert.True(BorderWallControllerContains(rig, rig.Puck.sceneObject.position));
    }

    static bool BorderWallControllerContains(PuckRig rig, Vector3 p) =>
        Brightward.Game.Pieces.PuckController.HalfOpenContains(rig.Wall.GetPlayAreaRect(), new Vector2(p.X, p.Y));
}
