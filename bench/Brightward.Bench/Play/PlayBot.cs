using System.Numerics;
using Brightward.Game;

namespace Brightward.Bench.Play;

/// <summary>
/// A player who reacts after a fixed delay: in the tap phase it taps the target and slides along the trail,
/// in the puck phase it grabs the puck and flicks it up. Each step of the enumeration sets the pointer for one
/// frame; the caller runs that frame.
/// </summary>
public static class PlayBot
{
    /// <summary>Frames between the response opening and the player's touch (0.35 s at 60 frames a second).</summary>
    public const int ReactionFrames = 21;

    public static IEnumerable<bool> Play(PlayHarness h, GameMode mode) => mode == GameMode.Phase1 ? TapPhase(h) : PuckPhase(h);

    static IEnumerable<bool> TapPhase(PlayHarness h)
    {
        var target = h.Refs.tapTarget;
        var medallions = h.Refs.medallions;
        while (true)
        {
            while (!target.interactable) yield return false;
            for (int i = 0; i < ReactionFrames; i++) yield return true;
            if (!target.interactable) continue;
            var at = target.transform.position;
            h.PointerAt(at);
            yield return true;
            for (int i = 0; i < 12; i++) yield return true; // the trail unrolls while the finger rests
            var trail = medallions.medallionPool.Where(p => p.sceneObject.activeSelfFlag).Select(p => p.transform.position).ToList();
            foreach (var p in trail)
            {
                for (int s = 1; s <= 3; s++)
                {
                    h.PointerAt(Vector3.Lerp(at, p, s / 3f));
                    yield return true;
                }
                at = p;
            }
            h.PointerUp();
            yield return true;
        }
    }

    static IEnumerable<bool> PuckPhase(PlayHarness h)
    {
        var gm = h.Refs.gameManager;
        while (true)
        {
            while (!(gm.testingReactions && gm.puck is { activeInHierarchy: true })) yield return false;
            for (int i = 0; i < ReactionFrames; i++) yield return true;
            if (gm.puck is not { activeInHierarchy: true } puck || !gm.testingReactions) continue;
            var at = puck.position;
            h.PointerAt(at);
            yield return true;
            for (int s = 1; s <= 4; s++)
            {
                h.PointerAt(at + new Vector3(0, 0.4f * s, 0));
                yield return true;
            }
            h.PointerUp();
            yield return true;
            while (gm.testingReactions) yield return true;
        }
    }
}
