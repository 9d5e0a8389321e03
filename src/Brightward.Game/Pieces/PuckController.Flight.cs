using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Shell;

namespace Brightward.Game.Pieces;

public sealed partial class PuckController
{
    /// <summary>Velocity the running squash gives back when it ends.</summary>
    Vector2 squishVelocity;

    int physicsSteps, lastHitStep = -1;

    protected override void OnPhysicsStep() => physicsSteps++;

    protected override void OnFrame()
    {
        if (!activeShot)
        {
            RotateAimingLine();
            return;
        }
        if (CheckIfOutOfBounds()) return;
        if (CheckIfStopped()) return;
        puckTimer -= GameTime.deltaTime;
        if (puckTimer <= 0) StopPuck(false);
    }

    /// <summary>Leaving the screen is the successful way out through a gap.</summary>
    public bool CheckIfOutOfBounds()
    {
        if (OnScreen()) return false;
        ResetPuck(true, false);
        return true;
    }

    /// <summary>At rest on screen (a squash holds the puck still without stopping it): success outside the play area.</summary>
    public bool CheckIfStopped()
    {
        if (rigidBody == null || rigidBody.speed >= stopThreshold || squishing || !OnScreen()) return false;
        ResetPuck(IsOutsidePlayArea(), false);
        return true;
    }

    /// <summary>The puck's screen point lies in the screen's safe area (half-open).</summary>
    public bool OnScreen()
    {
        var cam = Camera.main;
        var loop = GameLoop.Current;
        if (cam == null || loop == null) return true;
        var s = cam.WorldToScreenPoint(sceneObject.position);
        return HalfOpenContains(loop.Screen.safeArea, new Vector2(s.X, s.Y));
    }

    protected override void OnContact(Contact contact)
    {
        if (contact.otherObject.tag != BorderWallController.ObstacleTag) return;
        // A wall segment is two overlapping boxes and a corner joins two segments: contacts that arrive in the
        // same physics step are one hit.
        if (lastHitStep == physicsSteps) return;
        lastHitStep = physicsSteps;

        // During a squash the body is held still; the velocity to go on with is the one the squash keeps.
        var v = squishing ? squishVelocity : rigidBody?.velocity ?? Vector2.Zero;
        if (runningSquish != null) StopRoutine(runningSquish);
        var point = contact.points.Length > 0 ? contact.points[0] : new Vector2(sceneObject.position.X, sceneObject.position.Y);
        runningSquish = StartRoutine(CollisionSquish(point, v));
        Wiring.Need(SoundManager.Instance, nameof(PuckController))?.PlayWallHitSound();
        if (SettingsController.hapticsOn) Wiring.Need(SoundManager.Instance, nameof(PuckController))?.Vibrate(VibrationType.wall);
        GetWallHitMedallion();
    }

    /// <summary>The squash: the puck stands still while the ball squashes to half the depth and back, then moves on.</summary>
    public IEnumerator<Wait?> CollisionSquish(Vector2 collisionPoint, Vector2 velocityAfterContact)
    {
        squishing = true;
        var v = velocityAfterContact;
        squishVelocity = v;
        if (rigidBody != null) rigidBody.velocity = Vector2.Zero;
        // The squash starts from the ball at rest, so a squash cut short by another never leaves it deformed.
        var start = ballNormalSize;
        var target = new Vector3(start.X + squishAmount, start.Y - squishAmount, start.Z);
        if (ball != null)
        {
            var p = ball.position;
            float angle = MathF.Atan2(p.Y - collisionPoint.Y, p.X - collisionPoint.X) - MathF.PI / 2;
            ball.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
        yield return Wait.Frame;

        if (sceneObject.layer == FakeGapLayer)
        {
            if (rigidBody != null) rigidBody.velocity = -v;
            squishing = false;
            runningSquish = null;
            yield break;
        }

        float t = 0;
        while (t < squishTime)
        {
            float f = Math.Clamp((squishTime / 2 - MathF.Abs(t - squishTime / 2)) / squishTime, 0f, 1f);
            if (ball != null) ball.localScale = start + f * (target - start);
            yield return Wait.Frame;
            t += GameTime.deltaTime;
        }
        if (ball != null) ball.localScale = start;
        squishing = false;
        runningSquish = null;
        if (rigidBody != null) rigidBody.velocity = sceneObject.layer == FakeGapLayer ? -v : v;
    }
}
