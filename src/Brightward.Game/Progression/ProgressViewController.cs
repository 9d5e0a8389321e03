using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Progression;

/// <summary>
/// The bar that fills turn by turn through the phase: it changes colour by thirds, sparkles at every sixth and
/// shows which phase is being played.
/// </summary>
public sealed class ProgressViewController : Component
{
    static readonly Color Shown = new(1, 1, 1, 1), Dimmed = new(0.5f, 0.5f, 0.5f, 0.6f), Invisible = new(0, 0, 0, 0);

    /// <summary>The bar's fill image.</summary>
    public Image? progressMeter;

    /// <summary>The marks at the first and the second third.</summary>
    public Image? firstDotMarker, secondDotMarker;

    /// <summary>At least three colours each: entries 0, 1, 2 colour the thirds; 1 and 2 the marks.</summary>
    public Color[] phase1Colors = ProgressionTuning.Phase1Colors(), phase2Colors = ProgressionTuning.Phase2Colors();

    /// <summary>The pictures that stand for the two phases.</summary>
    public Image? phase1Marker, phase2Marker;

    public ParticleEffect? progressParticles;

    UIRect? barRect, particleRect;

    /// <summary>Counted turns of the current phase.</summary>
    public int turnsPlayed;

    static GameManager? Turns => GameManager.Instance;

    Color[] Palette => (Turns?.curGameMode ?? GameMode.Phase1) != GameMode.Phase1 ? phase2Colors : phase1Colors;

    protected override void OnEnabled()
    {
        GameModeChangedEvent.Instance.Subscribe(this, Init);
        TurnEndedEvent.Instance.Subscribe(this, ShowTurnsRemaining);
        GameEndedEvent.Instance.Subscribe(this, ShowTurnsRemaining);
    }

    protected override void OnDisabled()
    {
        GameModeChangedEvent.Instance.Unsubscribe(this, Init);
        TurnEndedEvent.Instance.Unsubscribe(this, ShowTurnsRemaining);
        GameEndedEvent.Instance.Unsubscribe(this, ShowTurnsRemaining);
    }

    protected override void OnFirstRun()
    {
        barRect = progressMeter?.GetComponent<UIRect>();
        particleRect = progressParticles?.GetComponent<UIRect>();
        Init(Turns?.curGameMode ?? GameMode.Phase1, 0);
    }

    /// <summary>Starts the phase's bar with the turns already played in it.</summary>
    public void Init(GameMode curGameMode, int turns)
    {
        turnsPlayed = turns - 1;
        UpdateSunMoonMarkers(curGameMode);
        ShowTurnsRemaining(false);
        UpdateDotMarkerColors();
    }

    /// <summary>The last turn of a phase arrives through the end of the game, which carries no flag.</summary>
    public void ShowTurnsRemaining() => ShowTurnsRemaining(false);

    public void ShowTurnsRemaining(bool didAutoAdvance)
    {
        if (didAutoAdvance || progressMeter == null) return;
        turnsPlayed += 1;
        // A phase of no turns (a debug setting) would divide by zero.
        float v = turnsPlayed / (float)Math.Max(Turns?.numRounds ?? 1, 1);
        float u = progressMeter.fillAmount;
        if (v > 0.66f && u < 0.66f)
        {
            UpdateMeterColor(2);
            FireParticles(v);
        }
        else if (v > 0.33f && u < 0.33f)
        {
            UpdateMeterColor(1);
            FireParticles(v);
        }
        else if (v < 0.33f && u < 0.33f) UpdateMeterColor(0);
        for (int k = 1; k <= 5; k++)
        {
            if (u < k / 6f && k / 6f <= v)
            {
                FireParticles(v);
                break;
            }
        }
        progressMeter.fillAmount = v;
    }

    void UpdateMeterColor(int segment)
    {
        var palette = Palette;
        if (progressMeter != null && segment < palette.Length) progressMeter.color = palette[segment];
    }

    void UpdateDotMarkerColors()
    {
        var palette = Palette;
        if (palette.Length < 3) return;
        if (firstDotMarker != null) firstDotMarker.color = palette[1];
        if (secondDotMarker != null) secondDotMarker.color = palette[2];
    }

    /// <summary>The phase markers: both hidden in the game-only arm, otherwise the current phase bright and the other dimmed.</summary>
    public void UpdateSunMoonMarkers(GameMode curGameMode)
    {
        Color first, second;
        if (HomeScreenController.experimentMode == ExperimentMode.GameOnly) (first, second) = (Invisible, Invisible);
        else if (curGameMode == GameMode.Phase1) (first, second) = (Shown, Dimmed);
        else (first, second) = (Dimmed, Shown);
        if (phase1Marker != null) phase1Marker.color = first;
        if (phase2Marker != null) phase2Marker.color = second;
    }

    /// <summary>Moves the sparkle along the bar to the fill's end and plays it.</summary>
    void FireParticles(float fillAmount)
    {
        if (progressParticles == null) return;
        if (particleRect != null && barRect != null)
        {
            var bar = barRect.rect;
            float x = bar.xMin + Math.Clamp(fillAmount, 0f, 1f) * bar.width;
            var here = particleRect.rect;
            // Move by the difference in the shared canvas frame; the vertical position stays.
            particleRect.anchoredPosition += new System.Numerics.Vector2(x - (here.x + here.width * particleRect.pivot.X), 0);
            // The particles themselves fly in the world, so the emitter sits under that point of the screen.
            if (Camera.main is { } cam)
            {
                var world = cam.ScreenToWorldPoint(particleRect.screenRect.center);
                progressParticles.sceneObject.position = new System.Numerics.Vector3(world.X, world.Y, 0);
            }
        }
        progressParticles.Play();
    }
}
