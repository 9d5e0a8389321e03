using Brightward.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brightward.Bench.EngineFrames;

/// <summary>
/// The physics of <see cref="BenchScene"/> straight on Aether.Physics2D, without the engine: the same box, the same
/// balls and starting velocities, stepped on the same fixed-step schedule as the game loop.
/// </summary>
public sealed class RawAetherWorld
{
    readonly World world = new(AVec.Zero);
    readonly float fixedStep;
    double accumulator;

    public RawAetherWorld(int bodies, int seed, float fixedStep)
    {
        this.fixedStep = fixedStep;
        const float hw = BenchScene.HalfWidth, hh = BenchScene.HalfHeight, t = BenchScene.WallThickness;
        Wall(0, hh + t / 2, 2 * hw + 2 * t, t);
        Wall(0, -hh - t / 2, 2 * hw + 2 * t, t);
        Wall(-hw - t / 2, 0, t, 2 * hh);
        Wall(hw + t / 2, 0, t, 2 * hh);
        foreach (var (position, velocity) in BenchScene.BallStarts(bodies, seed))
        {
            var body = world.CreateBody(new AVec(position.X, position.Y), 0, BodyType.Dynamic);
            body.SleepingAllowed = false; // as the engine's bodies
            body.IgnoreGravity = true;
            body.LinearVelocity = new AVec(velocity.X, velocity.Y);
            var f = body.CreateFixture(new CircleShape(BenchScene.BallRadius, 1f));
            f.Restitution = 1f;
            f.Friction = 0f;
        }
    }

    void Wall(float x, float y, float width, float height)
    {
        var body = world.CreateBody(new AVec(x, y), 0, BodyType.Static);
        var f = body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(width / 2, height / 2), 1f));
        f.Restitution = 1f;
        f.Friction = 0f;
    }

    /// <summary>One frame of <paramref name="realDelta"/>: as many fixed steps as the game loop would take.</summary>
    public void Frame(float realDelta)
    {
        accumulator += realDelta;
        int steps = 0;
        while (accumulator >= fixedStep - 1e-7)
        {
            accumulator -= fixedStep;
            if (++steps > GameLoop.MaxPhysicsStepsPerFrame) { accumulator = 0; break; }
            world.Step(fixedStep);
        }
    }
}
