/*
 * Checks the sample data of the SoundBank clips directly, with no game loop or audio player. The
 * level test runs once for each listed name, which Named turns back into a clip; the other two
 * tests read one clip each and measure the loop's seam and the chime's frequency from its samples.
 */
using Brightward.Engine;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Shell;

public class SoundBankTests
{
    public static TheoryData<string, float> Clips => new()
    {
        { "medallion_chime", 0.9f }, { "bonus_sparkle", 0.5f }, { "puck_slide_1", 0.35f }, { "puck_slide_3", 0.35f },
        { "wall_knock_1", 0.45f }, { "wall_knock_3", 0.45f }, { "ambient_music", 0.12f },
    };

    /// <summary>
    /// Single throws when no clip or more than one carries the name, so a renamed or duplicated
    /// clip fails the test.
    /// </summary>
    static AudioClip Named(string name) =>
        new[] { SoundBank.MedallionChime, SoundBank.BonusSparkle, SoundBank.AmbientMusic }
            .Concat(SoundBank.SlideSounds).Concat(SoundBank.WallHitSounds).Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_peaks_at_its_level_and_starts_and_ends_in_silence(string name, float peak)
    {
        var s = Named(name).samples;

        Assert.Equal(peak, s.Max(MathF.Abs), 3);
        if (name == "ambient_music") return;   // a loop: its ends meet instead
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.001f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.001f);
        Assert.True(s.Length > 0.2f * Named(name).sampleRate);
    }

    [Fact]
    public void Music_loop_is_seamless_and_as_long_as_stated()
    {
        var clip = SoundBank.AmbientMusic;
        var s = clip.samples;

        Assert.Equal(SoundBank.MusicLoopSeconds, clip.length, 3);
        // The jump from the last sample to the first is no larger than the loop's own sample-to-sample steps.
        float seam = MathF.Abs(s[0] - s[^1]);
        float largestStep = s.Zip(s.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(seam <= largestStep, $"seam {seam} against steps up to {largestStep}");
        Assert.True(s.Select(MathF.Abs).Average() > 0.01f, "the music is audible");
    }

    [Fact]
    public void Chime_sounds_at_its_stated_pitch()
    {
        var clip = SoundBank.MedallionChime;
        var s = clip.samples;
        // Measures from 0.1 s to 0.5 s, leaving out the start of the sound and its tail; at 44100
        // samples a second that is samples 4410 to 22050.
        int from = clip.sampleRate / 10, to = clip.sampleRate / 2;
        int crossings = 0;
        // Each upward zero crossing is one cycle. Over 0.4 s one crossing more or less shifts the
        // result by 2.5 Hz, which the two per cent band has to absorb.
        for (int i = from + 1; i < to; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;

        double hz = crossings / ((to - from) / (double)clip.sampleRate);
        Assert.InRange(hz, SoundBank.ChimeFrequency * 0.98, SoundBank.ChimeFrequency * 1.02);
    }
}
