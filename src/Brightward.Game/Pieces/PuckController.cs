using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Motion;
using Brightward.Game.Shell;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Pieces;

/// <summary>
/// The puck of the puck phases: placed at the chosen face, grabbed and flicked once per turn, sliding under
/// physics until it leaves the screen, comes to rest or runs out of flight time; the end of the shot ends the
/// turn. Flight checks and the squash are in PuckController.Flight.cs; the speed bonus and the effects in
/// PuckController.Bonus.cs.
/// </summary>
public sealed partial class PuckController : Component
{
    /// <summary>The puck passed a fake gap while on this physics layer; a placement puts it back on layer 0.</summary>
    public const int FakeGapLayer = 6;

    public Body? rigidBody;

    /// <summary>The drawn ball: the puck's first child, squashed and turned by the squash.</summary>
    public SceneObject? ball;

    public Vector3 ballNormalSize = Vector3.One;
    public BorderWallController? borderWallController;

    /// <summary>The play area inside the wall, set by the turn loop at each change to a puck mode.</summary>
    public Rect playAreaRect;

    /// <summary>Impulse per unit of swipe, and its multiplier after a quick reaction.</summary>
    public float forceFactor = PuckTuning.forceFactor;
    public float bonusForce = PuckTuning.bonusForce;

    /// <summary>Below this speed (units per second) the puck counts as stopped.</summary>
    public float stopThreshold = PuckTuning.stopThreshold;

    /// <summary>Longest flight of one shot, and the flight time left.</summary>
    public float ballLifeTime = PuckTuning.ballLifeTime;
    public float puckTimer;

    /// <summary>Longest time from grab to release, and its running time-out.</summary>
    public float swipeTime = PuckTuning.swipeTime;
    public Routine? swipeTimer;

    /// <summary>Length and depth of one squash.</summary>
    public float squishTime = PuckTuning.squishTime;
    public float squishAmount = PuckTuning.squishAmount;
    public Routine? runningSquish;

    public bool activeShot;
    public bool locked = true;
    public bool squishing;

    public SceneObject? aimingLine;
    public SceneObject? aimingLineTransform;
    public SpriteRenderer? aimingLineRenderer;

    /// <summary>In how many turns of the scene the aiming line shows, and in how many it has.</summary>
    public int maxViewsOfAimingLine = PuckTuning.maxViewsOfAimingLine;
    public int aimingLineViews;

    /// <summary>Game time of the grab, to hold a release at the very end of the swipe time to the time-out.</summary>
    double grabTime;

    /// <summary>The puck's own colliders: its body's circle and the touch area.</summary>
    Collider[] ownColliders = Array.Empty<Collider>();

    void SetCollidersEnabled(bool on)
    {
        foreach (var c in ownColliders) c.enabled = on;
    }

    protected override void OnCreated()
    {
        ownColliders = sceneObject.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
        rigidBody = GetComponent<Body>();
        ball = sceneObject.childCount > 0 ? sceneObject.GetChild(0) : null;
        particleSizeModule = waterTrail;
    }

    protected override void OnEnabled()
    {
        NewTurnStartedEvent.Instance.Subscribe(this, ActivateAimingLine);
        PuckTouchedEvent.Instance.Subscribe(this, ScoreBonusPoints);
        PuckTouchedEvent.Instance.Subscribe(this, StartSwipeTimer);
    }

    protected override void OnDisabled()
    {
        NewTurnStartedEvent.Instance.Unsubscribe(this, ActivateAimingLine);
        PuckTouchedEvent.Instance.Unsubscribe(this, ScoreBonusPoints);
        PuckTouchedEvent.Instance.Unsubscribe(this, StartSwipeTimer);
    }

    protected override void OnFirstRun()
    {
        Wiring.Need(GameManager.Instance, nameof(PuckController));
        Wiring.Need(SoundManager.Instance, nameof(PuckController));
        aimingLineTransform = aimingLine;
        aimingLineRenderer = aimingLine?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        squishing = false;
        activeShot = false;
        locked = true;
        if (ball != null) ballNormalSize = ball.localScale;
        SetUpEffects();
    }

    /// <summary>Places the puck for a new turn; the turn loop has already moved it to the response position.</summary>
    public void ChangeSprite(float delay)
    {
        if (ball != null) ball.localScale = ballNormalSize;
        if (rigidBody != null)
        {
            rigidBody.velocity = Vector2.Zero;
            rigidBody.angularVelocity = 0;
        }
        if (delay > 0)
            StartRoutine(TweenAction.ScaleObject(sceneObject, sceneObject.localScale, Vector3.One, delay, "linear", true, false, false, false));
        else
        {
            // A scale over no time is the end value at once (and no division by a zero-length frame).
            sceneObject.SetActive(true);
            sceneObject.localScale = Vector3.One;
        }
        StartRoutine(Unlock(delay));
        sceneObject.layer = 0;
        RestartEffects();
        sceneObject.localRotation = Quaternion.Identity;
        if (ball != null) ball.localRotation = Quaternion.Identity;
        activeShot = false;
    }

    IEnumerator<Wait?> Unlock(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        else yield return Wait.Frame;
        var own = GetComponent<SpriteRenderer>();
        if (own != null) own.enabled = false;
        SetCollidersEnabled(true);
        locked = false;
    }

    /// <summary>At every turn start, in the first turns of the scene, the aiming line shows.</summary>
    public void ActivateAimingLine(float timeBeforeTurnStarts)
    {
        if (activeShot || aimingLineViews >= maxViewsOfAimingLine || aimingLineRenderer == null) return;
        aimingLineRenderer.enabled = true;
        aimingLineViews++;
    }

    /// <summary>Turns the aiming line's up axis from the line towards the centre of the wall's first gap.</summary>
    public void RotateAimingLine()
    {
        if (aimingLineTransform == null || borderWallController == null) return;
        var target = borderWallController.GetAimingLinePosition();
        var from = aimingLineTransform.position;
        float dx = target.X - from.X, dy = target.Y - from.Y;
        if (dx * dx + dy * dy < 1e-12f) return;
        float angle = MathF.Atan2(dy, dx) - MathF.PI / 2;
        aimingLineTransform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    public void DeactivateAimingLine()
    {
        if (aimingLineRenderer != null) aimingLineRenderer.enabled = false;
    }

    /// <summary>The grab: holding the puck longer than <see cref="swipeTime"/> ends the turn as a counted miss.</summary>
    public void StartSwipeTimer(Vector2 ignore)
    {
        if (locked) return;
        grabTime = GameLoop.Current?.Clock.time ?? 0;
        swipeTimer = StartRoutine(SwipeTimeOut());
    }

    IEnumerator<Wait?> SwipeTimeOut()
    {
        yield return Wait.Seconds(swipeTime);
        swipeTimer = null;
        ResetPuck(false, false);
    }

    /// <summary>The flick: one impulse along the swipe, stronger after a quick reaction.</summary>
    public void ShootSprite(Vector2 inputVector)
    {
        if (locked) return;
        if (SwipeTimeIsUp())
        {
            // Released at the very moment the time-out falls due: the time-out wins, as a late release must.
            StopRoutine(swipeTimer);
            swipeTimer = null;
            ResetPuck(false, false);
            return;
        }
        if (bonusCountdown != null) StopRoutine(bonusCountdown);
        StopRoutine(swipeTimer);
        swipeTimer = null;
        DeactivateAimingLine();
        bool quick = Wiring.Need(GameManager.Instance, nameof(PuckController))?.ClockReactionTime() ?? false;
        float force = forceFactor;
        if (quick)
        {
            PowerUpPuck();
            force = forceFactor * bonusForce;
        }
        if (SettingsController.hapticsOn) Wiring.Need(SoundManager.Instance, nameof(PuckController))?.Vibrate(quick ? VibrationType.fast : VibrationType.slow);
        StartTrails();
        rigidBody?.AddImpulse(inputVector * force);
        puckTimer = ballLifeTime;
        activeShot = true;
        locked = true;
    }

    bool SwipeTimeIsUp()
    {
        if (swipeTimer is not { IsRunning: true }) return false;
        double now = GameLoop.Current?.Clock.time ?? 0;
        return now >= grabTime + swipeTime - 1e-5;
    }

    /// <summary>Ends the shot where the puck is: a success when it lies outside the play area.</summary>
    public void StopPuck(bool didAutoAdvance) => ResetPuck(IsOutsidePlayArea(), didAutoAdvance);

    /// <summary>Ends the shot and the turn.</summary>
    public void ResetPuck(bool shotThroughGap, bool didAutoAdvance)
    {
        if (rigidBody != null) rigidBody.velocity = Vector2.Zero;
        activeShot = false;
        locked = true;
        // Out of play until the next unlock: the turn loop shrinks the puck to nothing, and a collider of size 0
        // would leave the body without a centre of mass.
        SetCollidersEnabled(false);
        StopEffects();
        if (runningSquish != null) StopRoutine(runningSquish);
        runningSquish = null;
        squishing = false;
        if (ball != null) ball.localScale = ballNormalSize;
        Wiring.Need(GameManager.Instance, nameof(PuckController))?.EndRound(shotThroughGap, didAutoAdvance);
    }

    /// <summary>Moves the puck while it is neither in flight nor locked.</summary>
    public void AdjustPosition(Vector3 newPosition)
    {
        if (!activeShot && !locked) sceneObject.position = newPosition;
    }

    public void SetPlayAreaRect(Rect playRect) => playAreaRect = playRect;

    /// <summary>Half-open: inside when xMin ≤ x &lt; xMax and yMin ≤ y &lt; yMax.</summary>
    public static bool HalfOpenContains(Rect r, Vector2 p) => p.X >= r.xMin && p.X < r.xMax && p.Y >= r.yMin && p.Y < r.yMax;

    public bool IsOutsidePlayArea()
    {
        var p = sceneObject.position;
        return !HalfOpenContains(playAreaRect, new Vector2(p.X, p.Y));
    }
}
