/*
 * Measures the bytes allocated on the calling thread while a TestLoop runs 3000 frames of a named
 * scene, and fails if any are left once the physics world's own share is taken out. Build sets the
 * scene up and returns an action that disturbs it, which the test runs before each loop step. That
 * action is inside the measured span, so the closures and helper components here must not allocate
 * per frame either. A new scene needs its name in Scenes and a case with the same text in Build.
 */
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Engine.Tests;

/// <summary>
/// Steady frames allocate nothing on the game thread: objects moving every frame, colliders following them,
/// objects switched on and off, handler passes over many components. Aether's own world step is set aside
/// (the world counts it); everything the engine does around it is in the figure.
/// </summary>
public class AllocationTests
{
    /// <summary>
    /// The warm-up lets one-off allocations, such as buffers growing to their working size, happen
    /// before the first reading.
    /// </summary>
    const int WarmUpFrames = 300, MeasuredFrames = 3000;

    public static TheoryData<string> Scenes => new()
    {
        "static colliders moved by code every frame",
        "a kinematic wall of 112 boxes, moved every frame, a ball inside",
        "a dynamic ball dragging a child collider",
        "an object with components switched off and on every frame",
        "500 components, a fifth with frame, late and physics handlers",
        "100 routines waiting a quarter second every cycle",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_steady_frame_allocates_nothing_outside_the_physics_world(string scene)
    {
        var t = new TestLoop();
        var frame = Build(t, scene);
        void Step() { frame(); t.Step(1, TestLoop.Dt); }
        for (int i = 0; i < WarmUpFrames; i++) Step();

        // With PROBE set to 1 the probe is attached before the measurement, so a failure report
        // also covers the measured frames and not just the extra ones run afterwards.
        if (Environment.GetEnvironmentVariable("PROBE") == "1") t.Loop.AllocationProbe = new AllocationProbe();
        long aetherBefore = t.Loop.Physics.worldStepAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++) Step();
        // Both counters are running totals, so each is used as a difference. If the thread's total
        // grew by 48000 B and the world's by 45000 B, 3000 B are left, reported as 1 B a frame.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (t.Loop.Physics.worldStepAllocatedBytes - aetherBefore);

        if (bytes != 0)
        {
            // Say who allocated: a few more frames with the loop's attribution on.
            var probe = t.Loop.AllocationProbe ?? new AllocationProbe();
            t.Loop.AllocationProbe = probe;
            // The figure has been taken by now, so these frames add to the attribution without
            // changing the bytes reported.
            for (int i = 0; i < 100; i++) Step();
            Assert.Fail($"{bytes} B over {MeasuredFrames} frames ({bytes / (double)MeasuredFrames:0.#} B a frame); by handler:\n{probe.Describe()}");
        }
    }

    static Action Build(TestLoop t, string scene)
    {
        // Captured by the returned closures, so it lives on between calls and serves as the time
        // base of the motion.
        int frame = 0;
        switch (scene)
        {
            case "static colliders moved by code every frame":
            {
                var boxes = new SceneObject[20];
                for (int i = 0; i < boxes.Length; i++)
                {
                    boxes[i] = t.Object("box " + i);
                    boxes[i].position = new Vector3(i * 3, 0, 0);
                    boxes[i].AddComponent<BoxCollider>().size = new Vector2(1, 0.2f);
                }
                return () =>
                {
                    frame++;
                    // Looping over an array and writing a struct allocate nothing, which leaves
                    // the engine's reaction to the move as the thing measured. At 0.05 radians a
                    // frame one swing takes about 126 frames.
                    foreach (var b in boxes) b.position = new Vector3(b.position.X, MathF.Sin(frame * 0.05f), 0);
                };
            }
            case "a kinematic wall of 112 boxes, moved every frame, a ball inside":
            {
                var wall = t.Object("wall");
                var boxes = new SceneObject[112];
                for (int i = 0; i < boxes.Length; i++)
                {
                    var o = t.Object("wall box " + i, wall);
                    o.AddComponent<Body>().bodyType = BodyKind.Kinematic;
                    o.AddComponent<BoxCollider>().size = new Vector2(1, 0.1f);
                    // Eight rows of fourteen, five units apart: box 0 is at (100, 100), box 15 at
                    // (105, 105) and box 111 at (165, 135).
                    o.position = new Vector3(100 + 5 * (i % 14), 100 + 5 * (i / 14), 0); // parked far apart
                    boxes[i] = o;
                }
                // The first four boxes get a wider collider, and are the same four that the frame
                // action moves.
                for (int i = 0; i < 4; i++)
                {
                    var side = boxes[i];
                    side.AddComponent<BoxCollider>().size = new Vector2(10, 0.5f);
                }
                var ball = t.Object("ball");
                ball.AddComponent<Body>().velocity = new Vector2(0.5f, 0.3f);
                ball.AddComponent<CircleCollider>().radius = 0.2f;
                return () =>
                {
                    frame++;
                    // Four boxes travel round the ball like a wall's segments; the rest stay parked.
                    float a = frame * 0.01f;
                    // The term i * PI / 2 sets the four a quarter turn apart on a circle of radius
                    // 30. On the first frame a is 0.01, so box 0 is near (30, 0.3) and box 1 near
                    // (-0.3, 30).
                    for (int i = 0; i < 4; i++)
                        boxes[i].position = new Vector3(30 * MathF.Cos(a + i * MathF.PI / 2), 30 * MathF.Sin(a + i * MathF.PI / 2), 0);
                };
            }
            case "a dynamic ball dragging a child collider":
            {
                var ball = t.Object("ball");
                var body = ball.AddComponent<Body>();
                ball.AddComponent<CircleCollider>().radius = 0.2f;
                // This child has a collider but no Body of its own, so it moves only because its
                // parent does.
                var touch = t.Object("touch", ball);
                touch.AddComponent<CircleCollider>().isTrigger = true;
                return () =>
                {
                    frame++;
                    // Cosine and sine of one angle give a velocity of length 1 whose direction
                    // turns slowly, so the ball never comes to rest by losing speed.
                    body.velocity = new Vector2(MathF.Cos(frame * 0.02f), MathF.Sin(frame * 0.02f));
                };
            }
            case "an object with components switched off and on every frame":
            {
                var panel = t.Object("panel");
                for (int i = 0; i < 5; i++)
                {
                    var child = t.Object("child " + i, panel);
                    child.AddComponent<Spinner>();
                    child.AddComponent<SpriteRenderer>();
                }
                // The first call makes frame 1, which is odd, so the panel goes off first and on
                // at the second call. Every frame is therefore a switch, 1500 each way in the
                // measured span.
                return () => panel.SetActive(++frame % 2 == 0);
            }
            case "500 components, a fifth with frame, late and physics handlers":
            {
                for (int i = 0; i < 500; i++)
                {
                    var o = t.Object("c " + i);
                    // One in five gives 100 components with handlers; the 400 Idle ones override
                    // nothing and show whether merely being there costs anything.
                    if (i % 5 == 0) o.AddComponent<Spinner>();
                    else o.AddComponent<Idle>();
                }
                return () => { };
            }
            case "100 routines waiting a quarter second every cycle":
            {
                for (int i = 0; i < 100; i++)
                {
                    var c = t.Object("pulse " + i).AddComponent<Idle>();
                    // The phase of 0 to 6 frames staggers the routines, so that they don't all
                    // wait and wake together.
                    c.StartRoutine(Pulse(c.sceneObject, i % 7));
                }
                return () => { };
            }
        }
        // A name without a case ends here, so a mistyped scene fails instead of measuring an empty
        // loop.
        throw new ArgumentException(scene, nameof(scene));
    }

    sealed class Spinner : Component
    {
        public int frames, lates, steps;
        protected internal override void OnFrame() { frames++; transform.localPosition += new Vector3(0.001f, 0, 0); }
        protected internal override void OnLateFrame() => lates++;
        protected internal override void OnPhysicsStep() => steps++;
    }

    sealed class Idle : Component { }

    /// <summary>
    /// The iterator object is made once during set-up and only resumed afterwards, so it is not in
    /// the figure. Each cycle asks for its timed waits anew, which puts Wait.Seconds and
    /// Wait.RealSeconds under the measurement too.
    /// </summary>
    static IEnumerator<Wait?> Pulse(SceneObject o, int phase)
    {
        for (int i = 0; i < phase; i++) yield return Wait.Frame;
        while (true)
        {
            for (int f = 0; f < 10; f++)
            {
                o.localScale = new Vector3(1 + f * 0.01f);
                yield return Wait.Frame;
            }
            yield return Wait.Seconds(0.25f);
            yield return Wait.RealSeconds(0.1f);
        }
    }
}
