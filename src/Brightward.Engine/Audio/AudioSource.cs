namespace Brightward.Engine;

/// <summary>
/// Plays a clip at a volume and a pitch multiplier. The playback position advances on real time
/// (times the pitch) so timing code runs without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    float vol = 1f;

    public AudioClip? clip { get; set; }
    public float volume { get => vol; set => vol = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback-rate multiplier (1 = unchanged).</summary>
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnEnable { get; set; }
    public bool isPlaying { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public float time { get; set; }

    /// <summary>Changes every time playback (re)starts, so the host knows to restart its voice.</summary>
    public int playCount { get; private set; }

    public void Play()
    {
        if (clip == null) return;
        isPlaying = true;
        time = 0;
        playCount++;
        GameLoop.Current?.Audio.Register(this);
        GameLoop.Current?.Audio.NotePlayed(this);
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0;
    }

    protected internal override void OnEnabled()
    {
        GameLoop.Current?.Audio.Register(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        isPlaying = false;
        GameLoop.Current?.Audio.Unregister(this);
    }

    internal void Advance(float realDelta)
    {
        if (!isPlaying || clip == null) return;
        time += realDelta * MathF.Max(0f, pitch);
        if (time >= clip.length)
        {
            if (loop && clip.length > 0) time %= clip.length;
            else { isPlaying = false; time = 0; }
        }
    }
}
