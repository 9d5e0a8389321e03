namespace Brightward.Engine;

/// <summary>PCM sound: mono or interleaved samples in -1..1.</summary>
public sealed class AudioClip
{
    readonly float[]? given;
    readonly Lazy<float[]>? making;
    readonly int sampleCount;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        this.name = name;
        given = samples;
        sampleCount = samples.Length;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    /// <summary>
    /// A clip whose samples are made on first use (or ahead of it, on a worker thread). Its length is known before
    /// them, so a source can play it and be timed without waiting; whoever reads the samples first waits for them,
    /// and they are made once.
    /// </summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int sampleRate = 44100, int channels = 1)
    {
        this.name = name;
        this.sampleCount = sampleCount;
        making = new Lazy<float[]>(() =>
        {
            var s = make();
            if (s.Length != sampleCount)
                throw new InvalidOperationException(FormattableString.Invariant($"The clip {name} was made with {s.Length} samples where {sampleCount} were announced."));
            return s;
        });
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    public string name { get; }
    public float[] samples => given ?? making!.Value;
    public int sampleRate { get; }
    public int channels { get; }
    public float length => sampleCount / (float)(sampleRate * channels);

    /// <summary>True once the samples exist: reading them then does not wait.</summary>
    public bool ready => given != null || making!.IsValueCreated;

    /// <summary>Makes the samples now if they are not made yet.</summary>
    public void Prepare() => _ = samples;

    /// <summary>Host-side data (a loaded sound effect) kept with the clip.</summary>
    public object? hostData { get; set; }
}
