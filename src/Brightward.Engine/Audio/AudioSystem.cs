namespace Brightward.Engine;

/// <summary>
/// The audio sources of the scene and the global output volume. A host backend mirrors them to a
/// sound device; headless, only the positions advance and plays are recorded.
/// </summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> sources = new();
    float master = 1f;

    internal AudioSystem(GameLoop loop) { }

    /// <summary>Global output volume 0..1.</summary>
    public float masterVolume { get => master; set => master = Math.Clamp(value, 0f, 1f); }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The latest plays kept in <see cref="PlayLog"/>: a participant's process plays sounds for hours.</summary>
    public const int PlayLogCapacity = 4096;

    /// <summary>
    /// The latest plays, oldest first (clip name, volume, pitch, game-loop real time), at most
    /// <see cref="PlayLogCapacity"/>; tests read it.
    /// </summary>
    public List<(string clip, float volume, float pitch, double realTime)> PlayLog { get; } = new(PlayLogCapacity);

    /// <summary>Called when a source starts playing (the host starts a voice).</summary>
    public event Action<AudioSource>? Played;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void NotePlayed(AudioSource s)
    {
        // The older half goes at once, so the list neither grows nor shifts on every play.
        if (PlayLog.Count >= PlayLogCapacity) PlayLog.RemoveRange(0, PlayLogCapacity / 2);
        PlayLog.Add((s.clip!.name, s.volume, s.pitch, GameLoop.Current?.Clock.realTime ?? 0));
        Played?.Invoke(s);
    }

    internal void Update(float realDelta)
    {
        sources.RemoveAll(s => s.IsDestroyed);
        foreach (var s in sources) s.Advance(realDelta);
    }
}
