using System.Numerics;
using Brightward.Engine;

namespace Brightward.Bench.EngineFrames;

/// <summary>
/// A headless scene of the kind the game keeps busy: moving sprites, balls bouncing in a closed box, and
/// routines animating objects. Every part can be left out so that each one's share of a frame shows.
/// </summary>
public static class BenchScene
{
    /// <summary>The closed box the balls bounce in, world units (the play field's size).</summary>
    public const float HalfWidth = 3f, HalfHeight = 5f, WallThickness = 0.5f;

    public const float BallRadius = 0.15f;

    public static void Build(Scene scene, int sprites, int bodies, int routines, int seed = 1)
    {
        var rng = new Random(seed);
        var camera = scene.CreateObject("Main Camera");
        camera.position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().orthographicSize = HalfHeight;

        for (int i = 0; i < sprites; i++)
        {
            var o = scene.CreateObject($"Sprite {i}");
            o.position = new Vector3(Range(rng, -HalfWidth, HalfWidth), Range(rng, -HalfHeight, HalfHeight), 0);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = "circle";
            sr.size = new Vector2(0.3f);
            sr.sortingOrder = i % 8;
            var drift = o.AddComponent<Drift>();
            drift.origin = o.position;
            drift.phase = Range(rng, 0, MathF.Tau);
        }

        if (bodies > 0) BuildBox(scene);
        foreach (var (position, velocity) in BallStarts(bodies, seed))
        {
            // Colliders build their shapes when enabled: set them up on an inactive object, then switch it on.
            var o = scene.CreateObject("Ball", active: false);
            o.position = new Vector3(position, 0);
            o.AddComponent<SpriteRenderer>().sprite = "circle";
            var body = o.AddComponent<Body>();
            body.velocity = velocity;
            var collider = o.AddComponent<CircleCollider>();
            collider.radius = BallRadius;
            collider.bounciness = 1f;
            collider.friction = 0f;
            o.SetActive(true);
        }

        for (int i = 0; i < routines; i++)
        {
            var o = scene.CreateObject($"Animated {i}");
            o.AddComponent<Pulser>().phaseFrames = i % Pulser.SwellFrames;
        }
    }

    static void BuildBox(Scene scene)
    {
        Wall(scene, new Vector2(0, HalfHeight + WallThickness / 2), new Vector2(2 * HalfWidth + 2 * WallThickness, WallThickness));
        Wall(scene, new Vector2(0, -HalfHeight - WallThickness / 2), new Vector2(2 * HalfWidth + 2 * WallThickness, WallThickness));
        Wall(scene, new Vector2(-HalfWidth - WallThickness / 2, 0), new Vector2(WallThickness, 2 * HalfHeight));
        Wall(scene, new Vector2(HalfWidth + WallThickness / 2, 0), new Vector2(WallThickness, 2 * HalfHeight));
    }

    static void Wall(Scene scene, Vector2 centre, Vector2 size)
    {
        var o = scene.CreateObject("Wall", active: false);
        o.position = new Vector3(centre, 0);
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.bounciness = 1f;
        box.friction = 0f;
        o.SetActive(true);
    }

    /// <summary>Balls on a grid (so none start overlapping) with random velocities of 2 to 4 m/s; the same for a seed.</summary>
    public static IEnumerable<(Vector2 position, Vector2 velocity)> BallStarts(int count, int seed)
    {
        var rng = new Random(seed * 7919 + 13);
        const int columns = 5;
        int rows = Math.Max(1, (count + columns - 1) / columns);
        for (int i = 0; i < count; i++)
        {
            float x = -HalfWidth + (i % columns + 0.5f) * (2 * HalfWidth / columns);
            float y = -HalfHeight + (i / columns + 0.5f) * (2 * HalfHeight / rows);
            float angle = Range(rng, 0, MathF.Tau);
            float speed = Range(rng, 2f, 4f);
            yield return (new Vector2(x, y), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed);
        }
    }

    static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
