/*
 * Checks how the loop runs routines, which are iterators that yield a Wait or null: starting,
 * resuming on the right frame, nesting, stopping and failing. StartRoutine runs the iterator at
 * once up to its first wait, and after that each stepped frame may resume it. The Log helper
 * writes entries such as "a:resumed@5", so a test can read the exact frame from the text. Two
 * tests also cover the clock under long runs, the cap on the frame delta and the fixed physics
 * step.
 */
using Brightward.Engine;

namespace Brightward.Engine.Tests;

public class RoutineTests
{
    sealed class Host : Component { }

    /// <summary>
    /// Writes one start entry and one entry per resume, so a full run leaves repeats + 1 entries.
    /// As an iterator it logs nothing until a routine first advances it.
    /// </summary>
    static IEnumerator<Wait?> Log(List<string> log, string name, Wait? wait, int repeats = 1)
    {
        log.Add($"{name}:start@{GameTime.frameCount}");
        for (int i = 0; i < repeats; i++)
        {
            yield return wait;
            log.Add($"{name}:resumed@{GameTime.frameCount}");
        }
    }

    /// <summary>
    /// At 0.1 s per frame a wait of 0.5 s takes 5 frames. A time scale of 0.5 doubles that to 10
    /// for scaled seconds, while frame and real-time waits ignore the scale, even at 0.
    /// </summary>
    [Theory]
    // wait kind, time scale, frames to the first resume at 0.1 s per frame
    [InlineData("frame", 1f, 1)]
    [InlineData("frame", 0f, 1)]
    [InlineData("seconds", 1f, 5)]
    [InlineData("real", 1f, 5)]
    [InlineData("real", 0f, 5)]
    [InlineData("seconds", 0.5f, 10)]
    public void Waits_resume_on_their_own_clock(string kind, float timeScale, int frames)
    {
        var t = new TestLoop();
        var h = t.Object().AddComponent<Host>();
        t.Loop.Clock.timeScale = timeScale;
        var log = new List<string>();
        Wait? w = kind switch { "frame" => Wait.Frame, "seconds" => Wait.Seconds(0.5f), _ => Wait.RealSeconds(0.5f) };
        var r = h.StartRoutine(Log(log, "a", w));
        Assert.Equal(new[] { "a:start@0" }, log);    // runs at once up to its first wait
        // The cap of 40 frames lets a wait that never resumes fail the check below instead of
        // hanging the test.
        for (int i = 1; i <= 40 && r.IsRunning; i++) t.Step(1, 0.1f);
        Assert.Equal($"a:resumed@{frames}", log[^1]);
        Assert.Equal(RoutineStatus.Finished, r.Status);
    }

    [Fact]
    public void Seconds_wait_never_resumes_while_time_stands_still()
    {
        var t = new TestLoop();
        var h = t.Object().AddComponent<Host>();
        t.Loop.Clock.timeScale = 0;
        var log = new List<string>();
        var r = h.StartRoutine(Log(log, "a", Wait.Seconds(0.1f)));
        // Ten seconds of real time pass here, but at scale 0 the scaled clock does not advance, so
        // only the start entry may exist.
        t.Step(100, 0.1f);
        Assert.True(r.IsRunning);
        Assert.Single(log);
    }

    [Fact]
    public void Condition_is_checked_once_per_frame()
    {
        var t = new TestLoop();
        var h = t.Object().AddComponent<Host>();
        int checks = 0;
        bool open = false;
        var r = h.StartRoutine(Until());
        IEnumerator<Wait?> Until() { yield return Wait.Until(() => { checks++; return open; }); }
        t.Step(3);
        // One check per stepped frame: starting the routine does not evaluate the condition, or
        // the count would be 4.
        Assert.Equal(3, checks);
        open = true;
        t.Step();
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Switching_the_object_off_stops_routines_but_disabling_the_component_does_not()
    {
        var t = new TestLoop();
        var o = t.Object();
        var h = o.AddComponent<Host>();
        var log = new List<string>();
        var a = h.StartRoutine(Log(log, "a", Wait.Frame, repeats: 100));
        // Disabling only the component leaves its routines running; the two resumes counted below
        // come after this line.
        h.enabled = false;
        t.Step(2);
        Assert.True(a.IsRunning);
        o.SetActive(false);
        Assert.Equal(RoutineStatus.Stopped, a.Status);
        o.SetActive(true);
        // Switching the object back on does not revive the stopped routine, so these frames must
        // add no entries.
        t.Step(2);
        Assert.Equal(3, log.Count); // start + two resumes before the switch-off

        var b = h.StartRoutine(Log(log, "b", Wait.Frame, repeats: 100));
        h.sceneObject.Destroy();
        // Destroy is deferred to the end of the frame, so one step is needed before the routine
        // counts as stopped.
        t.Step();
        Assert.Equal(RoutineStatus.Stopped, b.Status);
        h.StopRoutine(b); // stopping a stopped routine does nothing
    }

    [Fact]
    public void A_routine_that_switches_its_own_object_off_ends_quietly()
    {
        var t = new TestLoop();
        var o = t.Object();
        var h = o.AddComponent<Host>();
        // The routine is stopped from inside its own code. It therefore ends as Stopped, not
        // Finished, even though nothing follows the call.
        IEnumerator<Wait?> SelfOff() { yield return null; o.SetActive(false); }
        var r = h.StartRoutine(SelfOff());
        t.Step(2);
        Assert.Equal(RoutineStatus.Stopped, r.Status);
        Assert.Empty(t.Loop.Errors);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_parent_resumes_when_they_finish()
    {
        var t = new TestLoop();
        var h = t.Object().AddComponent<Host>();
        var log = new List<string>();
        IEnumerator<Wait?> Parent()
        {
            log.Add($"parent@{GameTime.frameCount}");
            // The child runs as part of the parent: it starts in the same frame, and the parent
            // goes on in the very frame the child ends, frame 2.
            yield return Wait.For(Log(log, "child", Wait.Frame, repeats: 2));
            log.Add($"parent-after@{GameTime.frameCount}");
            var other = h.StartRoutine(Log(log, "other", Wait.Frame, repeats: 3));
            // Waiting for a routine that was started separately is different: other ends in frame
            // 5 and the parent resumes one frame later, in 6.
            yield return Wait.For(other);
            log.Add($"parent-end@{GameTime.frameCount}");
        }
        h.StartRoutine(Parent());
        t.Step(10);
        Assert.Equal(new[]
        {
            "parent@0", "child:start@0", "child:resumed@1", "child:resumed@2", "parent-after@2",
            "other:start@2", "other:resumed@3", "other:resumed@4", "other:resumed@5", "parent-end@6",
        }, log);
    }

    [Fact]
    public void A_failing_routine_is_reported_without_stopping_the_frame()
    {
        // Uses a bare GameLoop because TestLoop throws on any reported error, and here the error
        // is the expected result.
        var loop = new GameLoop();
        Platform.UseHeadless();
        var errors = new List<string>();
        loop.ErrorReported += (what, _) => errors.Add(what);
        var h = loop.Scene.CreateObject("o").AddComponent<Host>();
        IEnumerator<Wait?> Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = h.StartRoutine(Bad());
        var log = new List<string>();
        h.StartRoutine(Log(log, "good", Wait.Frame, 2));
        // The failure comes in the first of these frames; the second routine still gets both
        // resumes, which with its start entry makes 3.
        loop.Step(1f / 60, 3);
        Assert.Equal(RoutineStatus.Faulted, r.Status);
        Assert.Single(errors);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_thousand_frames_with_a_fixed_delta_keep_exact_counts()
    {
        var t = new TestLoop();
        var o = t.Object();
        var rec = o.AddComponent<Recorder>();
        var h = o.AddComponent<Host>();
        var ticks = new List<long>();
        // At 0.02 s per frame each wait takes 50 frames, so 1000 frames give 20 ticks, the first
        // at frame 50. Any drift in the sums would shift these counts.
        IEnumerator<Wait?> EverySecond() { while (true) { yield return Wait.Seconds(1f); ticks.Add(GameTime.frameCount); } }
        h.StartRoutine(EverySecond());
        t.Step(1000, 0.02f);
        Assert.Equal(1000, rec.log.Count(x => x == "r.frame"));
        Assert.Equal(999, rec.log.Count(x => x == "r.physics")); // the first frame's step came before its first run
        Assert.Equal(20, ticks.Count);
        Assert.Equal(50, ticks[0]);
        Assert.Equal(1000, t.Loop.Clock.frameCount);
        Assert.Equal(20.0, t.Loop.Clock.time, 4);
    }

    [Fact]
    public void Frame_delta_is_capped_and_physics_reads_the_fixed_step()
    {
        var t = new TestLoop();
        var seen = new List<float>();
        t.Object().AddComponent(new Probe(seen));
        t.Step(1, 0.02f); // first run
        seen.Clear();
        // A frame of 5 s is cut to 1/3 s, which bounds the number of physics steps it can cause.
        t.Step(1, 5f);
        Assert.Equal(1f / 3f, t.Loop.Clock.unscaledDeltaTime, 6);
        // The last entry comes from OnFrame; those before it come from the physics steps that run
        // ahead of it in the same frame.
        Assert.All(seen.Take(seen.Count - 1), d => Assert.Equal(0.02f, d));
        // 0.3333 / 0.02 is 16.67, so 16 whole steps fit and the rest is left over.
        Assert.Equal(16, seen.Count - 1); // 0.333 s of 0.02 s steps
        Assert.Equal(1f / 3f, seen[^1], 6);
    }

    /// <summary>
    /// Both handlers read the same GameTime.deltaTime, which gives the fixed step during physics
    /// and the frame's delta otherwise.
    /// </summary>
    sealed class Probe(List<float> seen) : Component
    {
        protected internal override void OnPhysicsStep() => seen.Add(GameTime.deltaTime);
        protected internal override void OnFrame() => seen.Add(GameTime.deltaTime);
    }

    /// <summary>A step loop of the kind animations run: add the frame's delta, step, until the time is reached.</summary>
    static IEnumerator<Wait?> Steps(float seconds)
    {
        float counter = 0f;
        while (!Wait.Reached(counter, seconds))
        {
            // The delta is added before yielding, so the frame that starts the loop already
            // counts. At 1/60 s, 0.1 s takes 6 additions, and the loop ends on its sixth resume.
            counter += GameTime.deltaTime;
            yield return null;
        }
    }

    // Grow, hold, shrink: 0.1 + 0.3 + 0.1 s. Each wait ends in the frame that brings its last delta, so the
    // whole ends after exactly 0.5 s of frames, whatever float rounding does to the sums.
    [Theory]
    [InlineData(1f / 60f, 30)]
    [InlineData(0.0166667f, 30)]   // the window's fixed step, 166,667 ticks
    [InlineData(0.02f, 25)]
    [InlineData(0.05f, 10)]
    [InlineData(1f / 30f, 15)]
    public void Waits_that_follow_an_animation_end_to_the_frame(float dt, int frames)
    {
        var t = new TestLoop();
        var h = t.Object().AddComponent<Host>();
        long ended = -1;
        IEnumerator<Wait?> Show()
        {
            yield return Wait.For(Steps(0.1f));
            yield return Wait.Seconds(0.3f);
            yield return Wait.For(Steps(0.1f));
            ended = GameTime.frameCount;
        }
        // StartRoutine runs Show at once, and Show reads GameTime.deltaTime, so a frame of length
        // dt has to come first.
        t.Step(1, dt);
        long start = GameTime.frameCount;
        h.StartRoutine(Show());
        // Two spare frames let a late ending show up as a wrong frame count instead of leaving
        // ended at -1.
        t.Step(frames + 2, dt);

        Assert.Equal(frames, ended - start);
    }

    [Fact]
    public void A_loop_that_still_steps_when_its_counter_equals_its_time_ends_a_frame_late()
    {
        // The fault the rule above removes: 6 deltas of 1/60 s reach 0.1 s, and a loop on counter <= time steps once more.
        var t = new TestLoop();
        var h = t.Object().AddComponent<Host>();
        long ended = -1;
        IEnumerator<Wait?> Late()
        {
            float counter = 0f;
            while (counter <= 0.1f) { counter += GameTime.deltaTime; yield return null; }
            ended = GameTime.frameCount;
        }
        IEnumerator<Wait?> OnTime()
        {
            yield return Wait.For(Steps(0.1f));
            ended = GameTime.frameCount;
        }
        t.Step();
        long start = GameTime.frameCount;
        h.StartRoutine(Late());
        t.Step(10);
        long late = ended - start;
        // Both routines write to ended, so the second starts only after the first has finished and
        // its result has been saved in late.
        start = GameTime.frameCount;
        h.StartRoutine(OnTime());
        t.Step(10);

        Assert.Equal(7, late);
        Assert.Equal(6, ended - start);
    }
}
