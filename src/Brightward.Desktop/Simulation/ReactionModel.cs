namespace Brightward.Desktop.Simulation;

/// <summary>One answer of the bot: how long it takes to respond, and whether it gets the turn right.</summary>
public readonly record struct BotDecision(double reactionSeconds, bool hit);

/// <summary>
/// The bot's reaction times (normal with the given mean and spread, never below the floor) and misses (each turn
/// independently at the miss rate), from a seeded generator of its own so the game's random numbers stay apart.
/// </summary>
public sealed class ReactionModel
{
    readonly Random random;
    readonly double mean, spread, floor, missRate;

    public ReactionModel(int seed, double mean, double spread, double floor, double missRate)
    {
        if (mean <= 0) throw new ArgumentOutOfRangeException(nameof(mean));
        if (spread < 0) throw new ArgumentOutOfRangeException(nameof(spread));
        if (missRate is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(missRate));
        random = new Random(seed);
        this.mean = mean;
        this.spread = spread;
        this.floor = Math.Max(0, floor);
        this.missRate = missRate;
    }

    public static ReactionModel From(SimulationOptions o) =>
        new(o.seed ^ 0x5EED, o.reactionMean, o.reactionSpread, o.reactionFloor, o.missRate);

    public BotDecision Next()
    {
        bool hit = random.NextDouble() >= missRate;
        return new BotDecision(Math.Max(floor, mean + spread * StandardNormal()), hit);
    }

    /// <summary>A uniform draw in [0, 1), for choices the bot makes beside the two above.</summary>
    public double Uniform() => random.NextDouble();

    /// <summary>Box–Muller: two uniforms make one standard normal draw.</summary>
    double StandardNormal()
    {
        double u1 = 1.0 - random.NextDouble(); // (0, 1]: the logarithm stays finite
        double u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }
}
