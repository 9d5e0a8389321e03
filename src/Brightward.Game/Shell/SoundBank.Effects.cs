namespace Brightward.Game.Shell;

public static partial class SoundBank
{
    /// <summary>Marimba-like: a strong fundamental, the bar's quick fourth partial and a faint bell partial.</summary>
    static float[] MakeChime()
    {
        var s = new float[(int)(EffectRate * 1.3f)];
        double f = ChimeFrequency;
        AddPartial(s, EffectRate, 0, f, 1.00, 0.004, 0.55);
        AddPartial(s, EffectRate, 0, f * 3.99, 0.28, 0.003, 0.16);
        AddPartial(s, EffectRate, 0, f * 2.76, 0.08, 0.004, 0.30);
        AddPartial(s, EffectRate, 0, f * 9.90, 0.04, 0.002, 0.04);
        return Finish(s, EffectRate, ChimePeak, fadeOutSeconds: 0.08f);
    }

    /// <summary>Five bells rising through a pentatonic run, 55 ms apart.</summary>
    static float[] MakeBonus()
    {
        var s = new float[(int)(EffectRate * 1.25f)];
        double[] notes = { 783.99, 880.00, 1046.50, 1174.66, 1567.98 };
        for (int i = 0; i < notes.Length; i++)
        {
            int at = (int)(EffectRate * 0.055 * i);
            double amp = 0.7 + 0.075 * i;
            AddPartial(s, EffectRate, at, notes[i], amp, 0.003, 0.32);
            AddPartial(s, EffectRate, at, notes[i] * 2.76, amp * 0.22, 0.002, 0.12);
            AddPartial(s, EffectRate, at, notes[i] * 5.40, amp * 0.07, 0.002, 0.05);
        }
        return Finish(s, EffectRate, BonusPeak, fadeOutSeconds: 0.1f);
    }

    /// <summary>
    /// Band-passed noise whose centre sweeps up and back as the swell rises and falls, then softened further:
    /// a felt-on-wood slide rather than a hiss.
    /// </summary>
    static float[] MakeSwish(uint seed, float seconds, float brightness)
    {
        int n = (int)(EffectRate * seconds);
        var s = new float[n];
        var noise = new Noise(seed);
        double low = 0, band = 0, soft = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            double swell = Math.Pow(Math.Sin(Math.PI * Math.Pow(t, 0.7)), 2);
            double centre = (450 + 950 * Math.Sin(Math.PI * t)) * brightness;
            double fc = 2 * Math.Sin(Math.PI * centre / EffectRate);
            // State-variable filter, damping 1.4: a broad band.
            double high = noise.Next() - low - 1.4 * band;
            band += fc * high;
            low += fc * band;
            soft += 0.25 * (band - soft);
            s[i] = (float)(soft * swell);
        }
        return Finish(s, EffectRate, SlidePeak, fadeOutSeconds: 0.03f);
    }

    /// <summary>A low body tone that drops in pitch, an overtone and a breath of dull noise: a soft knock.</summary>
    static float[] MakeKnock(uint seed, float baseHz)
    {
        int n = (int)(EffectRate * 0.28f);
        var s = new float[n];
        var noise = new Noise(seed);
        double phase = 0, phase2 = 0, dull = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)EffectRate;
            double hz = baseHz * (0.65 + 0.35 * Math.Exp(-t / 0.03));
            phase += 2 * Math.PI * hz / EffectRate;
            phase2 += 2 * Math.PI * hz * 2.3 / EffectRate;
            double attack = Math.Min(1.0, t / 0.0015);
            double body = Math.Sin(phase) * Math.Exp(-t / 0.05);
            double over = 0.3 * Math.Sin(phase2) * Math.Exp(-t / 0.018);
            dull += 0.12 * (noise.Next() - dull);
            double tap = 0.5 * dull * Math.Exp(-t / 0.008);
            s[i] = (float)(attack * (body + over + tap));
        }
        return Finish(s, EffectRate, KnockPeak, fadeOutSeconds: 0.04f);
    }
}
