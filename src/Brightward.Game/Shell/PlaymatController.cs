/*
 * Fits a sprite to the shared play area and swaps its picture when the game mode changes. The
 * first run sizes and centres the mat but leaves its sprite alone; a mode change then sets sprite
 * and size, without moving it. Without a SpriteRenderer on the object, both do nothing.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Shell;

/// <summary>Lays the play mat of the current phase under the play area; the puck phase's mat is a little larger.</summary>
public sealed class PlaymatController : Component
{
    public string? phase1Mat, phase2Mat;
    public float phase2WidthMultiplier = Tuning.phase2MatWidthMultiplier, phase2HeightMultiplier = Tuning.phase2MatHeightMultiplier;

    SpriteRenderer? mat;

    protected override void OnCreated() => mat = GetComponent<SpriteRenderer>();

    protected override void OnEnabled() => GameModeChangedEvent.Instance.Subscribe(this, ChangeMat);

    protected override void OnDisabled() => GameModeChangedEvent.Instance.Unsubscribe(this, ChangeMat);

    protected override void OnFirstRun()
    {
        Wiring.Need(GameManager.Instance, nameof(PlaymatController));
        if (mat == null) return;
        UpdatePlayMatSize(mat);
        var centre = BorderWallController.playAreaRect.center;
        transform.position = new Vector3(centre.X, centre.Y, 0f);
    }

    void ChangeMat(GameMode newGameMode, int ignored)
    {
        if (mat == null) return;
        // Ricochet also takes the phase 2 picture, since only Phase1 is singled out here.
        mat.sprite = newGameMode == GameMode.Phase1 ? phase1Mat : phase2Mat;
        UpdatePlayMatSize(mat);
    }

    void UpdatePlayMatSize(SpriteRenderer spriteRenderer)
    {
        var area = BorderWallController.playAreaRect;
        // Read from the turn loop, not from the event, so its mode must already be updated when
        // ChangeMat runs. Ricochet gets the plain area size.
        bool phase2 = Wiring.Need(GameManager.Instance, nameof(PlaymatController))?.curGameMode == GameMode.Phase2;
        spriteRenderer.size = phase2
            ? new Vector2(area.width * phase2WidthMultiplier, area.height * phase2HeightMultiplier)
            : new Vector2(area.width, area.height);
    }
}
