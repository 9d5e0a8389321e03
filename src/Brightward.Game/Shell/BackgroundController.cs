using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Motion;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Shell;

/// <summary>
/// The sky tells the player how far the phase has gone: from day to night through the tap phase and back to day
/// through the second phase, changing at the start, a sixth, a third, two thirds and five sixths of the turns,
/// with clouds, stars and a glow at the horizon fading in and out. The sky is drawn in the world behind the
/// field, so its layers are sprites.
/// </summary>
public sealed class BackgroundController : Component
{
    /// <summary>Seconds of each fade.</summary>
    public const float FadeTime = 1f;

    /// <summary>Alpha of the horizon glow around sunset and sunrise.</summary>
    public const float GlowAlpha = 0.5f;

    public SceneObject? clouds, stars, sunHorizon, background;

    /// <summary>The layers' pictures; each fade starts from the colour they show now.</summary>
    public SpriteRenderer? cloudsImage, starsImage, sunHorizonImage, backgroundImage;

    /// <summary>Hue, saturation and value of the sky by day and by night.</summary>
    public Vector3 dayHSV = Tuning.dayHSV, nightHSV = Tuning.nightHSV;

    /// <summary>Set when created: the first call always fades, so a resumed session shows the right sky at once.</summary>
    public bool shouldFadeAnyway = true;

    /// <summary>The running fade of each layer; a new fade of a layer replaces only that layer's.</summary>
    readonly Dictionary<SceneObject, Routine> fades = new();

    protected override void OnCreated()
    {
        shouldFadeAnyway = true;
        cloudsImage ??= clouds?.GetComponent<SpriteRenderer>();
        starsImage ??= stars?.GetComponent<SpriteRenderer>();
        sunHorizonImage ??= sunHorizon?.GetComponent<SpriteRenderer>();
        backgroundImage ??= background?.GetComponent<SpriteRenderer>();
    }

    protected override void OnEnabled()
    {
        GameModeChangedEvent.Instance.Subscribe(this, ChangeBackgroundAndPlaymat);
        NewTurnStartedEvent.Instance.Subscribe(this, FadeAndColorBackground);
    }

    protected override void OnDisabled()
    {
        GameModeChangedEvent.Instance.Unsubscribe(this, ChangeBackgroundAndPlaymat);
        NewTurnStartedEvent.Instance.Unsubscribe(this, FadeAndColorBackground);
    }

    void ChangeBackgroundAndPlaymat(GameMode newGameMode, int ignored) => FadeAndColorBackground(0f);

    /// <summary>The turn points at which the sky changes, for <paramref name="n"/> turns per phase.</summary>
    public static (int sixth, int third, int twoThirds, int fiveSixths) QuarterPoints(int n) => (n / 6, n / 3, 2 * n / 3, 5 * n / 6);

    void FadeAndColorBackground(float uselessFloat)
    {
        var game = GameManager.Instance;
        if (game == null) return;
        int n = game.numRounds, r = game.roundsPlayed;
        // A phase without turns has no progress to show.
        if (n <= 0) return;
        var (sixth, third, twoThirds, fiveSixths) = QuarterPoints(n);
        if (!(r == 0 || r == sixth || r == third || r == twoThirds || r == fiveSixths || shouldFadeAnyway)) return;

        float c = 1.2f * r / n;
        if (game.curGameMode == GameMode.Phase1)
        {
            float glow = r == 0 || (shouldFadeAnyway && r < sixth) ? GlowAlpha : 0f;
            FadeGlow(glow);
            ColourTo(clouds, cloudsImage, Color.white.WithAlpha(1f - c));
            if (r == 0 || r == twoThirds || (r > twoThirds && shouldFadeAnyway))
                ColourTo(stars, starsImage, Color.white.WithAlpha(c));
            ColourTo(background, backgroundImage, Sky(dayHSV + c * (nightHSV - dayHSV)));
        }
        else
        {
            float glow = r == twoThirds || (shouldFadeAnyway && r >= twoThirds && r < fiveSixths) ? GlowAlpha : 0f;
            FadeGlow(glow);
            if (r == 0 || r == twoThirds || (r > twoThirds && shouldFadeAnyway))
                ColourTo(clouds, cloudsImage, Color.white.WithAlpha(c));
            ColourTo(stars, starsImage, Color.white.WithAlpha(1f - c));
            ColourTo(background, backgroundImage, Sky(nightHSV + c * (dayHSV - nightHSV)));
        }
        shouldFadeAnyway = false;
    }

    /// <summary>Unclamped: a resumed phase past five sixths carries the sky a little beyond its end colour.</summary>
    static Color Sky(Vector3 hsv) => Color.FromHsv(hsv.X, hsv.Y, hsv.Z);

    void FadeGlow(float alpha)
    {
        if (sunHorizon == null || sunHorizonImage == null) return;
        Stop(sunHorizon);
        Track(sunHorizon, StartRoutine(TweenAction.FadeObject(sunHorizon, FadeTime, sunHorizonImage.color.a, alpha, false, false, false)));
    }

    void ColourTo(SceneObject? target, SpriteRenderer? image, Color end)
    {
        if (target == null || image == null) return;
        Stop(target);
        Track(target, StartRoutine(TweenAction.ColorObject(target, FadeTime, image.color, end, false, false, false)));
    }

    void Track(SceneObject layer, Routine r)
    {
        if (r.IsRunning) fades[layer] = r;
    }

    /// <summary>
    /// A new change of a layer starts from where its running one has got to, and the newer target wins. Layers
    /// that this change leaves alone keep fading: a turn that starts while the first fades of a resumed phase still
    /// run must not freeze them half way.
    /// </summary>
    void Stop(SceneObject layer)
    {
        if (fades.Remove(layer, out var running)) StopRoutine(running);
    }
}
