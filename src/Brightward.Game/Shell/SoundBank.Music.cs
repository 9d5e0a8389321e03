namespace Brightward.Game.Shell;

public static partial class SoundBank
{
    /// <summary>Chords of two bars each (MIDI notes): Cmaj7, Am7, Fmaj7, G6.</summary>
    static readonly int[][] Chords =
    {
        new[] { 48, 55, 59, 64 },
        new[] { 45, 52, 55, 60 },
        new[] { 41, 48, 57, 64 },
        new[] { 43, 50, 59, 64 },
    };

    /// <summary>
    /// Soft pads under a sparse bell arpeggio. Every note is written round the loop (its tail continues at the
    /// start), so the end joins the beginning without a seam; the slow swell has a whole number of cycles.
    /// </summary>
    static float[] MakeMusic()
    {
        int n = MusicSamples;
        var s = new float[n];
        double chordSeconds = MusicLoopSeconds / Chords.Length;
        for (int c = 0; c < Chords.Length; c++)
        {
            int at = (int)(MusicRate * chordSeconds * c);
            foreach (int note in Chords[c]) AddPad(s, at, Hz(note), chordSeconds);
        }

        var noise = new Noise(2024);
        double eighth = MusicLoopSeconds / 64;
        for (int k = 0; k < 64; k++)
        {
            // A rest now and then, and on the chord change's downbeat the pad speaks alone.
            if (k % 16 == 0 || noise.Unit() < 0.3) continue;
            var chord = Chords[k / 16];
            int tone = chord[1 + (int)(noise.Unit() * 3) % 3] + 12;
            if (noise.Unit() < 0.35) tone += 12;
            double velocity = 0.55 + 0.45 * noise.Unit();
            AddBell(s, (int)(MusicRate * eighth * k), Hz(tone), velocity);
        }

        // A gentle swell over twelve seconds, two whole cycles per loop.
        for (int i = 0; i < n; i++)
            s[i] *= (float)(0.85 + 0.15 * Math.Sin(2 * Math.PI * 2 * i / n));
        Normalise(s, MusicPeak);
        return s;
    }

    static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A pad voice: two slightly detuned tones with soft upper partials, slow rise and long release.</summary>
    static void AddPad(float[] s, int start, double hz, double holdSeconds)
    {
        const double attack = 1.6, release = 2.6;
        int length = (int)(MusicRate * (holdSeconds + release));
        foreach (double detune in new[] { 0.9985, 1.0015 })
        {
            var o1 = new Oscillator(hz * detune, MusicRate);
            var o2 = new Oscillator(hz * detune * 2, MusicRate);
            var o3 = new Oscillator(hz * detune * 3, MusicRate);
            for (int i = 0; i < length; i++)
            {
                double t = i / (double)MusicRate;
                double env = t < attack ? Math.Pow(Math.Sin(Math.PI / 2 * t / attack), 2)
                    : t < holdSeconds ? 1
                    : Math.Pow(Math.Cos(Math.PI / 2 * Math.Min(1, (t - holdSeconds) / release)), 2);
                double v = o1.Next() + 0.3 * o2.Next() + 0.08 * o3.Next();
                s[(start + i) % s.Length] += (float)(0.05 * env * v);
            }
        }
    }

    /// <summary>A soft bell of the arpeggio, written round the loop.</summary>
    static void AddBell(float[] s, int start, double hz, double velocity)
    {
        int length = (int)(MusicRate * 2.4);
        var o1 = new Oscillator(hz, MusicRate);
        var o2 = new Oscillator(hz * 2, MusicRate);
        var o3 = new Oscillator(hz * 3, MusicRate);
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)MusicRate;
            double attack = Math.Min(1, t / 0.012);
            double tail = Math.Min(1, (length - i) / (MusicRate * 0.2));
            double v = o1.Next() * Math.Exp(-t / 0.8) + 0.2 * o2.Next() * Math.Exp(-t / 0.35) + 0.05 * o3.Next() * Math.Exp(-t / 0.2);
            s[(start + i) % s.Length] += (float)(0.07 * velocity * attack * tail * v);
        }
    }
}
