using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>A soft bell-like chime made here: a few inharmonic partials with a quick attack and a long decay.</summary>
public static class DemoChime
{
    public static AudioClip Make(float frequency = 880f, float seconds = 0.9f, int sampleRate = 44100)
    {
        int n = (int)(seconds * sampleRate);
        var samples = new float[n];
        (float ratio, float gain, float decay)[] partials = [(1f, 0.55f, 4.5f), (2.76f, 0.22f, 7f), (5.4f, 0.10f, 11f), (0.5f, 0.12f, 3f)];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float attack = MathF.Min(1f, t / 0.006f);
            float v = 0;
            foreach (var (ratio, gain, decay) in partials)
                v += gain * MathF.Exp(-decay * t) * MathF.Sin(MathF.Tau * frequency * ratio * t);
            samples[i] = 0.45f * attack * v;
        }
        return new AudioClip("chime", samples, sampleRate, 1);
    }
}
