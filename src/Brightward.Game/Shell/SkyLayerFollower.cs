using Brightward.Engine;

namespace Brightward.Game.Shell;

/// <summary>
/// Keeps a detail of a sky layer (a second cloud, the moon, a twinkling star, the sun) at its layer's alpha, so
/// that the one fade of the layer fades all of it. A twinkle speed above 0 makes the detail shimmer gently.
/// </summary>
public sealed class SkyLayerFollower : Component
{
    public SpriteRenderer? layer;

    /// <summary>This detail's alpha is the layer's alpha times this, at most 1.</summary>
    public float alphaScale = 1f;

    /// <summary>Radians per second of the shimmer; 0 for none.</summary>
    public float twinkleSpeed;

    /// <summary>Start of the shimmer's cycle, so that stars do not twinkle in step.</summary>
    public float twinklePhase;

    SpriteRenderer? own;

    protected override void OnCreated() => own = GetComponent<SpriteRenderer>();

    protected override void OnLateFrame()
    {
        if (own == null || layer == null) return;
        float a = Math.Clamp(layer.color.a * alphaScale, 0f, 1f);
        if (twinkleSpeed > 0f) a *= 0.7f + 0.3f * MathF.Sin(GameTime.time * twinkleSpeed + twinklePhase);
        own.color = own.color.WithAlpha(a);
    }
}
