/*
 * Checks the reaction times and misses that ReactionModel draws: large samples against the
 * requested statistics, smaller ones against the floor and a second run on the same seed.
 */
using Brightward.Desktop.Simulation;

namespace Brightward.Desktop.Tests.Simulation;

public class ReactionModelTests
{
    static List<BotDecision> Draw(int seed, double mean, double spread, double floor, double missRate, int n = 20000)
    {
        var model = new ReactionModel(seed, mean, spread, floor, missRate);
        return Enumerable.Range(0, n).Select(_ => model.Next()).ToList();
    }

    [Theory]
    [InlineData(0.5, 0.1, 0.0, 0.1)]
    [InlineData(0.8, 0.2, 0.15, 0.3)]
    [InlineData(1.2, 0.0, 0.15, 0.0)]
    public void Draws_follow_the_mean_spread_and_miss_rate(double mean, double spread, double floor, double missRate)
    {
        // At the widest spread the mean's standard error is about 0.2 / √20000 ≈ 0.0014, well
        // inside the 0.01 tolerance. The floors lie more than three spreads below the means, so
        // they hardly shift the result.
        var d = Draw(3, mean, spread, floor, missRate);
        var times = d.Select(x => x.reactionSeconds).ToList();
        double m = times.Average();
        double sd = Math.Sqrt(times.Sum(t => (t - m) * (t - m)) / times.Count);
        Assert.Equal(mean, m, 0.01);
        Assert.Equal(spread, sd, 0.01);
        Assert.Equal(missRate, d.Count(x => !x.hit) / (double)d.Count, 0.015);
    }

    [Fact]
    public void No_draw_is_below_the_floor_and_a_seed_repeats_its_draws()
    {
        // The floor is only 0.05 under the mean against a spread of 0.3, so many draws should meet
        // it.
        var d = Draw(9, 0.2, 0.3, 0.15, 0.5, 5000);
        Assert.All(d, x => Assert.True(x.reactionSeconds >= 0.15));
        Assert.Contains(d, x => x.reactionSeconds == 0.15); // the floor is reached, not just approached
        Assert.Equal(d, Draw(9, 0.2, 0.3, 0.15, 0.5, 5000));
        Assert.NotEqual(d, Draw(10, 0.2, 0.3, 0.15, 0.5, 5000));
    }
}
