/*
 * Checks how the wall, the band behind it, the playmat and the aiming line look in scenes built by
 * PuckRig or LookRig. Most checks compare one renderer with another, or with
 * BorderWallController.playAreaRect and the tuning constants, so they follow a change of tuning
 * instead of repeating its numbers. Each test owns its rig and disposes of it at the end. The
 * aiming line test also steps frames, since its result only shows over time.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Scene;
using Brightward.Game.Shell;
using Brightward.Game.Tests.Pieces;
using Brightward.Game.Tests.Shell;

namespace Brightward.Game.Tests.Field;

/// <summary>One clear wall: light pieces that all look alike, a dark band seen only through the gaps, the mat inside.</summary>
public class WallLookTests
{
    [Fact]
    public void Every_pooled_segment_looks_exactly_like_the_wall_template_and_the_corners()
    {
        using var rig = new PuckRig();
        var template = rig.Wall.wallTemplate!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(PuckTuning.wallSegment, template.color);

        // Checked before the loop, which would pass without comparing anything if the pool were
        // empty.
        Assert.Equal(PuckTuning.wallCount, rig.Wall.walls.Length);
        foreach (var segment in rig.Wall.walls)
        {
            var sr = segment.GetComponent<SpriteRenderer>()!;
            Assert.Equal(template.color, sr.color);
            Assert.Equal(template.sprite, sr.sprite);
            Assert.Equal(template.sortingOrder, sr.sortingOrder);
        }
        var corner = rig.Wall.topLeftObject!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(template.color, corner.color);
        Assert.Equal(template.sortingOrder, corner.sortingOrder);
    }

    [Fact]
    public void The_band_spans_the_wall_with_the_play_area_cut_out_and_the_tint_sits_on_the_play_area()
    {
        using var rig = new PuckRig();
        var wall = rig.Wall;
        var area = BorderWallController.playAreaRect;
        float t = Tuning.wallThickness;

        var band = wall.wallBackground!;
        Assert.True(band.enabled);
        Assert.Null(band.sprite); // a plain rectangle: no picture with a transparent margin round it
        // The band reaches one wall thickness beyond the play area on each side, hence twice the
        // thickness per axis: a 4 by 6 area with walls of 0.5 would need a band of 5 by 7.
        Assert.Equal(new Vector2(area.width + 2 * t, area.height + 2 * t), band.size);
        Assert.Equal(area.center.X, band.transform.position.X, 4);
        Assert.Equal(area.center.Y, band.transform.position.Y, 4);
        // The band is drawn only where no mask covers it, so the mask checked below, which has the
        // size of the play area, is what cuts the hole.
        Assert.Equal(MaskInteraction.VisibleOutsideMask, band.maskInteraction);

        // The mask is found by its sorting order rather than by name. Single fails the test when
        // no mask, or more than one, has the band's order as its front.
        var cut = rig.T.Scene.AllObjects().Select(o => o.GetComponent<SpriteMask>())
            .OfType<SpriteMask>().Single(m => m.frontSortingOrder == band.sortingOrder);
        // Front and back orders both equal the band's, so the mask's range is that one order and
        // does not extend to the tint, mat or wall pieces, which are sorted higher.
        Assert.Equal(band.sortingOrder, cut.backSortingOrder);
        Assert.Equal(new Vector2(area.width, area.height), cut.size);
        Assert.Equal(area.center.X, cut.transform.position.X, 4);
        Assert.Equal(area.center.Y, cut.transform.position.Y, 4);

        var inner = wall.innerBackground!;
        Assert.Null(inner.sprite);
        Assert.Equal(area.center.X, inner.transform.position.X, 4);
        Assert.Equal(area.center.Y, inner.transform.position.Y, 4);
        Assert.Equal(new Vector2(area.width, area.height), inner.size);

        // Drawn back to front: band, tint, mat, then the light pieces.
        var mat = rig.T.Scene.Find("Playmat")!.GetComponent<SpriteRenderer>()!;
        var piece = wall.wallTemplate!.GetComponent<SpriteRenderer>()!;
        Assert.True(band.sortingOrder < inner.sortingOrder && inner.sortingOrder < mat.sortingOrder && mat.sortingOrder < piece.sortingOrder);
    }

    /// <summary>
    /// Both modes expect the same sprite, and its size and centre must match the play area to four
    /// decimals, so that neither a margin nor an overlap shows at the walls.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Phase2)]
    [InlineData(GameMode.Ricochet)]
    public void The_mat_fills_the_play_area_exactly_and_is_its_only_sheet(GameMode mode)
    {
        using var rig = new LookRig(mode);
        rig.Step();
        var mat = rig.Play.T.Scene.Find("Playmat")!;
        var sr = mat.GetComponent<SpriteRenderer>()!;
        var area = BorderWallController.playAreaRect;
        Assert.Equal("playmat_phase2", sr.sprite);
        Assert.Equal(area.width, sr.size!.Value.X, 4);
        Assert.Equal(area.height, sr.size!.Value.Y, 4);
        Assert.Equal(area.center.X, mat.position.X, 4);
        Assert.Equal(area.center.Y, mat.position.Y, 4);
    }

    [Fact]
    public void The_aiming_line_sweeps_only_as_far_as_the_gap()
    {
        using var rig = new PuckRig();
        rig.StillGap(2.0f, 1.2f);
        var gap = rig.Wall.GetAimingLinePosition();
        // Half a line's length below the gap: the sweep ends at the gap, not a line's length beyond it.
        rig.Place(gap - new Vector3(0, PuckTuning.aimingLineLength / 2, 0));
        var masker = rig.Puck.aimingLine!.GetComponentInChildren<AimingLineMasker>()!;
        // The masker's scale changes as the line sweeps, so the largest value over 200 frames is
        // taken as the reach.
        float most = 0;
        for (int i = 0; i < 200; i++)
        {
            rig.Step();
            most = MathF.Max(most, masker.sceneObject.localScale.Y);
        }
        // Scale times line length gives the reach in world units. With the gap half a line away
        // the scale should peak near 0.5. The reach may fall short by 0.1, as frames sample the
        // sweep in steps, but may pass the gap by only 0.01.
        Assert.InRange(most * PuckTuning.aimingLineLength, PuckTuning.aimingLineLength / 2 - 0.1f, PuckTuning.aimingLineLength / 2 + 0.01f);
    }
}
