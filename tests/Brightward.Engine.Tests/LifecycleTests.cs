/*
 * Drives a headless game loop one frame at a time and checks when component handlers fire, how
 * active state passes down the object tree, and how tag lookup, scene reload, templates, pools and
 * transforms behave. Each test builds its own TestLoop and most attach a Recorder, whose log holds
 * one "id.handler" entry per call. The log is cleared between phases, so an expected array covers
 * only the latest phase. Destroy and LoadScene take effect at the end of a frame, so those tests
 * need a Step between the request and the check of its result.
 */
using Brightward.Engine;

namespace Brightward.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Handlers_run_in_documented_order_through_a_components_life()
    {
        var t = new TestLoop();
        var o = t.Object();
        var r = o.AddComponent<Recorder>();
        // Created and enabled run inside AddComponent itself, before any frame is stepped.
        Assert.Equal(new[] { "r.created", "r.enabled" }, r.log);

        t.Step(1, 0.02f); // exactly one physics step
        // There is no "r.physics" although the frame holds a physics step: that phase comes before
        // the component's first run in the frame.
        Assert.Equal(new[] { "r.created", "r.enabled", "r.first", "r.frame", "r.late" }, r.log);

        r.log.Clear();
        o.SetActive(false);
        o.SetActive(true);
        r.enabled = false;
        r.enabled = true;
        // Switching the object and switching the component give the same pair of calls, and
        // neither repeats created.
        Assert.Equal(new[] { "r.disabled", "r.enabled", "r.disabled", "r.enabled" }, r.log);

        r.log.Clear();
        o.Destroy();
        Assert.False(o.IsDestroyed);          // deferred to the end of the frame
        t.Step();
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);
        // Destroying still lets the current frame finish, then disables before it destroys.
        // Physics entries are filtered out so the check does not depend on whether this 1/60 s
        // frame contains a 0.02 s step.
        Assert.Equal(new[] { "r.frame", "r.late", "r.disabled", "r.destroyed" }, r.log.Where(x => x != "r.physics"));
    }

    [Fact]
    public void First_physics_step_of_a_new_component_comes_after_its_first_run_is_due()
    {
        var t = new TestLoop();
        var r = t.Object().AddComponent<Recorder>();
        r.log.Clear();
        t.Step(1, 0.02f);
        t.Step(1, 0.02f);
        // Not started yet in frame 1's physics phase, so physics starts in frame 2.
        Assert.Equal(new[] { "r.first", "r.frame", "r.late", "r.physics", "r.frame", "r.late" }, r.log);
    }

    /// <summary>
    /// The first two names must match the case labels in the test below; the third is handled by
    /// its default branch.
    /// </summary>
    public static TheoryData<string, string[]> ToggleCases => new()
    {
        { "added to inactive object, then activated", new[] { "r.created", "r.enabled" } },
        { "added disabled to active object", new[] { "r.created" } },
        { "inactive parent blocks child", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ToggleCases))]
    public void Created_and_enabled_follow_the_effective_active_state(string scenario, string[] expected)
    {
        var t = new TestLoop();
        Recorder r;
        switch (scenario)
        {
            case "added to inactive object, then activated":
                var o = t.Object(active: false);
                r = o.AddComponent<Recorder>();
                // Even created is held back while the object is inactive; SetActive(true) then
                // brings created and enabled together.
                Assert.Empty(r.log);
                o.SetActive(true);
                break;
            case "added disabled to active object":
                var o2 = t.Object();
                r = new Recorder();
                // Disabled before it is added, so on an active object created runs but enabled
                // does not.
                r.enabled = false;
                o2.AddComponent(r);
                break;
            default:
                var parent = t.Object("p", active: false);
                var child = t.Object("c", parent);
                r = child.AddComponent<Recorder>();
                Assert.False(child.activeInHierarchy);
                break;
        }
        Assert.Equal(expected, r.log);
    }

    [Fact]
    public void Switching_a_parent_off_disables_children_but_not_children_already_off()
    {
        var t = new TestLoop();
        var p = t.Object("p");
        // The id is set after AddComponent, so created and enabled were logged under the default
        // "r"; the logs are cleared before the part that counts.
        var a = t.Object("a", p).AddComponent<Recorder>(); a.id = "a";
        var bObj = t.Object("b", p);
        var b = bObj.AddComponent<Recorder>(); b.id = "b";
        // b is off through its own flag, so toggling the parent changes nothing for it and its log
        // must stay empty.
        bObj.SetActive(false);
        a.log.Clear(); b.log.Clear();

        p.SetActive(false);
        p.SetActive(true);

        Assert.Equal(new[] { "a.disabled", "a.enabled" }, a.log);
        Assert.Empty(b.log);
        Assert.False(bObj.activeInHierarchy);
    }

    [Fact]
    public void Find_by_tag_sees_only_active_objects()
    {
        var t = new TestLoop();
        var a = t.Object("a"); a.tag = "Player";
        var b = t.Object("b"); b.tag = "Player";
        b.SetActive(false);
        Assert.Same(a, t.Scene.FindWithTag("Player"));
        Assert.Single(t.Scene.FindAllWithTag("Player"));
        a.SetActive(false);
        Assert.Null(t.Scene.FindWithTag("Player"));
    }

    [Fact]
    public void Scene_reload_rebuilds_and_keeps_persistent_objects()
    {
        var t = new TestLoop();
        int builds = 0;
        Recorder? keptRecorder = null;
        t.Loop.RegisterScene(0, s =>
        {
            builds++;
            s.CreateObject("level").AddComponent<Recorder>();
            // The builder runs on each load, but the keeper survives a reload, so it is built the
            // first time only; without this check the second load would add another.
            if (keptRecorder == null)
            {
                var keep = s.CreateObject("keeper");
                keep.persistent = true;
                keptRecorder = keep.AddComponent<Recorder>();
            }
        });
        t.Loop.LoadSceneNow(0);
        var firstLevel = t.Scene.Find("level")!;
        var keeper = t.Scene.Find("keeper")!;
        t.Step();

        t.Loop.LoadScene(0);
        Assert.Same(firstLevel, t.Scene.Find("level")); // not before the end of the frame
        t.Step();

        Assert.Equal(2, builds);
        Assert.True(firstLevel.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, t.Scene.Find("keeper"));
        Assert.NotSame(firstLevel, t.Scene.Find("level"));
        keptRecorder!.log.Clear();
        t.Step();
        Assert.Contains("r.frame", keptRecorder.log);    // still updated in the new scene
    }

    [Fact]
    public void Templates_make_copies_and_pools_reuse_switched_off_ones()
    {
        var t = new TestLoop();
        int built = 0;
        // The build action runs once for each instance made, so the counter tells a fresh build
        // from a reused object.
        var template = new Template("coin", o => { built++; o.AddComponent<Recorder>(); t.Object("shine", o); });
        var pool = new ObjectPool(template);
        var a = pool.Get();
        var b = pool.Get();
        Assert.NotSame(a, b);
        Assert.Equal(2, built);
        Assert.Equal("shine", a.GetChild(0).name);
        // Switching an object off is what hands it back: the next Get returns it without another
        // build.
        a.SetActive(false);
        Assert.Same(a, pool.Get());
        Assert.Equal(2, built);
        // A copy goes through the template's build action again, which raises the count to 3.
        var copy = Template.Copy(b);
        Assert.Same(template, copy.template);
        Assert.Equal(3, built);
    }

    [Fact]
    public void Transforms_compose_through_the_hierarchy()
    {
        var t = new TestLoop();
        var p = t.Object("p");
        p.localPosition = new(1, 2, 0);
        p.localScale = new(2, 2, 1);
        p.localEulerAngles = new(0, 0, 90);
        var c = t.Object("c", p);
        c.localPosition = new(1, 0, 0);
        // The child's offset (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2), then
        // moved by the parent's (1, 2), which gives (1, 4).
        var w = c.position;
        Assert.Equal(1f, w.X, 4);
        Assert.Equal(4f, w.Y, 4);
        // Setting the world position has to undo the parent's transform; the local position that
        // lands on the origin is (-1, 0.5, 0).
        c.position = new(0, 0, 0);
        Assert.Equal(0f, c.position.X, 4);
        Assert.Equal(0f, c.position.Y, 4);
        Assert.Equal(90f, c.eulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 120, 270)]
    [InlineData(80, 0, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new(x, y, z));
        var q2 = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // Compares rotations, not angles, because several angle triples can describe one rotation.
        // A quaternion and its negative also mean the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, q2)) > 0.9999f);
    }
}
