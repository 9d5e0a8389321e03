using System.Numerics;
using Brightward.Game.Turn;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// The tap phase: when the target is live the bot waits its reaction time, then either taps the target and slides
/// along the trail in the game's order at its drag speed, or (a miss) taps the other face and lets the window run out.
/// </summary>
public sealed class TapTurnBot : ITurnBot
{
    /// <summary>Game seconds without a new trail medallion after which the trail counts as laid out.</summary>
    const double TrailSettleSeconds = 0.3;

    public IEnumerable<Tick> PlayTurn(TurnContext context)
    {
        var c = context;
        var d = c.driver;
        var refs = c.refs;
        var target = refs.tapTarget;
        int endsBefore = c.recorder.turnEnds;
        int phaseEndsBefore = c.recorder.phaseEnds;
        bool Ended() => c.recorder.turnEnds > endsBefore;

        foreach (var t in d.WaitUntil(() => target.interactable || c.recorder.phaseEnds > phaseEndsBefore, 120, "the tap target")) yield return t;
        if (!target.interactable) yield break;

        var turn = c.recorder.current;
        var decision = c.model.Next();
        if (turn != null)
        {
            turn.botReactionSeconds = decision.reactionSeconds;
            turn.botHit = decision.hit;
            turn.responseAtHappy = ResponseAtHappy(refs.gameManager);
        }

        foreach (var t in d.WaitSeconds(decision.reactionSeconds, () => Ended() || !target.interactable)) yield return t;
        if (!Ended() && target.interactable)
        {
            var at = Flat(target.transform.position);
            if (decision.hit)
            {
                foreach (var t in FollowTrail(c, at, Ended)) yield return t;
            }
            else
            {
                var wrong = WrongPlace(refs.gameManager, at, target.tapRadius);
                d.Point(true, wrong);
                yield return Tick.Frame;
                d.Point(false, wrong);
                yield return Tick.Frame;
            }
        }
        foreach (var t in d.WaitUntil(Ended, 120, "the end of the turn")) yield return t;
    }

    /// <summary>Press on the target, slide from medallion to medallion in the order the game collects them, release.</summary>
    static IEnumerable<Tick> FollowTrail(TurnContext c, Vector2 at, Func<bool> ended)
    {
        var d = c.driver;
        var m = c.refs.medallions;
        var finger = at;
        d.Point(true, finger);
        yield return Tick.Frame;

        int goal = c.options.trailShare >= 1 ? int.MaxValue
            : (int)Math.Ceiling(c.options.trailShare * (m.numMedallionsThisTurn + 1));
        double step = c.options.dragSpeed * d.frameSeconds;
        double lastProgress = d.gameSeconds;
        while (!ended() && m.coinsCollected < goal)
        {
            int next = m.coinsCollected;
            var pool = m.medallionPool;
            if (next < pool.Count && !pool[next].IsDestroyed && pool[next].sceneObject.activeInHierarchy)
            {
                var p = Flat(pool[next].transform.position);
                var to = p - finger;
                finger = to.Length() <= step ? p : finger + Vector2.Normalize(to) * (float)step;
                lastProgress = d.gameSeconds;
            }
            else if (d.gameSeconds - lastProgress > TrailSettleSeconds)
            {
                break; // the trail is laid out and collected
            }
            d.Point(true, finger);
            yield return Tick.Frame;
        }
        d.Point(false, finger);
        yield return Tick.Frame;
    }

    /// <summary>Whether the response opened at the happy face (the turn loop's choice of this turn).</summary>
    public static bool? ResponseAtHappy(GameManager gm)
    {
        if (gm.smileyFace == null || gm.angryFace == null) return null;
        var a = gm.activityPosition;
        float toHappy = Vector3.Distance(a, gm.smileyFace.position), toAngry = Vector3.Distance(a, gm.angryFace.position);
        return toHappy <= toAngry;
    }

    /// <summary>The other face, where a distracted finger lands; a point well off the target when the faces are too close.</summary>
    static Vector2 WrongPlace(GameManager gm, Vector2 target, float tapRadius)
    {
        var happy = gm.smileyFace != null ? Flat(gm.smileyFace.position) : target;
        var angry = gm.angryFace != null ? Flat(gm.angryFace.position) : target;
        var other = Vector2.Distance(happy, target) < Vector2.Distance(angry, target) ? angry : happy;
        if (Vector2.Distance(other, target) > 1.5f * tapRadius) return other;
        return target + new Vector2(0, target.Y > 0 ? -3f * tapRadius : 3f * tapRadius);
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
