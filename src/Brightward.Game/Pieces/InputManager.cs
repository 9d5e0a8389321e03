using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Pieces;

/// <summary>
/// Turns the first touch into play actions. In the tap phase a touch taps the target and a drag from a
/// successful tap collects the trail; in the puck phases (InputManager.Puck.cs) a touch that begins on the
/// puck grabs it and lifting the finger flicks it. Input is ignored while play is paused.
/// </summary>
public sealed partial class InputManager : Component
{
    public TapTargetController? tapTarget;
    public MedallionPlacementController? medallionController;

    /// <summary>Swipes longer than this (world units) are reduced to their direction.</summary>
    public float swipeMagnitudeFloor = PuckTuning.swipeMagnitudeFloor;

    public float raycastDistance = 1000f;

    /// <summary>The main camera, which maps screen points to world points.</summary>
    public Camera? cam;

    /// <summary>The current touch began on the target.</summary>
    public bool tapSuccessful;

    public bool gamePaused;

    static GameMode CurrentMode => Wiring.Need(GameManager.Instance, nameof(InputManager))?.curGameMode ?? GameMode.Phase1;

    protected override void OnEnabled()
    {
        // These stay until the component is destroyed: the bus skips destroyed subscribers.
        NewTurnStartedEvent.Instance.Subscribe(this, ResetTouchMutexes);
        if (CurrentMode == GameMode.Phase1) TurnEndedEvent.Instance.Subscribe(this, TurnEndedOriginal);
        PhasePauseEvent.Instance.Subscribe(this, GamePaused);
        PhaseUnpauseEvent.Instance.Subscribe(this, GameUnpaused);
    }

    protected override void OnFirstRun()
    {
        puckMask = PhysicsWorld.LayerMask(TouchLayer);
        cam = Camera.main;
        touchedPuck = false;
        gamePaused = false;
    }

    /// <summary>Every sample of the first touch in this frame, in order: a press and release between two frames both count.</summary>
    protected override void OnFrame()
    {
        var input = GameLoop.Current?.Input;
        if (input == null) return;
        // By index: a foreach over the read-only list would box its enumerator in every frame with a touch.
        var touches = input.touchEvents;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (gamePaused) return;
            cam ??= Camera.main;
            if (cam == null) return;
            var world = cam.ScreenToWorldPoint(new Vector3(touch.position, 0));
            var p = new Vector2(world.X, world.Y);
            switch (touch.phase)
            {
                case TouchPhase.Began: TouchBegan(p); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: TouchMoved(p); break;
                case TouchPhase.Ended: TouchEnded(p); break;
            }
        }
    }

    public void TouchBegan(Vector2 touchPosition)
    {
        if (CurrentMode != GameMode.Phase1) TouchBeganPuck(touchPosition);
        else TouchBeganOriginal(touchPosition);
    }

    public void TouchMoved(Vector2 touchPosition)
    {
        if (CurrentMode == GameMode.Phase1) TouchMovedOriginal(touchPosition);
    }

    public void TouchEnded(Vector2 touchPosition)
    {
        if (CurrentMode != GameMode.Phase1) TouchEndedPuck(touchPosition);
        else tapSuccessful = false;
    }

    /// <summary>A touch on the target (live or already tapped) lets the finger drag the trail.</summary>
    public void TouchBeganOriginal(Vector2 p)
    {
        if (tapTarget != null && tapTarget.TargetTapped(new Vector3(p.X, p.Y, 0))) tapSuccessful = true;
    }

    public void TouchMovedOriginal(Vector2 p)
    {
        if (tapSuccessful) medallionController?.CheckDragMedallion(p);
    }

    public void TurnEndedOriginal(bool ignored) => tapSuccessful = false;

    public void GamePaused() => gamePaused = true;

    public void GameUnpaused() => gamePaused = false;
}
