using System.Numerics;
using Brightward.Game;
using Brightward.Game.Pieces;

namespace Brightward.Bench.Play;

/// <summary>
/// A player who reacts after a fixed delay: in the tap phase it taps the target and slides along the trail,
/// in the puck phase it grabs the puck and flicks it towards the wall's first gap. A tip or pause screen that comes
/// up is read for a second and closed, as a participant would. Each step of the enumeration sets the pointer for
/// one frame (true while the response window is open); the caller runs that frame.
/// </summary>
public static class PlayBot
{
    /// <summary>Frames between the response opening and the player's touch (0.35 s at 60 frames a second).</summary>
    public const int ReactionFrames = 21;

    /// <summary>Frames spent reading a tip or pause screen before closing it (its clock stands still meanwhile).</summary>
    public const int ReadingFrames = 60;

    public static IEnumerable<bool> Play(PlayHarness h, GameMode mode) =>
        ClosingOverlays(h, mode == GameMode.Phase1 ? TapPhase(h) : PuckPhase(h));

    /// <summary>The bot's frames, with a shown tip or pause closed (after reading it) before the bot goes on.</summary>
    static IEnumerable<bool> ClosingOverlays(PlayHarness h, IEnumerable<bool> bot)
    {
        foreach (var responding in bot)
        {
            while (h.ShownOverlay() is { } close)
            {
                for (int i = 0; i < ReadingFrames; i++) yield return false;
                var centre = close.GetComponent<Brightward.Engine.UIRect>()!.screenRect.center;
                h.Loop.Input.SetPointer(true, centre);
                yield return false;
                h.Loop.Input.SetPointer(false, centre);
                yield return false;
                h.overlaysClosed++;
            }
            yield return responding;
        }
    }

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
        var wall = h.Refs.borderWall;
        bool Open() => gm.testingReactions && gm.puck is { activeInHierarchy: true } p && p.GetComponent<PuckController>() is { locked: false };
        while (true)
        {
            while (!Open()) yield return false;
            for (int i = 0; i < ReactionFrames; i++) yield return true;
            if (!Open()) continue;
            var at = gm.puck!.position;
            // Towards the first gap's centre (straight up when the wall has none), in a quick four-frame swipe.
            var target = wall.GetAimingLinePosition();
            var toGap = new Vector3(target.X - at.X, target.Y - at.Y, 0);
            var direction = toGap.LengthSquared() > 1e-6f && target != Vector3.Zero ? Vector3.Normalize(toGap) : Vector3.UnitY;
            h.PointerAt(at);
            yield return true;
            for (int s = 1; s <= 4; s++)
            {
                h.PointerAt(at + direction * (0.25f * s));
                yield return true;
            }
            h.PointerUp();
            yield return true;
            // The shot is in flight until the turn ends.
            while (gm.testingReactions) yield return true;
        }
    }
}
