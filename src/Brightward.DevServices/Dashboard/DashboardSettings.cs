using System.Globalization;

namespace Brightward.DevServices.Dashboard;

/// <summary>
/// The dashboard's settings. <see cref="TurnsPerPhase"/> is the game's own "Tuning:numRounds" (the same key the game
/// reads), so the prescription the fidelity page checks is the one the participants' game plays.
/// </summary>
public sealed record DashboardSettings(int TurnsPerPhase, int LockoutLimit, TimeSpan LockoutTime)
{
    public const int DefaultTurnsPerPhase = 20;

    public static DashboardSettings From(IConfiguration config)
    {
        var turns = Int(config["Tuning:numRounds"], DefaultTurnsPerPhase, 1);
        var limit = Int(config["Dashboard:LockoutLimit"], 5, 1);
        var minutes = Int(config["Dashboard:LockoutMinutes"], 15, 1);
        return new DashboardSettings(turns, limit, TimeSpan.FromMinutes(minutes));
    }

    private static int Int(string? text, int fallback, int min) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min ? v : fallback;
}
