/*
 * Runs MusicManager, alone or beside SoundManager, frame by frame and follows the volume of its
 * audio source through the start-up fade, the loop point, stopped game time and a muted master
 * volume. Music builds the player with a short clip so that fades and loops take few frames, and
 * Step moves time on by 1/32 s a frame. The tests turn frame counts into seconds, so a change to
 * Dt or to the default fade time changes what they measure.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Shell;

public class SoundMusicTests
{
    const float Dt = 1f / 32f;

    readonly GameTestLoop t = new();

    /// <summary>
    /// The clip has 1000 samples a second, so its length is easy to set: 2 seconds are 2000
    /// samples. The object stays inactive until the clip and fade values are in place.
    /// </summary>
    MusicManager Music(float clipSeconds, float fadedLevel = 0.25f, float fadeTime = 0.5f)
    {
        var o = t.Object("music", active: false);
        var player = o.AddComponent<AudioSource>();
        player.clip = new AudioClip("loop", new float[(int)(1000 * clipSeconds)], 1000);
        var music = o.AddComponent<MusicManager>();
        music.fadedLevel = fadedLevel;
        music.fadeTime = fadeTime;
        o.SetActive(true);
        return music;
    }

    void Step(int frames = 1) => t.Step(frames, Dt);

    [Fact]
    public void Music_fades_in_from_the_faded_level_at_start_up()
    {
        var music = Music(clipSeconds: 10);
        Step();
        var player = music.audioSource!;
        Assert.True(player.isPlaying);
        Assert.True(player.loop);
        Assert.Equal(0.25f, player.volume, 3);

        // 0.25 s is half of the 0.5 s fade, so half of the 0.75 between the faded level and full
        // volume has been added: 0.625.
        Step(8);   // a quarter of a second: halfway
        Assert.Equal(0.25f + 0.5f * 0.75f, player.volume, 2);
        // 17 frames since the fade began are about 0.53 s, just past its end.
        Step(9);
        Assert.Equal(1f, player.volume);
        Assert.False(music.fading);
    }

    [Fact]
    public void Music_dips_round_the_loop_point_and_comes_back_up()
    {
        var music = Music(clipSeconds: 2);
        // 20 frames are 0.625 s, enough to finish the start-up fade before sampling; the 64 frames
        // that follow cover one whole 2 s loop.
        Step(20);
        var player = music.audioSource!;
        var volumes = new List<(float position, float volume)>();
        for (int i = 0; i < 64; i++)
        {
            Step();
            volumes.Add((player.time, player.volume));
        }

        // Full until the last half second, lowest near the loop point, full again half a second after it.
        var beforeEnd = volumes.Where(v => v.position > 1f && v.position < 1.45f).ToList();
        var nearLoop = volumes.Where(v => v.position < 0.05f || v.position > 1.97f).Select(v => v.volume).ToList();
        // Assert.All passes on an empty list, so both lists must first be shown to hold samples.
        Assert.NotEmpty(beforeEnd);
        Assert.NotEmpty(nearLoop);
        Assert.All(beforeEnd, v => Assert.Equal(1f, v.volume));
        Assert.All(nearLoop, v => Assert.InRange(v, 0.25f, 0.35f));
        Assert.Equal(1f, volumes.First(v => v.position > 0.6f && v.position < 1f).volume);
    }

    [Fact]
    public void Stopped_game_time_holds_the_music_fade_and_the_chime_spacing()
    {
        var music = Music(clipSeconds: 10);
        var sound = t.Object("sound").AddComponent<SoundManager>();
        sound.successSounds = new[] { new AudioClip("chime", new float[100]), new AudioClip("bonus", new float[100]) };
        // Only 0.125 s into the 0.5 s fade, so the volume is still on its way up and a fade that
        // kept running would show.
        Step(4);
        float held = music.audioSource!.volume;

        GameTime.timeScale = 0;
        ScoreEvent.Instance.Raise(1, Vector2.Zero, false, false);
        // The first chime plays straight away; the second has to wait a tenth of a second of game
        // time, which does not pass while the scale is 0.
        ScoreEvent.Instance.Raise(1, Vector2.Zero, false, false);
        Step(32);

        Assert.Equal(held, music.audioSource.volume);
        Assert.Single(t.Loop.Audio.PlayLog, p => p.clip == "chime");
        GameTime.timeScale = 1;
        Step(8);
        Assert.Equal(2, t.Loop.Audio.PlayLog.Count(p => p.clip == "chime"));
    }

    [Fact]
    public void With_sound_switched_off_nothing_is_heard_through_fades_chimes_and_the_loop_point()
    {
        var music = Music(clipSeconds: 1.5f);
        var sound = t.Object("sound").AddComponent<SoundManager>();
        sound.successSounds = new[] { new AudioClip("chime", new float[100]), new AudioClip("bonus", new float[100]) };
        t.Loop.Audio.masterVolume = 0;   // what the sound switch does

        for (int i = 0; i < 96; i++)
        {
            // Six events over the 96 frames: bonuses at frames 0, 32 and 64, chimes at 16, 48 and
            // 80. They account for the six plays expected below, and the 3 s run carries the 1.5 s
            // clip past its loop point.
            if (i % 16 == 0) ScoreEvent.Instance.Raise(1, Vector2.Zero, i % 32 == 0, false);
            Step();
            Assert.All(t.Loop.Audio.Sources, s => Assert.Equal(0f, s.volume * t.Loop.Audio.masterVolume));
        }
        Assert.True(t.Loop.Audio.PlayLog.Count >= 6, "the game went on playing, silently");
        // The source keeps its own volume above zero, so the silence comes from the master volume
        // alone.
        Assert.True(music.audioSource!.volume > 0);
    }
}
