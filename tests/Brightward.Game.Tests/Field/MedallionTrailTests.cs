/*
 * Checks the medallion trail of a turn: how many medallions it gets, where they lie, how a drag
 * collects them and when the turn counts as a success. CreateMedallionLine takes its length from
 * the difficulty, fits the count to the spacing and lays medallions from a pool.
 * CheckDragMedallion then collects them in trail order, and ClearMedallions returns the pieces for
 * reuse. Tests that look at laid or cleared medallions step the rig first, since appearing and
 * shrinking take frames.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Field;

public class MedallionTrailTests
{
    /// <summary>
    /// The spacing is the length divided by the count, and the count drops while that is under the
    /// minimum. The floor wins over the spacing: in the second row 9 medallions stay although 6 / 9
    /// = 0.67 is below 0.8.
    /// </summary>
    [Theory]
    [InlineData(6f, 10, 0.8f, 5, 7)]   // 0.6 → 0.67 → 0.75 → 0.857: falls to 7
    [InlineData(6f, 10, 0.8f, 9, 9)]   // stops at the fewest allowed
    [InlineData(10f, 10, 0.8f, 5, 10)] // spacing already wide enough
    public void Trail_count_falls_one_by_one_until_the_spacing_or_the_floor(float length, int perTurn, float minSpacing, int floor, int expected)
    {
        using var rig = new PlayRig(1);
        var m = rig.Refs.medallions;
        m.numMedallionsPerTurn = perTurn;
        m.minMedallionSpacing = minSpacing;
        m.minMedallionsPerTurn = floor;

        var (count, spacing) = m.TrailCount(length);

        Assert.Equal(expected, count);
        Assert.Equal(length / expected, spacing, 5);
    }

    [Fact]
    public void Trail_at_difficulty_four_is_laid_with_seven_counted_medallions()
    {
        using var rig = new PlayRig(1);
        var m = rig.Refs.medallions;
        (m.baseLineDistance, m.addedSegmentSize, m.numMedallionsPerTurn, m.minMedallionSpacing, m.minMedallionsPerTurn) = (4f, 0.5f, 10, 0.8f, 5);
        // The trail is 4 + 4 × 0.5 = 6 long, the same case as the first row of the count test,
        // hence 7.
        rig.Refs.levelUpController!.difficulty = 4;

        m.CreateMedallionLine(new Vector2(0, 0));

        Assert.Equal(7, m.numMedallionsThisTurn);
        Assert.Equal(0, m.coinsCollected);
    }

    /// <summary>
    /// Points lie every 0.5 up to the length of 1.75, so the last is at 1.5. The threshold is in
    /// spacings: 0.9 means 0.45, less than a step, so a filler goes halfway into each step, the one
    /// from the origin included. With 1.5 the limit is 0.75 and no filler is added.
    /// </summary>
    [Theory]
    [InlineData(0.9f, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f })] // every step wider than 0.9 spacings: a filler first
    [InlineData(1.5f, new[] { 0.5f, 1f, 1.5f })]
    public void Fillers_go_between_points_farther_apart_than_the_threshold(float threshold, float[] distances)
    {
        using var rig = new PlayRig(1);
        var m = rig.Refs.medallions;
        m.angleRange = 0; // a straight ray from the origin
        m.fillerMedallionThreshold = threshold;
        var origin = new Vector3(0, -0.5f, 0);

        Assert.True(m.SinSquiggleFound(origin, 0.5f, 1.75f, out var positions));

        Assert.Equal(distances.Length, positions.Length);
        for (int i = 0; i < distances.Length; i++) Assert.Equal(distances[i], Vector3.Distance(origin, positions[i]), 4);
    }

    [Fact]
    public void A_trail_that_fits_nowhere_shrinks_to_the_single_medallion_at_the_origin()
    {
        using var rig = new PlayRig(1);
        var m = rig.Refs.medallions;
        var corner = rig.Refs.borderWall.topLeftCorner;
        // The play area is static and written when a wall is created, so it is narrowed only after
        // the rig exists. The origin then has 0.05 on each side, too little for a further
        // medallion.
        BorderWallController.playAreaRect = Rect.MinMax(corner.X, corner.Y - 0.1f, corner.X + 0.1f, corner.Y);

        m.CreateMedallionLine(new Vector2(corner.X + 0.05f, corner.Y - 0.05f));
        rig.Step(10);

        Assert.Single(m.medallionPool, p => p.sceneObject.activeSelfFlag);
        Assert.Equal(new Vector3(corner.X + 0.05f, corner.Y - 0.05f, 0), m.medallionPool[0].transform.position);
    }

    /// <summary>
    /// The comparison is strict: 3 of 6 is exactly half and fails, while 4 beats 3.5 of 7. With a
    /// threshold of 0, one medallion is needed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 6, 3, false)]
    [InlineData(0.5f, 6, 4, true)]
    [InlineData(0.5f, 7, 4, true)]
    [InlineData(0f, 5, 0, false)]
    [InlineData(0f, 5, 1, true)]
    public void Turn_succeeds_with_more_than_the_threshold_share(float threshold, int trail, int collected, bool expected)
    {
        using var rig = new PlayRig(1);
        var m = rig.Refs.medallions;
        m.coinCollectionThreshold = threshold;
        m.numMedallionsThisTurn = trail;
        m.coinsCollected = collected;

        Assert.Equal(expected, m.EnoughMedallionsCollected());
    }

    [Fact]
    public void Drag_collects_only_the_next_medallion_in_order_and_each_once()
    {
        using var rig = new PlayRig(1);
        var m = rig.Refs.medallions;
        m.angleRange = 0;
        m.medallionCollectDistance = 0.2f; // half the spacing: one medallion within reach at a time
        m.CreateMedallionLine(new Vector2(0, -0.5f));
        // Gives the medallions time to be laid before their positions are read; the pool's order
        // is the trail's order.
        rig.Step(30);
        var pos = m.medallionPool.Select(p => new Vector2(p.transform.position.X, p.transform.position.Y)).ToList();
        Assert.True(pos.Count >= 3);

        m.CheckDragMedallion(pos[1]); // skips the first: nothing
        Assert.Equal(0, m.coinsCollected);
        m.CheckDragMedallion(pos[0]);
        m.CheckDragMedallion(pos[0]); // passing again over a collected one
        m.CheckDragMedallion(pos[1]);

        Assert.Equal(2, m.coinsCollected);
        // Two entries for four drag calls: neither the skipped medallion nor the repeated one
        // scored.
        Assert.Equal(new[] { (1, false), (1, false) }, rig.scores);
        Assert.Contains(HapticPattern.Pickup, ((RecordingHaptics)Platform.haptics).Played);
    }

    [Fact]
    public void Cleared_medallions_shrink_away_without_a_score_and_are_reused()
    {
        using var rig = new PlayRig(1);
        var m = rig.Refs.medallions;
        m.CreateMedallionLine(new Vector2(0, 0));
        rig.Step(30);
        int laid = m.medallionPool.Count;

        m.ClearMedallions();
        rig.Step(30);

        Assert.All(m.medallionPool, p => Assert.False(p.sceneObject.activeSelfFlag));
        Assert.Empty(rig.scores);
        var again = m.GetMedallionFromPool();
        // The first cleared piece is handed out again and the pool does not grow.
        Assert.Same(m.medallionPool[0], again);
        Assert.Equal(laid, m.medallionPool.Count);
        // Shrinking changed the scale, so a reused piece must be back at its base size or it would
        // appear shrunken.
        Assert.Equal(again.baseSize, again.transform.localScale);
    }
}
