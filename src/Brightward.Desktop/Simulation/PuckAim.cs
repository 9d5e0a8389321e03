using System.Numerics;
using System.Reflection;
using Brightward.Game.Field;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Where the bot flicks the puck: the wall's aiming point ("GetAimingLinePosition", the centre of a gap), else the
/// nearest of its gap centres ("GetGapCenterPoints", line positions), else straight up at the top wall. Looked up by
/// name so that the simulator builds and runs whether or not the puck phase's wall parts are in the game.
/// </summary>
public static class PuckAim
{
    public const string AimingMethodName = "GetAimingLinePosition";
    public const string GapCentresMethodName = "GetGapCenterPoints";

    const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

    static readonly MethodInfo? aiming = typeof(BorderWallController).GetMethod(AimingMethodName, Public, Type.EmptyTypes);
    static readonly MethodInfo? gapCentres = typeof(BorderWallController).GetMethod(GapCentresMethodName, Public, Type.EmptyTypes);

    /// <summary>Whether the wall tells where its gaps are.</summary>
    public static bool hasAimingPoint =>
        aiming?.ReturnType is { } t && (t == typeof(float) || t == typeof(Vector2) || t == typeof(Vector3))
        || gapCentres?.ReturnType == typeof(float[]);

    /// <summary>The gaps' centres as line positions, or null when the wall does not tell them.</summary>
    public static float[]? GapCentres(BorderWallController? wall) =>
        wall != null && gapCentres?.ReturnType == typeof(float[]) ? gapCentres.Invoke(wall, null) as float[] : null;

    /// <summary>
    /// Leads the moving gaps: from their centres one frame apart, the point where a gap's centre will be when a puck
    /// launched now at <paramref name="launchSpeed"/> (slowing with <paramref name="drag"/>) gets there; the gap
    /// reached soonest wins. Null when the gaps cannot be followed (none, or their number changed).
    /// </summary>
    public static Vector2? Lead(BorderWallController wall, Vector2 from, float[] before, float[] now, float dt, float launchSpeed, float drag)
    {
        if (before.Length != now.Length || now.Length == 0 || dt <= 0 || launchSpeed <= 0) return null;
        Vector2? best = null;
        double soonest = double.PositiveInfinity;
        for (int i = 0; i < now.Length; i++)
        {
            float speed = Wrapped(now[i] - before[i], wall.perimeter) / dt;
            var p = wall.LineSpaceToWorld(now[i], 0);
            double t = 0;
            for (int round = 0; round < 4; round++)
            {
                t = ArrivalTime(Vector2.Distance(p, from), launchSpeed, drag);
                if (double.IsInfinity(t)) break;
                p = wall.LineSpaceToWorld(now[i] + speed * (float)t, 0);
            }
            if (t < soonest)
            {
                soonest = t;
                best = p;
            }
        }
        return best;
    }

    /// <summary>Seconds to cover a distance from a launch speed under linear drag; infinite when the puck stops short.</summary>
    public static double ArrivalTime(double distance, double launchSpeed, double drag)
    {
        if (drag <= 0) return distance / launchSpeed;
        double share = distance * drag / launchSpeed;
        return share >= 1 ? double.PositiveInfinity : -Math.Log(1 - share) / drag;
    }

    /// <summary>A line-space step taken the short way round the wall.</summary>
    static float Wrapped(float step, float perimeter)
    {
        if (perimeter <= 0) return step;
        step %= perimeter;
        if (step > perimeter / 2) step -= perimeter;
        else if (step < -perimeter / 2) step += perimeter;
        return step;
    }

    public static Vector2 Target(BorderWallController? wall, Vector2 from)
    {
        if (wall != null)
        {
            Vector2? aim = aiming?.Invoke(wall, null) switch
            {
                float s => wall.LineSpaceToWorld(s, 0),
                Vector2 p => p,
                Vector3 p3 => new Vector2(p3.X, p3.Y),
                _ => null,
            };
            // The aiming point is the origin when the wall has no gap.
            if (aim is { } a && a != Vector2.Zero) return a;
            if (gapCentres?.Invoke(wall, null) is float[] { Length: > 0 } centres)
                return centres.Select(c => wall.LineSpaceToWorld(c, 0)).MinBy(p => Vector2.DistanceSquared(p, from));
        }
        float top = wall?.topLeftCorner.Y ?? from.Y + 5f;
        return new Vector2(from.X, top);
    }
}
