using Brightward.Engine;

namespace Brightward.Engine.Tests;

/// <summary>What the loop keeps of each frame's picture: shown when, left undrawn on purpose, or never drawn.</summary>
public class PresentLogTests
{
    [Fact]
    public void Headless_every_frame_is_shown_at_the_time_it_ran()
    {
        var t = new TestLoop();
        t.Step(3, 0.25f);
        Assert.True(t.Loop.Presents.TryGetShown(2, out var at, out var shown));
        Assert.Equal((0.5, 2L), (at, shown));
        Assert.Equal(0, t.Loop.Presents.NeverDrawn(1, 3));
    }

    [Fact]
    public void With_a_host_an_undrawn_frame_is_shown_by_the_next_present_and_counts_as_never_drawn_unless_left_out_on_purpose()
    {
        var log = new PresentLog();
        log.Presented(10, 1.000);
        log.Unchanged(11);
        // 12 was stepped but not drawn (the host fell behind)
        log.Presented(13, 1.050);
        log.Presented(13, 1.060); // a second present of the same picture does not move its time
        Assert.True(log.TryGetShown(11, out var at11, out var by11));
        Assert.Equal((1.050, 13L), (at11, by11));
        Assert.Equal(1, log.NeverDrawn(10, 13));
        var into = new List<(long, double)>();
        log.Between(10, 13, into);
        Assert.Equal(new[] { (10L, 1.000), (13L, 1.050) }, into);
        Assert.False(log.TryGetShown(14, out _, out _));
    }
}
