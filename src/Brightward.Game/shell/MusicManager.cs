using Brightward.Engine;
using Brightward.Game.Progression;

namespace Brightward.Game.Shell;

/// <summary>
/// Background music: fades in at start-up, and hides the loop point by fading down over the clip's last
/// <see cref="fadeTime"/> seconds and back up over the first. Fades run on the game clock.
/// </summary>
public sealed class MusicManager : Component
{
    /// <summary>The looping music player on this object.</summary>
    public AudioSource? audioSource;

    /// <summary>Volume at the low point of the loop fade.</summary>
    public float fadedLevel = ProgressionTuning.fadedLevel;

    /// <summary>Seconds of each fade, and the length of the end section that starts the loop fade.</summary>
    public float fadeTime = ProgressionTuning.fadeTime;

    /// <summary>A fade is running.</summary>
    public bool fading;

    protected override void OnFirstRun()
    {
        fading = false;
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) return;
        audioSource.loop = true;
        if (!audioSource.isPlaying) audioSource.Play();
        StartRoutine(FadeAudio(fadedLevel, 1f));
    }

    protected override void OnFrame()
    {
        if (fading || audioSource?.clip is not { } clip) return;
        if (audioSource.time > clip.length - fadeTime) StartRoutine(LoopFade());
    }

    IEnumerator<Wait?> FadeAudio(float startVolume, float endVolume)
    {
        fading = true;
        float t = 0f;
        while (t < fadeTime)
        {
            if (audioSource != null) audioSource.volume = startVolume + Math.Clamp(t / fadeTime, 0f, 1f) * (endVolume - startVolume);
            yield return null;
            t += GameTime.deltaTime;
        }
        if (audioSource != null) audioSource.volume = endVolume;
        fading = false;
    }

    IEnumerator<Wait?> LoopFade()
    {
        StartRoutine(FadeAudio(1f, fadedLevel));
        while (fading) yield return null;
        StartRoutine(FadeAudio(fadedLevel, 1f));
    }
}
