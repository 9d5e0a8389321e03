using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Progression;
using Brightward.Game.Turn;

namespace Brightward.Game.Shell;

/// <summary>
/// Sound effects from a growing pool of audio sources, and the phone's haptics: a chime that rises by a
/// semitone with each medallion of a turn, the bonus sound, the puck's slide and wall-hit sounds with a slight
/// random pitch, and four vibration patterns. The sound switch silences everything through the global output
/// volume; the callers of <see cref="Vibrate"/> check the haptics switch.
/// </summary>
public sealed partial class SoundManager : Component
{
    public static SoundManager? Instance
    {
        get => GameProcess.Current.instances.sound;
        private set => GameProcess.Current.instances.sound = value;
    }

    /// <summary>Sliding sounds; one is chosen at random per play.</summary>
    public AudioClip[] slidingSounds = Array.Empty<AudioClip>();

    /// <summary>Wall-hit sounds; one is chosen at random per play.</summary>
    public AudioClip[] wallHitSounds = Array.Empty<AudioClip>();

    /// <summary>Half-width of the random pitch range around 1 for the slide and wall-hit sounds.</summary>
    public float modulationRange = ProgressionTuning.modulationRange;

    /// <summary>Entry 0: the medallion chime; entry 1: the bonus sound.</summary>
    public AudioClip[] successSounds = Array.Empty<AudioClip>();

    /// <summary>Pitch of the bonus sound.</summary>
    public float bonusPitch = ProgressionTuning.bonusPitch;

    /// <summary>Pitch of the first chime of a turn.</summary>
    public float startingSuccessPitch = ProgressionTuning.startingSuccessPitch;

    /// <summary>Read for the number of medallions of a turn, to size the pool up front.</summary>
    public MedallionPlacementController? medallionPlacer;

    /// <summary>One haptic pattern per <see cref="VibrationType"/>, indexed by its value.</summary>
    public HapticPattern[] hapticClips = { HapticPattern.Slow, HapticPattern.Fast, HapticPattern.Wall, HapticPattern.Pickup };

    /// <summary>Shortest spacing in seconds between two chimes.</summary>
    public float successSoundBuffer = 0.1f;

    /// <summary>The pool: every audio source on this object; it only grows.</summary>
    public List<AudioSource> audioSources = new();

    IHaptics? hapticSource;
    HapticPattern hapticPattern;

    /// <summary>Chimes played in the current turn.</summary>
    public int noteCounter;

    /// <summary>Game time before which no further chime may start.</summary>
    public float timeAtEndOfLastSuccessSound;

    protected override void OnCreated()
    {
        // An instance left over from a loop that no longer runs does not count.
        if (!LiveInstance.IsLive(Instance)) Instance = this;
        else if (Instance != this) sceneObject.Destroy();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled()
    {
        ScoreEvent.Instance.Subscribe(this, PlaySuccessChime);
        PuckTouchedEvent.Instance.Subscribe(this, PlaySlideSound);
        TurnEndedEvent.Instance.Subscribe(this, ResetNoteCounter);
    }

    protected override void OnDisabled()
    {
        ScoreEvent.Instance.Unsubscribe(this, PlaySuccessChime);
        PuckTouchedEvent.Instance.Unsubscribe(this, PlaySlideSound);
        TurnEndedEvent.Instance.Unsubscribe(this, ResetNoteCounter);
    }

    protected override void OnFirstRun()
    {
        audioSources = sceneObject.GetComponents<AudioSource>();
        hapticSource = Platform.haptics;
        noteCounter = 0;
        timeAtEndOfLastSuccessSound = 0;
        // One source per medallion of a turn, so a turn's chimes normally need no new source.
        AddAudioSourceToPool(medallionPlacer?.numMedallionsPerTurn ?? 0);
    }

    void PlaySlideSound(Vector2 location)
    {
        if (Wiring.Need(GameManager.Instance, nameof(SoundManager))?.curGameMode == GameMode.Phase1) return;
        PlaySound(slidingSounds, 1f, Rng.Range(1f - modulationRange, 1f + modulationRange));
    }

    /// <summary>Called by the puck on contact with the wall.</summary>
    public void PlayWallHitSound() => PlaySound(wallHitSounds, 1f, Rng.Range(1f - modulationRange, 1f + modulationRange));

    void ResetNoteCounter(bool ignored) => noteCounter = 0;

    void PlaySound(AudioClip[] soundSet, float volume, float pitch)
    {
        if (soundSet.Length == 0) return;
        PlayThatClip(soundSet[Rng.Range(0, soundSet.Length)], volume, pitch);
    }

    void PlaySound(AudioClip clip, float volume, float pitch) => PlayThatClip(clip, volume, pitch);

    /// <summary>Plays on the first idle source; when all are busy the pool grows by one.</summary>
    void PlayThatClip(AudioClip clip, float volume, float pitch)
    {
        AudioSource? free = null;
        foreach (var source in audioSources)
        {
            if (source.IsDestroyed || source.isPlaying) continue;
            free = source;
            break;
        }
        if (free == null)
        {
            AddAudioSourceToPool(1);
            free = audioSources[^1];
        }
        free.loop = false;
        free.clip = clip;
        free.pitch = pitch;
        free.volume = volume;
        free.Play();
    }

    void AddAudioSourceToPool(int numSources)
    {
        for (int i = 0; i < numSources; i++) audioSources.Add(sceneObject.AddComponent<AudioSource>());
    }

    /// <summary>Plays the haptic pattern of <paramref name="vibrationType"/>.</summary>
    public void Vibrate(VibrationType vibrationType)
    {
        hapticSource ??= Platform.haptics;
        hapticPattern = hapticClips[(int)vibrationType];
        hapticSource.Play(hapticPattern);
    }
}
