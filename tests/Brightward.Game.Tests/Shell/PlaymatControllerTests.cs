/*
 * Places a PlaymatController in a known play area, raises a mode change and checks the sprite and
 * its size.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Shell;

public class PlaymatControllerTests
{
    [Theory]
    [InlineData(GameMode.Phase1, "mat 1", 1f, 1f)]
    [InlineData(GameMode.Phase2, "mat 2", 1.5f, 1.25f)]
    [InlineData(GameMode.Ricochet, "mat 2", 1f, 1f)]
    public void The_mat_of_the_phase_lies_under_the_play_area_and_only_the_puck_phase_stretches_it(GameMode mode, string picture,
        float widthScale, float heightScale)
    {
        using var rig = new ShellRig(GameMode.Phase1);
        // Off-centre and not square, so mixed-up axes or a missing offset would show: the centre
        // is (1, 1) and the size 6 x 8.
        BorderWallController.playAreaRect = Rect.MinMax(-2f, -3f, 4f, 5f);
        var o = rig.T.Object("Playmat", active: false);
        var sr = o.AddComponent<SpriteRenderer>();
        var mat = o.AddComponent<PlaymatController>();
        (mat.phase1Mat, mat.phase2Mat) = ("mat 1", "mat 2");
        (mat.phase2WidthMultiplier, mat.phase2HeightMultiplier) = (1.5f, 1.25f);
        o.SetActive(true);
        rig.T.Step();
        Assert.Equal(new Vector3(1f, 1f, 0f), o.position);
        Assert.Equal(new Vector2(6f, 8f), sr.size);

        GameModeChangedEvent.Instance.Raise(mode, 0);

        Assert.Equal(picture, sr.sprite);
        // For Phase2 this is 6 x 1.5 = 9 by 8 x 1.25 = 10; the other modes keep 6 x 8.
        Assert.Equal(new Vector2(6f * widthScale, 8f * heightScale), sr.size);
    }
}
