using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Motion;
using Brightward.Game.Scene;

namespace Brightward.Game.Turn;

/// <summary>
/// One face cue. It shows its picture for the current mode and runs its own fade-in, hold and fade-out with a
/// puff when the turn loop asks; between turns it stays where it was at opacity 0.
/// </summary>
public sealed class FaceController : Component
{
    /// <summary>The face's local scale while it is shown.</summary>
    public const float ShownScale = 0.175f;

    /// <summary>Played when the face starts to vanish.</summary>
    public ParticleEffect? poof;

    /// <summary>Seconds of the fade-in and of the fade-out.</summary>
    public float animationTime = Tuning.faceAnimationTime;

    /// <summary>[0]: the picture in the tap phase; [1]: the picture in the puck phases.</summary>
    public string[] faceSprites = Array.Empty<string>();

    public SpriteRenderer? sr;

    protected override void OnCreated() => sr = GetComponent<SpriteRenderer>();

    protected override void OnEnabled() => GameModeChangedEvent.Instance.Subscribe(this, FaceColorChange);

    protected override void OnDisabled() => GameModeChangedEvent.Instance.Unsubscribe(this, FaceColorChange);

    public void FaceColorChange(GameMode gameMode, int unusedNumTurns)
    {
        int index = gameMode == GameMode.Phase1 ? 0 : 1;
        if (sr != null && index < faceSprites.Length) sr.sprite = faceSprites[index];
    }

    /// <summary>Starts the appear-then-vanish routine on this face.</summary>
    public Routine AppearThenVanish(float delay) => StartRoutine(AppearThenVanishAnimation(delay));

    public IEnumerator<Wait?> AppearThenVanishAnimation(float delay)
    {
        transform.localScale = new Vector3(ShownScale);
        yield return Wait.For(TweenAction.FadeObject(sceneObject, animationTime, 0f, 1f, false, false, false));
        yield return Wait.Seconds(delay);
        poof?.Play();
        yield return Wait.For(TweenAction.FadeObject(sceneObject, animationTime, 1f, 0f, false, false, false));
    }
}
