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
        StartRoutine(Run());
    }

    // One routine for the music's whole life (a routine per fade would allocate at every loop point): the
    // fade in, then at each loop point a fade down, a frame at the low level, and a fade back up.
    IEnumerator<Wait?> Run()
    {
        var fadeIn = FadeAudio(fadedLevel, 1f);
        while (fadeIn.MoveNext()) yield return null;
        while (true)
        {
            if (audioSource?.clip is { } clip && audioSource.time > clip.length - fadeTime)
            {
                var down = FadeAudio(1f, fadedLevel);
                while (down.MoveNext()) yield return null;
                yield return null;
                var up = FadeAudio(fadedLevel, 1f);
                while (up.MoveNext()) yield return null;
            }
            else yield return null;
        }
    }

    // A fade as a plain iterator driven by Run: a struct enumerator, so stepping it allocates nothing.
    FadeSteps FadeAudio(float startVolume, float endVolume) => new(this, startVolume, endVolume);

    struct FadeSteps(MusicManager music, float startVolume, float endVolume)
    {
        float t;
        bool begun, done;

        /// <summary>Sets the volume for this frame; false once the fade has reached its end (volume set).</summary>
        public bool MoveNext()
        {
            if (done) return false;
            var source = music.audioSource;
            if (!begun) { begun = true; music.fading = true; }
            else t += GameTime.deltaTime;
            if (t < music.fadeTime)
            {
                if (source != null) source.volume = startVolume + Math.Clamp(t / music.fadeTime, 0f, 1f) * (endVolume - startVolume);
                return true;
            }
            if (source != null) source.volume = endVolume;
            music.fading = false;
            done = true;
            return false;
        }
    }
}
