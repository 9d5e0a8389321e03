using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;

namespace Brightward.Game.Pieces;

/// <summary>
/// The puck phases' touch forms: a grab that begins on the puck's touch collider, once per turn, and the flick
/// on release, handed to the puck's controller.
/// </summary>
public sealed partial class InputManager
{
    /// <summary>The puck that a release flicks.</summary>
    public PuckController? puckController;

    /// <summary>The physics layer named "Touch", which holds the puck's touch collider.</summary>
    public const int TouchLayer = 8;

    /// <summary>Layer mask of the "Touch" layer.</summary>
    public int puckMask = PhysicsWorld.LayerMask(TouchLayer);

    /// <summary>The puck was grabbed and no new turn has cleared the flag.</summary>
    public bool touchedPuck;

    public Vector2 startTouchPosition;

    /// <summary>
    /// A touch that begins on the puck grabs it, once per turn, and only while the response is open (the puck
    /// placed and unlocked). Before that the puck may stand visible, at its resting place or growing in at the
    /// chosen face; a grab then would start no swipe time-out and give no bonus, and the flick would start from
    /// where the puck stood before the response.
    /// </summary>
    public void TouchBeganPuck(Vector2 p)
    {
        if (touchedPuck || puckController == null || puckController.locked || !CheckPuck(p)) return;
        touchedPuck = true;
        startTouchPosition = p;
        PuckTouchedEvent.Instance.Raise(p);
    }

    /// <summary>
    /// Whether the point lies on the puck's touch collider. The camera looks straight down the view axis, so the
    /// ray along its forward direction has no extent in the plane: the check is a point test on the "Touch" layer.
    /// </summary>
    public bool CheckPuck(Vector2 p)
    {
        var physics = GameLoop.Current?.Physics;
        return physics != null && physics.OverlapPoint(p, puckMask).Count > 0;
    }

    public void TouchEndedPuck(Vector2 p)
    {
        if (!touchedPuck) return;
        ShootSprite(SwipeVector(p - startTouchPosition));
    }

    /// <summary>A swipe longer than the floor becomes its direction; a shorter one is passed unchanged.</summary>
    public Vector2 SwipeVector(Vector2 s)
    {
        if (s.Length() <= swipeMagnitudeFloor) return s;
        return s.Length() > 0.00001f ? Vector2.Normalize(s) : Vector2.Zero;
    }

    /// <summary>At the start of every puck turn (Ricochet too, so that its turns stay playable) the puck can be grabbed again.</summary>
    public void ResetTouchMutexes(float ignore)
    {
        if (CurrentMode != GameMode.Phase1) touchedPuck = false;
    }

    void ShootSprite(Vector2 inputVector) => puckController?.ShootSprite(inputVector);
}
