using Brightward.Engine;

namespace Brightward.Game.Shell;

/// <summary>
/// The game's sounds, synthesised in code from seeded recipes so every build sounds the same: a marimba-like
/// medallion chime, a bonus sparkle, muted swishes for the puck's slide, soft knocks for wall hits and a quiet
/// ambient loop. Each clip is made once per process on first use (or ahead of it, see PrepareInBackground). Edges are faded so nothing clicks.
/// </summary>
public static partial class SoundBank
{
    /// <summary>Sample rate of the effects.</summary>
    public const int EffectRate = 44100;

    /// <summary>Sample rate of the music: its pads and bells stay well below 5 kHz.</summary>
    public const int MusicRate = 22050;

    /// <summary>Length of the seamless music loop in seconds: eight bars of four beats at 80 beats a minute.</summary>
    public const float MusicLoopSeconds = 24f;

    // Peak levels. The chime is always played at volume 0.1 and the bonus at 0.5, so their clips are made
    // hotter; the swish, the knock and the music play at full volume and are made soft.
    internal const float ChimePeak = 0.9f, BonusPeak = 0.5f, SlidePeak = 0.35f, KnockPeak = 0.45f, MusicPeak = 0.12f;

    static readonly Lazy<AudioClip> chime = new(() => new AudioClip("medallion_chime", MakeChime(), EffectRate));
    static readonly Lazy<AudioClip> bonus = new(() => new AudioClip("bonus_sparkle", MakeBonus(), EffectRate));
    static readonly Lazy<AudioClip[]> slides = new(() => new[]
    {
        new AudioClip("puck_slide_1", MakeSwish(11, 0.38f, 1.00f), EffectRate),
        new AudioClip("puck_slide_2", MakeSwish(23, 0.34f, 1.15f), EffectRate),
        new AudioClip("puck_slide_3", MakeSwish(37, 0.44f, 0.88f), EffectRate),
    });
    static readonly Lazy<AudioClip[]> knocks = new(() => new[]
    {
        new AudioClip("wall_knock_1", MakeKnock(5, 185f), EffectRate),
        new AudioClip("wall_knock_2", MakeKnock(17, 165f), EffectRate),
        new AudioClip("wall_knock_3", MakeKnock(29, 210f), EffectRate),
    });
    /// <summary>Samples in the music loop.</summary>
    const int MusicSamples = (int)(MusicRate * MusicLoopSeconds);

    // The loop takes longest to make by far: its length is known before its samples, so the scene that plays it
    // is built without waiting for them (see PrepareInBackground).
    static readonly AudioClip music = new("ambient_music", MusicSamples, MakeMusic, MusicRate);

    /// <summary>The medallion chime: a mallet on a soft bar, G5.</summary>
    public static AudioClip MedallionChime => chime.Value;

    /// <summary>The speed-bonus sparkle: a quick rising run of bells.</summary>
    public static AudioClip BonusSparkle => bonus.Value;

    /// <summary>Muted swishes for the puck's slide, one chosen per play.</summary>
    public static AudioClip[] SlideSounds => slides.Value;

    /// <summary>Soft knocks for wall hits, one chosen per play.</summary>
    public static AudioClip[] WallHitSounds => knocks.Value;

    /// <summary>The quiet ambient loop: pads and a bell arpeggio, seamless at its end.</summary>
    public static AudioClip AmbientMusic => music;

    /// <summary>The pitch of the chime clip itself, in hertz.</summary>
    public const double ChimeFrequency = 783.99;
}
