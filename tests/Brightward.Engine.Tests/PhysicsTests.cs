/*
 * Runs the physics world through the game loop in 0.02 s steps and checks contacts, triggers,
 * layers, ray casts, impulses and when collider fixtures are rebuilt. Ball and Wall build the
 * scenes, and the ball's HitLog turns physics callbacks into short strings whose order is
 * compared. Expected numbers follow from speed times stepped time and from box faces lying half a
 * size from the centre. A second class measures how many bytes the loop allocates per frame once a
 * mixed scene has settled.
 */
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Events holds contacts and trigger calls in the order they arrive, while contacts holds only
    /// the Contact values, so contacts[0] belongs to the first "contact:" entry.
    /// </summary>
    sealed class HitLog : Component
    {
        public readonly List<string> events = new();
        public readonly List<Contact> contacts = new();
        protected internal override void OnContact(Contact c) { events.Add("contact:" + c.otherObject.name); contacts.Add(c); }
        protected internal override void OnTriggerEnter(Collider other) => events.Add("enter:" + other.sceneObject.name);
        protected internal override void OnTriggerLeave(Collider other) => events.Add("leave:" + other.sceneObject.name);
    }

    /// <summary>
    /// Pass a loop when the world needs settings before the ball exists, as the layer test does;
    /// otherwise a new one is made. Full bounciness and zero friction keep the speed after a hit
    /// predictable.
    /// </summary>
    static (TestLoop t, SceneObject ball, Body body, HitLog log) Ball(TestLoop? loop = null, Vector2? at = null, int layer = 0)
    {
        var t = loop ?? new TestLoop();
        var ball = t.Object("ball");
        ball.layer = layer;
        ball.position = new Vector3(at ?? Vector2.Zero, 0);
        var body = ball.AddComponent<Body>();
        var col = ball.AddComponent<CircleCollider>();
        col.radius = 0.25f;
        col.bounciness = 1f;
        col.friction = 0;
        var log = ball.AddComponent<HitLog>();
        return (t, ball, body, log);
    }

    /// <summary>
    /// Has a collider but no Body, so it stays put. The position is the centre: a wall at x = 3 of
    /// width 1 has its left face at 2.5.
    /// </summary>
    static SceneObject Wall(TestLoop t, string name, Vector2 at, Vector2 size, bool trigger = false, int layer = 0)
    {
        var w = t.Object(name);
        w.layer = layer;
        w.position = new Vector3(at, 0);
        var box = w.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return w;
    }

    [Fact]
    public void A_ball_bounces_off_a_static_wall_and_reports_the_contact_point()
    {
        var (t, ball, body, log) = Ball();
        Wall(t, "right", new(3, 0), new(1, 10));
        body.velocity = new Vector2(6, 0);
        // The ball's centre is at 2.25 when it touches the face at 2.5, after about 0.375 s. The
        // 1.2 s stepped here leave time for the way back, and exactly one contact may be reported.
        t.Step(60, 0.02f);
        Assert.Equal(new[] { "contact:right" }, log.events);
        Assert.True(body.velocity.X < -5.5f, $"bounced back at {body.velocity}");
        Assert.True(ball.position.X < 2.5f);
        var c = log.contacts[0];
        Assert.InRange(c.points[0].X, 2.4f, 2.6f);
        Assert.True(c.normal.X < -0.9f); // pushes the ball back to the left
        // The relative velocity still describes the approach, so it is positive although the ball
        // has already turned round by the time of this check.
        Assert.True(c.relativeVelocity.X > 5f);
    }

    [Fact]
    public void Trigger_areas_report_enter_and_leave_without_stopping_the_body()
    {
        var (t, ball, body, log) = Ball();
        Wall(t, "zone", new(2, 0), new(1, 4), trigger: true);
        body.velocity = new Vector2(5, 0);
        // 100 steps at speed 5 cover 10 units, well past the zone that spans 1.5 to 2.5, so both
        // enter and leave must have come.
        t.Step(100, 0.02f);
        Assert.Equal(new[] { "enter:zone", "leave:zone" }, log.events);
        Assert.True(ball.position.X > 4f);
        Assert.Equal(5f, body.velocity.X, 3);
    }

    [Fact]
    public void Layers_left_out_of_the_matrix_pass_through_each_other()
    {
        var t = new TestLoop();
        // Turns collisions off for the pair of layer 0, the ball's default, and layer 4, the ghost
        // wall's.
        t.Loop.Physics.SetLayerCollision(0, 4, false);
        var (_, ball, body, log) = Ball(t);
        Wall(t, "ghost", new(2, 0), new(1, 4), layer: 4);
        body.velocity = new Vector2(5, 0);
        t.Step(100, 0.02f);
        Assert.Empty(log.events);
        Assert.True(ball.position.X > 5f);
    }

    [Fact]
    public void Ray_casts_see_only_the_layers_asked_for()
    {
        var t = new TestLoop();
        Wall(t, "near", new(2, 0), new(1, 4), layer: 1);
        Wall(t, "far", new(5, 0), new(1, 4), layer: 6);
        Wall(t, "sensor", new(1, 0), new(0.5f, 4), trigger: true, layer: 6);
        t.Step(1, 0.02f);
        var any = t.Loop.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10);
        // The sensor's face at 0.75 is nearer, but triggers are skipped unless asked for, so the
        // ray reports the wall whose face is at 2 - 0.5 = 1.5.
        Assert.Equal("near", any!.Value.collider.sceneObject.name);
        Assert.Equal(1.5f, any.Value.distance, 3);
        var only6 = t.Loop.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, PhysicsWorld.LayerMask(6));
        Assert.Equal("far", only6!.Value.collider.sceneObject.name);
        // The far wall's face is at 4.5, beyond the ray's length of 4, and the sensor is a
        // trigger, so nothing is hit.
        Assert.Null(t.Loop.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 4, PhysicsWorld.LayerMask(6)));
        var withTriggers = t.Loop.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, PhysicsWorld.LayerMask(6), hitTriggers: true);
        Assert.Equal("sensor", withTriggers!.Value.collider.sceneObject.name);
    }

    [Fact]
    public void Impulses_follow_mass_and_moving_the_object_teleports_the_body()
    {
        var (t, ball, body, _) = Ball();
        body.mass = 2f;
        t.Step(1, 0.02f);
        body.AddImpulse(new Vector2(12, 0));
        // The velocity changes by impulse over mass, 12 / 2 = 6, at once and without a step.
        Assert.Equal(6f, body.velocity.X, 3);
        ball.position = new Vector3(-3, 1, 0);
        t.Step(1, 0.02f);
        // The new position is taken over by the body before it moves, and the velocity survives:
        // -3 + 6 * 0.02 = -2.88.
        Assert.Equal(-3f + 6f * 0.02f, ball.position.X, 3);
        Assert.Equal(1f, ball.position.Y, 3);
    }

    [Fact]
    public void A_child_collider_moving_with_its_body_keeps_its_fixture()
    {
        var (t, ball, body, _) = Ball();
        var touch = t.Object("touch", ball);
        touch.localPosition = new System.Numerics.Vector3(0.1f, 0, 0);
        var area = touch.AddComponent<CircleCollider>();
        area.isTrigger = true;
        t.Step(1, 0.02f);
        // Kept to compare by reference later: the same instance means the fixture was not rebuilt.
        var fixture = area.fixtures.Single();
        body.velocity = new Vector2(3, 0);
        t.Step(30, 0.02f);
        // The body has moved 1.8 units, but the child's offset from it is unchanged, so the
        // fixture stays.
        Assert.Same(fixture, area.fixtures.Single());
        touch.localPosition = new System.Numerics.Vector3(0.3f, 0, 0);
        t.Step(1, 0.02f);
        Assert.NotSame(fixture, area.fixtures.Single()); // moved relative to the body: rebuilt
    }

    [Fact]
    public void Switching_a_body_off_removes_it_from_the_world()
    {
        var (t, ball, body, log) = Ball();
        Wall(t, "right", new(3, 0), new(1, 10));
        body.velocity = new Vector2(6, 0);
        t.Step(10, 0.02f);
        ball.SetActive(false);
        // The ball was switched off at about x = 1.2, short of the wall, so any contact in these
        // 50 steps would mean it was still simulated.
        t.Step(50, 0.02f);
        Assert.Empty(log.events);
        var hit = t.Loop.Physics.Raycast(new Vector2(-5, 0), Vector2.UnitX, 20);
        // The ray passes through the place where the ball was switched off before it reaches the
        // wall, so hitting "right" shows that the ball's collider is gone too.
        Assert.Equal("right", hit!.Value.collider.sceneObject.name);
    }
}

public class EngineAllocationTests
{
    /// <summary>
    /// Changes its object's position in each frame, so the loop is measured with moving transforms
    /// and not only with idle ones.
    /// </summary>
    sealed class Mover : Component
    {
        protected internal override void OnFrame() => sceneObject.localPosition += new System.Numerics.Vector3(0.001f, 0, 0);
    }

    [Fact]
    public void A_steady_scene_of_sprites_bodies_and_routines_allocates_nothing_per_frame_in_the_loop()
    {
        var t = new TestLoop();
        for (int i = 0; i < 50; i++)
        {
            var o = t.Object("s" + i);
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<Mover>();
        }
        for (int i = 0; i < 10; i++)
        {
            var o = t.Object("b" + i);
            // Spaced 2 apart with a radius of 0.2, so the bodies do not touch where they are
            // placed.
            o.position = new System.Numerics.Vector3(i * 2, 0, 0);
            o.AddComponent<Body>();
            o.AddComponent<CircleCollider>().radius = 0.2f;
        }
        var host = t.Object("host").AddComponent<Recorder>();
        // Never finishes, so all 20 routines are resumed in each measured frame.
        IEnumerator<Wait?> Forever() { while (true) yield return null; }
        for (int i = 0; i < 20; i++) host.StartRoutine(Forever());
        // Room for 65,536 entries keeps the list from growing, which would otherwise count as
        // allocation during the measurement.
        host.log = new List<string>(1 << 16);
        // Warm-up: work done once, such as first runs, falls before the measurement starts.
        t.Step(60, 0.02f);
        host.log.Clear();

        // Counts the calling thread only, which is enough because Step runs the frames on this
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(100, 0.02f);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        // The recorder's own strings are the only allocation left (a few per frame).
        Assert.True(perFrame < 1024, $"{perFrame} bytes per frame");
    }
}
