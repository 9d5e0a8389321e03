/*
 * Checks the conversions done before sound and rumble reach a device. Pitch multipliers become
 * octaves, samples become 16-bit bytes, and haptic patterns become motor levels. GamepadHaptics
 * gets its pad check and motor output as delegates, so a list records the levels in place of a
 * real pad.
 */
using Brightward.Desktop.Host;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Window;

public sealed class AudioAndHapticsTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.5f, 0.5849625f)]
    [InlineData(4f, 1f)]      // beyond an octave: clamped
    [InlineData(0.1f, -1f)]
    [InlineData(0f, -1f)]     // nonsense rates do not reach the device
    [InlineData(float.NaN, -1f)]
    public void Pitch_multipliers_become_clamped_octaves(float multiplier, float octaves)
    {
        // The octave is the base-2 logarithm held between -1 and 1: 1.5 gives 0.585, while 4 would
        // give 2 and is cut to 1.
        Assert.Equal(octaves, AudioBackend.PitchOctaves(multiplier), 5);
    }

    [Fact]
    public void Samples_become_little_endian_16_bit_and_are_clipped()
    {
        var bytes = AudioBackend.Pcm16([0f, 1f, -1f, 2f, 0.5f]);
        var shorts = new short[5];
        Buffer.BlockCopy(bytes, 0, shorts, 0, 10);
        // The scale is 32767 on both sides, so -1 becomes -32767; 0.5 gives 16383.5, rounded to
        // 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 16384 }, shorts);
    }

    [Fact]
    public void Without_a_pad_nothing_rumbles()
    {
        var motors = new List<(float, float)>();
        var h = new GamepadHaptics { padConnected = () => false, setMotors = (l, r) => motors.Add((l, r)) };
        h.Play(HapticPattern.Wall);
        h.Update(0.02f);
        Assert.Empty(motors);
    }

    [Theory]
    [InlineData(HapticPattern.Slow)]
    [InlineData(HapticPattern.Fast)]
    [InlineData(HapticPattern.Wall)]
    [InlineData(HapticPattern.Pickup)]
    public void Each_pattern_rumbles_and_then_stops_the_motors(HapticPattern pattern)
    {
        var motors = new List<(float low, float high)>();
        var h = new GamepadHaptics { padConnected = () => true, setMotors = (l, r) => motors.Add((l, r)) };
        h.Play(pattern);
        // One second of updates outlasts the longest pattern allowed below, 0.6 s, so the last
        // motor call must be the stop.
        for (int i = 0; i < 60; i++) h.Update(1 / 60f);
        Assert.Contains(motors, m => m.low > 0 || m.high > 0);
        Assert.Equal((0f, 0f), motors[^1]);
        float total = HapticPatterns.For(pattern).Sum(s => s.seconds);
        Assert.InRange(total, 0.03f, 0.6f);
    }
}
