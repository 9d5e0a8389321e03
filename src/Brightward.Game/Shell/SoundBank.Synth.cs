namespace Brightward.Game.Shell;

public static partial class SoundBank
{
    /// <summary>Adds a decaying sine partial with a raised-cosine attack, starting at sample <paramref name="start"/>.</summary>
    static void AddPartial(float[] s, int rate, int start, double hz, double amp, double attackSeconds, double decaySeconds)
    {
        if (hz >= rate / 2.0) return;
        var osc = new Oscillator(hz, rate);
        int attack = Math.Max(1, (int)(attackSeconds * rate));
        for (int i = start; i < s.Length; i++)
        {
            int k = i - start;
            double env = k < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * k / attack) : 1;
            s[i] += (float)(amp * env * Math.Exp(-k / (decaySeconds * rate)) * osc.Next());
        }
    }

    /// <summary>Fades the start and the end to silence and scales to the peak.</summary>
    static float[] Finish(float[] s, int rate, float peak, float fadeOutSeconds)
    {
        int fadeIn = Math.Min(s.Length, (int)(0.001 * rate));
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
        int fadeOut = Math.Min(s.Length, (int)(fadeOutSeconds * rate));
        for (int i = 0; i < fadeOut; i++)
        {
            double x = i / (double)fadeOut; // 0 at the last sample
            s[s.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * x));
        }
        Normalise(s, peak);
        return s;
    }

    static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A sine by rotation (cheap and exact enough for a few seconds), starting at phase 0.</summary>
    struct Oscillator(double hz, int rate)
    {
        readonly double c = Math.Cos(2 * Math.PI * hz / rate), sn = Math.Sin(2 * Math.PI * hz / rate);
        double x = 1, y = 0;

        public double Next()
        {
            double value = y;
            (x, y) = (x * c - y * sn, x * sn + y * c);
            return value;
        }
    }

    /// <summary>Seeded white noise in [-1, 1] (xorshift), the same on every platform.</summary>
    sealed class Noise(uint seed)
    {
        uint state = seed == 0 ? 0x9E3779B9u : seed;

        uint Step()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state;
        }

        public double Unit() => Step() / 4294967296.0;

        public double Next() => 2 * Unit() - 1;
    }
}
