using Brightward.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brightward.Bench.EngineFrames;

/// <summary>
/// A set of kinematic boxes and one dynamic ball straight on Aether.Physics2D, without the engine, each box's
/// transform set again before every step (as the engine sets every body that is not dynamic), stepped on the game
/// loop's fixed-step schedule: what the physics library itself spends on such boxes.
/// </summary>
public sealed class RawKinematicBoxes
{
    readonly World world = new(AVec.Zero);
    readonly List<Body> boxes = new();
    readonly float fixedStep;
    double accumulator;

    public RawKinematicBoxes(IEnumerable<(System.Numerics.Vector2 position, float radians, System.Numerics.Vector2 size)> boxShapes,
        System.Numerics.Vector2 ball, float ballRadius, float fixedStep)
    {
        this.fixedStep = fixedStep;
        foreach (var (p, a, s) in boxShapes)
        {
            var body = world.CreateBody(new AVec(p.X, p.Y), a, BodyType.Kinematic);
            body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(s.X / 2, s.Y / 2), 1f));
            boxes.Add(body);
        }
        var b = world.CreateBody(new AVec(ball.X, ball.Y), 0, BodyType.Dynamic);
        b.SleepingAllowed = false; // as the engine's bodies
        b.IgnoreGravity = true;
        b.CreateFixture(new CircleShape(ballRadius, 1f));
    }

    public int boxCount => boxes.Count;

    /// <summary>One frame of <paramref name="realDelta"/>: as many fixed steps as the game loop would take.</summary>
    public void Frame(float realDelta)
    {
        accumulator += realDelta;
        int steps = 0;
        while (accumulator >= fixedStep - 1e-7)
        {
            accumulator -= fixedStep;
            if (++steps > GameLoop.MaxPhysicsStepsPerFrame) { accumulator = 0; break; }
            foreach (var box in boxes) box.SetTransform(box.Position, box.Rotation);
            world.Step(fixedStep);
        }
    }
}
