using Brightward.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Brightward.Desktop.Host;

/// <summary>
/// Plays the engine's audio sources on MonoGame sound effects (OpenAL). Each clip becomes one sound effect
/// (kept in the clip's host data); a source's voice restarts whenever its play count changes; volume × master
/// volume, pitch and looping follow the source every frame; a stopped source's voice stops. Without a sound
/// device the game runs silent and says so once.
/// </summary>
public sealed class AudioBackend : IDisposable
{
    sealed class Voice
    {
        public SoundEffectInstance? instance;
        public int playCount;
        public AudioClip? clip;
    }

    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioSource> live = new(ReferenceEqualityComparer.Instance);

    public bool silent { get; private set; }
    public int voicesStarted { get; private set; }

    static Task? deviceOpening;

    /// <summary>
    /// Opens the sound device on a worker thread while the window comes up (it takes about 15 ms, which the first
    /// frame would otherwise wait for); the first <see cref="Sync"/> waits for it. Without a device nothing opens
    /// here and the first sound finds that out as before.
    /// </summary>
    public static void OpenDeviceInBackground() => deviceOpening = Task.Run(() =>
    {
        try
        {
            using var opener = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
        }
        catch (Exception)
        {
            // No device, or a broken one: the first sound played goes silent and logs why.
        }
    });

    /// <summary>Mirrors the sources after an engine step.</summary>
    public void Sync(AudioSystem audio)
    {
        if (deviceOpening != null)
        {
            deviceOpening.Wait();
            deviceOpening = null;
        }
        live.Clear();
        foreach (var s in audio.Sources)
        {
            if (s.IsDestroyed) continue;
            live.Add(s);
            if (!voices.TryGetValue(s, out var v)) voices[s] = v = new Voice { playCount = s.playCount };
            if (silent) { v.playCount = s.playCount; continue; }
            // No device shows as NoAudioHardwareException; a broken OpenAL as anything else. Either way: silence.
            try { SyncVoice(s, v, audio.masterVolume); }
            catch (Exception e)
            {
                GoSilent(e);
            }
        }
        foreach (var gone in voices.Keys.Where(k => !live.Contains(k)).ToList())
        {
            Stop(voices[gone]);
            voices.Remove(gone);
        }
    }

    void SyncVoice(AudioSource s, Voice v, float master)
    {
        if (s.isPlaying && s.clip != null && (s.playCount != v.playCount || v.instance == null && v.clip != s.clip))
        {
            // A clip still being made (the music loop in the first moments) starts once it is, a few frames on,
            // rather than hold up the frame; until then nothing about this voice changes.
            if (!s.clip.ready) return;
            Stop(v);
            v.playCount = s.playCount;
            v.clip = s.clip;
            var effect = EffectFor(s.clip);
            if (effect == null) return;
            v.instance = effect.CreateInstance();
            v.instance.IsLooped = s.loop;
            Apply(s, v.instance, master);
            v.instance.Play();
            voicesStarted++;
            return;
        }
        v.playCount = s.playCount;
        if (v.instance == null) return;
        if (!s.isPlaying) { Stop(v); return; }
        Apply(s, v.instance, master);
    }

    static void Apply(AudioSource s, SoundEffectInstance i, float master)
    {
        i.Volume = Math.Clamp(s.volume * master, 0f, 1f);
        i.Pitch = PitchOctaves(s.pitch);
    }

    /// <summary>A playback-rate multiplier as MonoGame's octave shift, within what it promises to honour.</summary>
    public static float PitchOctaves(float multiplier)
    {
        if (!(multiplier > 0f) || float.IsInfinity(multiplier)) return multiplier > 0f ? 1f : -1f;
        return Math.Clamp(MathF.Log2(multiplier), -1f, 1f);
    }

    SoundEffect? EffectFor(AudioClip clip)
    {
        if (clip.hostData is SoundEffect cached) return cached;
        if (clip.samples.Length == 0) return null;
        var effect = new SoundEffect(Pcm16(clip.samples), clip.sampleRate, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        clip.hostData = effect;
        return effect;
    }

    /// <summary>Float samples (−1..1) as little-endian 16-bit PCM.</summary>
    public static byte[] Pcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float f = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            short v = (short)MathF.Round(f * short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    void GoSilent(Exception e)
    {
        if (silent) return;
        silent = true;
        foreach (var v in voices.Values) Stop(v);
        // On Linux the sound library's search for a device prints "ALSA lib ... cannot find card" lines of its own
        // just before this: say once what they mean.
        Log.Warning($"No sound device ({e.GetType().Name}); the game runs silent."
            + (OperatingSystem.IsLinux() ? " The \"ALSA lib\" lines above are the sound system not finding a card; they are harmless." : ""));
    }

    static void Stop(Voice v)
    {
        if (v.instance == null) return;
        try { v.instance.Stop(); v.instance.Dispose(); } catch (Exception) { /* the device is gone already */ }
        v.instance = null;
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) Stop(v);
        voices.Clear();
    }
}
