namespace Brightward.Engine;

/// <summary>PCM sound: mono or interleaved samples in -1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
{
    public string name { get; } = name;
    public float[] samples { get; } = samples;
    public int sampleRate { get; } = sampleRate;
    public int channels { get; } = channels;
    public float length => samples.Length / (float)(sampleRate * channels);

    /// <summary>Host-side data (a loaded sound effect) kept with the clip.</summary>
    public object? hostData { get; set; }
}
