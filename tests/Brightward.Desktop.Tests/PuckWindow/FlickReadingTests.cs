using System.Numerics;

namespace Brightward.Desktop.Tests.PuckWindow;

/// <summary>
/// The window test's own judgement, without a window: which tracks of sightings count as a puck gone through
/// an opening, and how a flick is aimed and dragged.
/// </summary>
public sealed class FlickReadingTests
{
    static readonly Vector2 Start = new(0, -2), Aim = new(0, 3.3f);

    /// <summary>Sightings as "x,y" or "-" (not seen), space separated.</summary>
    static FlickTrack Track(string sightings)
    {
        var track = new FlickTrack(Start, Aim);
        foreach (var s in sightings.Split(' '))
        {
            if (s == "-") { track.Add(null); continue; }
            var xy = s.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            track.Add(new Vector2(xy[0], xy[1]));
        }
        return track;
    }

    [Theory]
    [InlineData("0,-1 0,1 0,3 - -", null)]                       // straight out, last seen at the wall
    [InlineData("0,0 0,2.9 0,3.6 0,4.9 0,4.9 - -", null)]         // seen beyond the wall, shrinking at the screen's edge
    [InlineData("0,1 - 0,4.9 - -", null)]                         // hidden under the top strip for a moment, then beyond
    [InlineData("0,1 0,3 0,1.5 - -", "going back")]               // bounced off the wall
    [InlineData("0,0 1.2,1 - -", "off the flick's line")]          // went somewhere else
    [InlineData("0,1 - 0,2 - -", "back in the field")]            // lost, then in the field again
    [InlineData("0,-2 0,-2 0,-2 - -", "not seen on its way")]     // never flicked: it shrank where it lay
    [InlineData("0,1 0,2 0,3", "still in the field")]             // the turn had not ended
    [InlineData("- -", "too few")]
    public void A_track_counts_as_through_only_when_the_puck_went_out_and_stayed_out(string sightings, string? why)
    {
        var verdict = Track(sightings).WhyNotThrough();
        if (why == null) Assert.Null(verdict);
        else Assert.Contains(why, verdict);
    }

    static SeenGap TopGap(float middle, float size) => new(PuckField.Edges[0], middle - size / 2, middle + size / 2);

    [Fact]
    public void A_flick_at_an_opening_above_goes_up_through_its_middle_and_leads_a_travelling_gap()
    {
        var top = PuckField.Edges[0];
        var puck = new Vector2(0, 0);
        float middle = top.length / 2;
        var still = FlickPlan.Through(puck, TopGap(middle, 1.6f), latency: 0.3f, gapSpeed: 0)!;
        var moving = FlickPlan.Through(puck, TopGap(middle, 1.6f), latency: 0.3f, gapSpeed: 0.35f)!;

        Assert.Equal(0, still.aim.X, 0.02f);
        Assert.Equal(top.from.Y, still.aim.Y, 0.001f);
        Assert.InRange(still.room, 0.4f, 0.6f); // half the opening less the puck's radius
        // The gaps travel clockwise, to the right along the top: the flick aims ahead of the opening.
        Assert.InRange(moving.aim.X - still.aim.X, 0.1f, 0.4f);

        // Pressed on the puck, released straight above it more than one unit of swipe away: a full flick.
        var from = PuckField.ToScreen(puck);
        Assert.Equal(5, still.drag.Count);
        Assert.Equal(from, still.drag[0]);
        Assert.Equal(from.X, still.drag[^1].X, 0.5f);
        Assert.Equal(from.Y - FlickPlan.DragPx, still.drag[^1].Y, 0.5f);
    }

    [Fact]
    public void No_flick_is_planned_through_an_opening_narrower_than_the_puck_or_along_the_wall()
    {
        var top = PuckField.Edges[0];
        Assert.Null(FlickPlan.Choose(Vector2.Zero, [TopGap(top.length / 2, 0.5f)], 0.3f, 0));
        // From just below the top wall the opening far to the side is met at a glancing angle.
        Assert.Null(FlickPlan.Through(new Vector2(-2, top.from.Y - 0.4f), TopGap(top.length - 0.6f, 1.2f), 0.3f, 0));
        // Of two openings the roomier one is chosen.
        var wide = TopGap(top.length / 2, 1.6f);
        var chosen = FlickPlan.Choose(Vector2.Zero, [TopGap(top.length / 2, 0.9f), wide], 0.3f, 0);
        Assert.Equal(wide, chosen?.gap);
    }

    [Fact]
    public void The_release_stays_inside_the_window()
    {
        // Near the left edge, aiming left: the drag is cut short of the window's edge, where the press would be lost.
        var left = PuckField.Edges[3];
        var puck = new Vector2(left.from.X + 0.4f, 0);
        var drag = FlickPlan.Drag(puck, new Vector2(left.from.X, 0));
        Assert.All(drag, p => Assert.InRange(p.X, 0, PuckField.Width - 1));
        Assert.True(drag[^1].X < drag[0].X, "the drag goes left");
    }
}
