/*
 * Simulates a particle emitter frame by frame and exposes the live particles for drawing. Each
 * frame OnFrame first ages and moves the existing particles, then, while playing, adds new ones
 * from due bursts and from the steady rate. Play and Stop control only that second half, so
 * particles already in flight finish their lives after a stop. Spawning through Emit, bursts or
 * rate respects `maxParticles`.
 */
using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// Our own small emitter: rate and bursts, lifetime, speed, size and colour over life, gravity,
/// a maximum number of particles and a size multiplier. Simulated on game time so it runs headless.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size, rotation, spin;
        public Color color;
    }

    readonly List<Particle> particles = new();
    Random rng = new();

    /// <summary>Seeds the emitter so that its particles repeat exactly (screenshots, tests).</summary>
    public int seed { set => rng = new Random(value); }
    /// <summary>
    /// `emitAccumulator` carries the fraction of a particle owed from one frame to the next.
    /// </summary>
    float emitAccumulator, playTime;
    /// <summary>
    /// Index of the next burst to fire in the current cycle.
    /// </summary>
    int burstsDone;

    public string sprite { get; set; } = "particle_soft";
    public float rate { get; set; } = 20f;
    /// <summary>
    /// Must be sorted by rising time: the check stops at the first burst not yet due, so an earlier
    /// one placed behind it would fire late.
    /// </summary>
    public (float time, int count)[] bursts { get; set; } = Array.Empty<(float, int)>();
    public float duration { get; set; } = 1f;
    public bool loop { get; set; } = true;
    public bool playOnEnable { get; set; }
    public float lifetimeMin { get; set; } = 0.5f;
    public float lifetimeMax { get; set; } = 1f;
    public float speedMin { get; set; } = 0.5f;
    public float speedMax { get; set; } = 2f;
    /// <summary>Emission cone around <see cref="direction"/> in degrees (360 = all around).</summary>
    public float spreadDegrees { get; set; } = 360f;
    public Vector2 direction { get; set; } = Vector2.UnitY;
    public float startSize { get; set; } = 0.2f;
    public float endSize { get; set; } = 0.05f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0);
    public Vector2 gravity { get; set; }
    public int maxParticles { get; set; } = 200;
    public float sizeMultiplier { get; set; } = 1f;
    public float emitterRadius { get; set; }
    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; } = 50;
    /// <summary>Particles move with the object (local) or stay where emitted (world).</summary>
    public bool localSpace { get; set; }
    public bool additive { get; set; }

    public bool isPlaying { get; private set; }
    public IReadOnlyList<Particle> Particles => particles;
    public int particleCount => particles.Count;

    /// <summary>
    /// Restarts the cycle but keeps live particles and the random sequence; set `seed` again to
    /// repeat a run.
    /// </summary>
    public void Play()
    {
        isPlaying = true;
        playTime = 0;
        burstsDone = 0;
        emitAccumulator = 0;
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        if (clear) particles.Clear();
    }

    /// <summary>
    /// Works without Play, and drops whatever exceeds the maximum.
    /// </summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < maxParticles; i++) Spawn();
    }

    protected internal override void OnEnabled() { if (playOnEnable) Play(); }
    protected internal override void OnDisabled() { particles.Clear(); isPlaying = false; }

    protected internal override void OnFrame()
    {
        float dt = GameTime.deltaTime;
        // Runs backwards so that RemoveAt does not make the loop skip the particle after the
        // removed one.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            // Particle is a struct, so this is a copy; the changes count only once it is written
            // back at the end.
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles.RemoveAt(i); continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            // Runs from 0 towards 1. A lifetime of zero was already removed above, so it never
            // reaches this division.
            float t = p.age / p.lifetime;
            p.size = (startSize + (endSize - startSize) * t) * sizeMultiplier;
            p.color = Color.LerpUnclamped(startColor, endColor, t);
            particles[i] = p;
        }
        if (!isPlaying) return;
        playTime += dt;
        // A loop, not a single check, so a long frame fires all the bursts it passed.
        while (burstsDone < bursts.Length && playTime >= bursts[burstsDone].time)
        {
            Emit(bursts[burstsDone].count);
            burstsDone++;
        }
        // At rate 20 and 0.016 s frames, 0.32 is added each time: the fourth frame reaches 1.28,
        // spawns one particle and keeps 0.28.
        emitAccumulator += rate * dt;
        // The owed amount is used up even when the emitter is full, so no backlog bursts out once
        // room appears.
        while (emitAccumulator >= 1f) { emitAccumulator -= 1f; if (particles.Count < maxParticles) Spawn(); }
        // Checked after the bursts, so one timed exactly at `duration` still fires before the
        // cycle restarts or ends.
        if (playTime >= duration)
        {
            if (loop) { playTime = 0; burstsDone = 0; }
            else isPlaying = false;
        }
    }

    /// <summary>
    /// The order of the random draws is part of what `seed` repeats; adding or moving one changes
    /// seeded results.
    /// </summary>
    void Spawn()
    {
        float baseAngle = MathF.Atan2(direction.Y, direction.X);
        // Spreads evenly to both sides of the direction: pointing up (90 degrees) with a spread of
        // 60 gives 60 to 120 degrees.
        float a = baseAngle + (float)(rng.NextDouble() - 0.5) * spreadDegrees * MathF.PI / 180f;
        float speed = speedMin + (float)rng.NextDouble() * (speedMax - speedMin);
        // In local space positions are relative to the object, so its own position is left out
        // here.
        var origin = localSpace ? Vector2.Zero : new Vector2(sceneObject.position.X, sceneObject.position.Y);
        // The square root spreads particles evenly over the disc's area; a plain draw would crowd
        // the centre. A draw of 0.25 gives half the radius, which encloses a quarter of the area.
        float r = emitterRadius * MathF.Sqrt((float)rng.NextDouble());
        float ra = (float)rng.NextDouble() * MathF.Tau;
        particles.Add(new Particle
        {
            position = origin + new Vector2(MathF.Cos(ra), MathF.Sin(ra)) * r,
            velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed,
            lifetime = lifetimeMin + (float)rng.NextDouble() * (lifetimeMax - lifetimeMin),
            size = startSize * sizeMultiplier,
            color = startColor,
            spin = (float)(rng.NextDouble() - 0.5) * 4f,
        });
    }
}
