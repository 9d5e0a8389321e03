using System.Diagnostics;
using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

public sealed partial class BrightwardGame
{
    // Drawing is paced by what changed (see FramePacing); a test's manual clock draws every frame.
    FramePacing? pacing;
    readonly SceneFingerprint fingerprint = new();
    readonly Stopwatch pacingClock = Stopwatch.StartNew();
    PointerState.Reading lastPointer;
    Func<IReadOnlyList<Image>, bool>? fieldHiddenBy;
    bool fieldHidden, firstStepMarked;
    bool inputSinceLastFrame;

    public FramePacing? Pacing => pacing;

    void SetUpPacing()
    {
        pacing = new FramePacing(enabled: !options.manualClock && options.framePacing, options.idleFrameRate);
        if (!pacing.enabled) return;
        // In the background the loop sleeps between frames (the game is paused there; see the window's life).
        InactiveSleepTime = TimeSpan.FromMilliseconds(options.inactiveSleepMilliseconds);
        Window.TextInput += (_, _) => inputSinceLastFrame = true;
        Window.KeyDown += (_, _) => inputSinceLastFrame = true;
        Window.KeyUp += (_, _) => inputSinceLastFrame = true;
        Window.ClientSizeChanged += (_, _) => inputSinceLastFrame = true;
        Activated += (_, _) => inputSinceLastFrame = true;
        Exiting += (_, _) => Log.Info(string.Create(CultureInfo.InvariantCulture, $"Frames drawn: {pacing.framesDrawn}, left out as unchanged: {pacing.framesSkipped}"));
    }

    /// <summary>The interface covers the play field with an opaque picture or colour: drawing the field is wasted.</summary>
    bool HidesField(IReadOnlyList<Image> fullScreen)
    {
        fieldHidden = false;
        foreach (var img in fullScreen)
        {
            // The interface is about to draw this picture at the window's size: made now, its opacity is known
            // before the field is drawn behind it for nothing.
            if (img.sprite != null) pictures.Get(img.sprite, box.width, box.height);
            if (img.sprite == null || pictures.IsOpaque(img.sprite)) fieldHidden = true;
        }
        return fieldHidden;
    }

    /// <summary>Whether this frame's drawing may leave the play field out (known only while drawing is paced).</summary>
    bool FieldHiddenThisFrame() => pacing is { enabled: true } && fieldHidden;

    /// <summary>After the engine's step: leaves the frame undrawn when it would show nothing new.</summary>
    void PaceDrawing()
    {
        if (framesDrawn == 0 && !firstStepMarked) { firstStepMarked = true; StartupTimeline.Mark("first step run"); }
        if (options.quitAfterSeconds > 0 && pacingClock.Elapsed.TotalSeconds >= options.quitAfterSeconds) Exit();
        fieldHidden = false;
        if (pacing is not { enabled: true } p) return;
        // A screenshot asked for is taken when a frame is drawn: the request draws one.
        bool captureAsked = options.captureTrigger != null && File.Exists(options.captureTrigger);
        if (life.paused && !inputSinceLastFrame && !captureAsked && (events == null || batch.Count == 0))
        {
            // In the background no engine step runs, so nothing shown can change but through the window's own
            // events: the scene is not walked and the pointer not asked for there.
            SuppressDraw();
            loop.Presents.Unchanged(loop.Clock.frameCount);
            p.Skipped();
            return;
        }
        var pointer = PointerState.Read();
        bool input = inputSinceLastFrame || pointer != lastPointer || captureAsked || (events != null && batch.Count > 0);
        lastPointer = pointer;
        inputSinceLastFrame = false;
        fieldHiddenBy ??= HidesField;
        var print = fingerprint.Compute(loop.Scene, fieldHiddenBy);
        bool active = IsActive && !life.paused;
        if (!p.ShouldDraw(pacingClock.Elapsed.TotalSeconds, print, input, active, fingerprint.textInputFocused))
        {
            SuppressDraw();
            loop.Presents.Unchanged(loop.Clock.frameCount);
        }
    }
}
