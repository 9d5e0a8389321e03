using System.Numerics;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// The puck phase: when the puck sits at the chosen face and the response is open, the bot waits its reaction
/// time, grabs the puck and flicks it towards the wall's gap, or (a miss) well away from it.
/// </summary>
public sealed class PuckTurnBot : ITurnBot
{
    /// <summary>Frames the flick's drag takes: a quick swipe.</summary>
    const int FlickFrames = 4;

    /// <summary>
    /// Whether the puck's controller still refuses a flick (its public "locked" flag), read by name so the simulator
    /// builds without the puck phase; a puck without one counts as ready.
    /// </summary>
    static bool Locked(Brightward.Engine.SceneObject puck)
    {
        foreach (var c in puck.Components)
            if (c.GetType().GetField("locked") is { FieldType: var t } f && t == typeof(bool)) return (bool)f.GetValue(c)!;
        return false;
    }

    /// <summary>
    /// The puck's speed just after the flick: the swipe (reduced to a unit when longer than the input's floor) times
    /// the controller's "forceFactor", over the mass. Read by name, with the usual value when it cannot be.
    /// </summary>
    static float LaunchSpeed(TurnContext c, Brightward.Engine.SceneObject puck)
    {
        float swipe = (float)c.options.flickLength;
        if (swipe > c.refs.inputManager.swipeMagnitudeFloor) swipe = 1f;
        float force = 10f;
        foreach (var component in puck.Components)
            if (component.GetType().GetField("forceFactor") is { FieldType: var t } f && t == typeof(float)) force = (float)f.GetValue(component)!;
        float mass = puck.GetComponent<Brightward.Engine.Body>()?.mass is > 0 and var m ? m : 1f;
        return swipe * force / mass;
    }

    static float Drag(Brightward.Engine.SceneObject puck) => puck.GetComponent<Brightward.Engine.Body>()?.linearDrag ?? 0f;

    public IEnumerable<Tick> PlayTurn(TurnContext context)
    {
        var c = context;
        var d = c.driver;
        var refs = c.refs;
        var gm = refs.gameManager;
        int endsBefore = c.recorder.turnEnds;
        int phaseEndsBefore = c.recorder.phaseEnds;
        bool Ended() => c.recorder.turnEnds > endsBefore;
        bool Open() => gm.testingReactions && gm.puck is { activeInHierarchy: true } p && !Locked(p);

        foreach (var t in d.WaitUntil(() => Open() || c.recorder.phaseEnds > phaseEndsBefore, 120,
                     () => $"the puck (response open: {gm.testingReactions}, puck shown: {gm.puck?.activeInHierarchy == true}, "
                           + $"locked: {gm.puck != null && Locked(gm.puck)})")) yield return t;
        if (!Open()) yield break;

        var turn = c.recorder.current;
        var decision = c.model.Next();
        if (turn != null)
        {
            turn.botReactionSeconds = decision.reactionSeconds;
            turn.botHit = decision.hit;
            turn.responseAtHappy = TapTurnBot.ResponseAtHappy(gm);
        }

        // The gaps move along the wall: the bot watches them while it reacts, and aims where one will be.
        float[]? before = null, now = null;
        foreach (var t in d.WaitSeconds(decision.reactionSeconds, () => Ended() || !Open()))
        {
            (before, now) = (now, PuckAim.GapCentres(refs.borderWall));
            yield return t;
        }
        (before, now) = (now, PuckAim.GapCentres(refs.borderWall));
        if (!Ended() && Open())
        {
            var puck = TapTurnBot.Flat(gm.puck!.position);
            var aim = (refs.borderWall != null && before != null && now != null
                          ? PuckAim.Lead(refs.borderWall, puck, before, now, d.frameSeconds, LaunchSpeed(c, gm.puck), Drag(gm.puck))
                          : null)
                      ?? PuckAim.Target(refs.borderWall, puck);
            var toGap = aim - puck;
            Brightward.Engine.Log.Info(FormattableString.Invariant($"Simulation: flick from ({puck.X:0.00}, {puck.Y:0.00}) towards ({aim.X:0.00}, {aim.Y:0.00}){(decision.hit ? "" : ", turned away")}"));
            var direction = toGap.LengthSquared() > 1e-8f ? Vector2.Normalize(toGap) : Vector2.UnitY;
            if (!decision.hit)
            {
                // Somewhere in the half turned away from the gap.
                float angle = (float)((0.5 + c.model.Uniform()) * Math.PI);
                direction = Vector2.Transform(direction, Matrix3x2.CreateRotation(angle));
            }
            d.Point(true, puck);
            yield return Tick.Frame;
            for (int k = 1; k <= FlickFrames; k++)
            {
                d.Point(true, puck + direction * (float)(c.options.flickLength * k / FlickFrames));
                yield return Tick.Frame;
            }
            d.Point(false, puck + direction * (float)c.options.flickLength);
            yield return Tick.Frame;
        }
        foreach (var t in d.WaitUntil(Ended, 120, "the end of the puck turn")) yield return t;
    }
}
