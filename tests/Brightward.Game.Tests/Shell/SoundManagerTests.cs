/*
 * Drives SoundManager through the score, turn-end and puck-touched events and through direct
 * calls, then reads what came out from the audio play log and the recorded haptics. The
 * constructor builds the game manager, the medallion placer and the sound object, runs one frame
 * for start-up and empties the log. xUnit makes a new instance of the class for each test, so the
 * pool, the chime pitch and the log begin afresh. Sounds that are spaced out need Step to advance
 * time before they are checked.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Shell;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Shell;

public class SoundManagerTests
{
    /// <summary>
    /// A power of two, so float holds it exactly and adding up frames brings in no rounding error.
    /// </summary>
    const float Dt = 1f / 32f;

    readonly GameTestLoop t = new();
    readonly GameManager gm;
    readonly SoundManager sound;
    readonly AudioClip chime = Clip("chime"), bonus = Clip("bonus");

    public SoundManagerTests()
    {
        // Created inactive so that the mode is already set when the object is switched on.
        var gmObj = t.Object("GameManager", active: false);
        gm = gmObj.AddComponent<GameManager>();
        gm.curGameMode = GameMode.Phase2;
        gmObj.SetActive(true);
        var placer = t.Object("placer", active: false).AddComponent<MedallionPlacementController>();
        // This count feeds the pool size: one source added below plus three gives the four that
        // the pool test expects.
        placer.numMedallionsPerTurn = 3;

        var o = t.Object("sound", active: false);
        o.AddComponent<AudioSource>();
        sound = o.AddComponent<SoundManager>();
        // Order matters: the first entry is played for a plain medallion and the second for a
        // bonus.
        sound.successSounds = new[] { chime, bonus };
        sound.slidingSounds = new[] { Clip("slide a"), Clip("slide b") };
        sound.wallHitSounds = new[] { Clip("knock a"), Clip("knock b") };
        sound.modulationRange = 0.1f;
        sound.startingSuccessPitch = 1.2f;
        sound.bonusPitch = 0.9f;
        sound.medallionPlacer = placer;
        o.SetActive(true);
        // Lets the start-up frame pass before the log is cleared, so tests count only the sounds
        // they cause.
        Step();
        Plays.Clear();
    }

    static AudioClip Clip(string name) => new(name, new float[44100]);

    List<(string clip, float volume, float pitch, double realTime)> Plays => t.Loop.Audio.PlayLog;

    void Step(int frames = 1, float dt = Dt) => t.Step(frames, dt);

    /// <summary>
    /// The rise is added to the start pitch, not multiplied with it. From 1.2, twelve semitones
    /// give 1.2 + 2 - 1 = 2.2, where multiplying would give 2.4.
    /// </summary>
    static float Semitones(float start, int n) => start + MathF.Pow(2f, n / 12f) - 1f;

    [Fact]
    public void The_pool_starts_with_its_own_sources_and_one_per_medallion_of_a_turn()
    {
        Assert.Equal(1 + 3, sound.audioSources.Count);
        Assert.Equal(sound.audioSources, sound.sceneObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void Three_medallions_in_one_frame_chime_a_semitone_apart_a_tenth_of_a_second_apart()
    {
        for (int i = 0; i < 3; i++) ScoreEvent.Instance.Raise(1, Vector2.Zero, false, false);
        // Five frames of 0.02 s make exactly one tenth, so the chimes can fall at 0, 0.1 and 0.2 s
        // within these 0.24 s. With the usual 1/32 s frames each would wait for a later frame and
        // the gaps would read 0.125 s.
        Step(12, dt: 0.02f);   // frames that land on the tenths

        Assert.Equal(3, Plays.Count);
        Assert.All(Plays, p => Assert.Equal(("chime", 0.1f), (p.clip, p.volume)));
        Assert.Equal(new[] { 1.2f, Semitones(1.2f, 1), Semitones(1.2f, 2) }, Plays.Select(p => p.pitch));
        Assert.Equal(0.1, Plays[1].realTime - Plays[0].realTime, 2);
        Assert.Equal(0.1, Plays[2].realTime - Plays[1].realTime, 2);
    }

    [Fact]
    public void The_thirteenth_chime_of_a_turn_is_an_octave_up_and_a_turn_end_starts_again()
    {
        for (int i = 0; i < 13; i++)
        {
            ScoreEvent.Instance.Raise(1, Vector2.Zero, false, false);
            // Four frames are 0.125 s, longer than the tenth between chimes, so each one has
            // sounded before the next is raised.
            Step(4);
        }
        TurnEndedEvent.Instance.Raise(false);
        ScoreEvent.Instance.Raise(1, Vector2.Zero, false, false);
        Step(4);

        Assert.Equal(14, Plays.Count);
        // Index 12 is the thirteenth chime, twelve semitone steps above the first.
        Assert.Equal(1.2f + 1f, Plays[12].pitch, 5);
        Assert.Equal(1.2f, Plays[13].pitch);
    }

    [Fact]
    public void A_bonus_plays_at_once_at_half_volume_and_a_wall_hit_medallion_is_silent()
    {
        ScoreEvent.Instance.Raise(5, Vector2.Zero, true, false);
        ScoreEvent.Instance.Raise(1, Vector2.Zero, false, true);
        // The chime still comes out at the starting pitch of 1.2 in the same frame, so neither the
        // bonus nor the wall hit used up a semitone step or a slot in the spacing.
        ScoreEvent.Instance.Raise(1, Vector2.Zero, false, false);
        Step();

        Assert.Equal(new[] { ("bonus", 0.5f, 0.9f), ("chime", 0.1f, 1.2f) }, Plays.Select(p => (p.clip, p.volume, p.pitch)));
    }

    [Theory]
    [InlineData(GameMode.Phase1, 0)]
    [InlineData(GameMode.Phase2, 1)]
    [InlineData(GameMode.Ricochet, 1)]
    public void Touching_the_puck_slides_in_every_mode_but_the_tap_phase(GameMode mode, int plays)
    {
        gm.curGameMode = mode;

        PuckTouchedEvent.Instance.Raise(Vector2.Zero);

        // No frame is stepped after the event, so the slide has to play while the event is being
        // raised.
        Assert.Equal(plays, Plays.Count(p => p.clip.StartsWith("slide", StringComparison.Ordinal) && p.volume == 1f));
    }

    [Fact]
    public void Slide_and_wall_hit_sounds_vary_their_clip_and_pitch_within_the_range()
    {
        // A fixed seed repeats the same random picks on each run, which keeps the checks on
        // distinct clips and pitches from failing by chance.
        Rng.Seed(3);
        for (int i = 0; i < 40; i++)
        {
            sound.PlayWallHitSound();
            PuckTouchedEvent.Instance.Raise(Vector2.Zero);
            Step(40);
        }

        Assert.All(Plays, p => Assert.InRange(p.pitch, 0.9f, 1.1f));
        Assert.All(Plays, p => Assert.Equal(1f, p.volume));
        // Two slide clips and two knock clips: each must have been picked at least once in the 80
        // plays.
        Assert.Equal(4, Plays.Select(p => p.clip).Distinct().Count());
        Assert.True(Plays.Select(p => p.pitch).Distinct().Count() > 30, "pitches vary");
    }

    [Fact]
    public void With_every_source_busy_a_new_sound_plays_on_a_new_source()
    {
        // Bonuses are used because they play at once, while chimes would queue. With no frame
        // between them no source finishes, so the pool of four has to grow to six.
        for (int i = 0; i < 6; i++) ScoreEvent.Instance.Raise(1, Vector2.Zero, true, false);

        Assert.Equal(6, Plays.Count);
        Assert.Equal(6, sound.audioSources.Count);
        Assert.All(sound.audioSources, s => Assert.True(s.isPlaying));
    }

    [Theory]
    [InlineData(VibrationType.slow, HapticPattern.Slow)]
    [InlineData(VibrationType.fast, HapticPattern.Fast)]
    [InlineData(VibrationType.wall, HapticPattern.Wall)]
    [InlineData(VibrationType.pickup, HapticPattern.Pickup)]
    public void Each_vibration_type_plays_its_pattern(VibrationType type, HapticPattern pattern)
    {
        var haptics = (RecordingHaptics)Platform.haptics;

        sound.Vibrate(type);

        Assert.Equal(new[] { pattern }, haptics.Played);
    }

    [Fact]
    public void Vibration_patterns_are_taken_from_the_sound_object_table()
    {
        var haptics = (RecordingHaptics)Platform.haptics;
        // The table is in reverse order, so slow must pick the first entry, Pickup, and pickup the
        // last, Slow. A mapping fixed in code would fail here.
        sound.hapticClips = new[] { HapticPattern.Pickup, HapticPattern.Wall, HapticPattern.Fast, HapticPattern.Slow };

        sound.Vibrate(VibrationType.slow);
        sound.Vibrate(VibrationType.pickup);

        Assert.Equal(new[] { HapticPattern.Pickup, HapticPattern.Slow }, haptics.Played);
    }
}
