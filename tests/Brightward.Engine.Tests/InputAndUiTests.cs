/*
 * Drives the engine's input, camera, audio and canvas UI through a TestLoop, with no window or
 * device. Pointer states are set on the loop's Input and take effect at the next step, whereas
 * text and keys sent to its UI act at once. Canvas, Widget and Tap build a small interface and
 * click on it. Screen y runs down from the top edge while world and canvas y run up, so many of
 * the expected numbers contain a flip.
 */
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Engine.Tests;

public class InputAndUiTests
{
    [Fact]
    public void Pointer_states_become_touch_phases()
    {
        var t = new TestLoop();
        var input = t.Loop.Input;
        var phases = new List<string>();
        // Adds one entry a frame, the first touch's phase or a dash for no touch. The state is set
        // before the step, because the step turns it into a touch.
        void Frame(bool down, float x)
        {
            input.SetPointer(down, new Vector2(x, 10));
            t.Step();
            phases.Add(input.touchCount == 0 ? "-" : input.GetTouch(0).phase.ToString());
        }
        // Holding at the same x is Stationary and going from 0 to 5 is Moved. The release shows as
        // Ended for one frame only, so the sixth call finds no touch.
        Frame(false, 0); Frame(true, 0); Frame(true, 0); Frame(true, 5); Frame(false, 5); Frame(false, 5);
        Frame(true, 1);
        input.CancelPointer();
        t.Step();
        phases.Add(input.touchCount == 0 ? "-" : input.GetTouch(0).phase.ToString());
        Assert.Equal(new[] { "-", "Began", "Stationary", "Moved", "Ended", "-", "Began", "Canceled" }, phases);
    }

    [Fact]
    public void Camera_maps_world_and_screen_both_ways()
    {
        var t = new TestLoop();
        var cam = t.Object("cam").AddComponent<Camera>();
        Assert.Same(cam, Camera.main);
        var s = cam.WorldToScreenPoint(new Vector3(0, 5, 0));
        // World y 5 is the top edge of the view, hence screen y 0, and world x 0 is the middle of
        // the 540 pixel width.
        Assert.Equal(new Vector3(270, 0, 0), s);
        var w = cam.ScreenToWorldPoint(new Vector2(540, 960));
        // The point is the bottom right corner. Half the view's height is 5 units, so half its
        // width is 5 * 540 / 960 = 2.8125.
        Assert.Equal(5f * 540 / 960, w.X, 4);
        Assert.Equal(-5f, w.Y, 4);
    }

    [Fact]
    public void The_camera_of_a_replaced_loop_is_not_main_the_new_loops_camera_is()
    {
        var old = new TestLoop();
        var oldCam = old.Object("cam").AddComponent<Camera>();
        Assert.Same(oldCam, Camera.main);
        // A new process of the game in the same one: the old scene is left as it was, nothing of it destroyed.
        var next = new TestLoop();
        // Making the second loop is enough to clear main although the old camera still exists, so
        // main depends on which loop is current.
        Assert.Null(Camera.main);
        var cam = next.Object("cam").AddComponent<Camera>();
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void The_log_of_sounds_played_keeps_the_latest_only()
    {
        var t = new TestLoop();
        var source = t.Object("speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip("tick", new float[64]);
        // At least two capacities' worth of entries must be dropped along the way, whatever the
        // capacity is.
        int plays = AudioSystem.PlayLogCapacity * 3 + 5;
        for (int i = 0; i < plays; i++)
        {
            // The pitch serves as a serial number, which lets the checks below tell which plays
            // were kept.
            source.pitch = i;
            source.Play();
        }
        var log = t.Loop.Audio.PlayLog;
        // A range, so the log is free to drop entries in blocks as long as at least half its
        // capacity stays.
        Assert.InRange(log.Count, AudioSystem.PlayLogCapacity / 2, AudioSystem.PlayLogCapacity);
        Assert.Equal(plays - 1, log[^1].pitch); // the latest last, in order
        // The n entries left must be the last n played: with 1000 plays and 200 kept, the first
        // one kept has pitch 800.
        Assert.Equal(plays - log.Count, log[0].pitch);
    }

    [Fact]
    public void A_clip_made_on_first_use_plays_and_ends_by_its_announced_length_and_is_made_once()
    {
        int made = 0;
        // 1000 samples at 1000 a second announce a length of one second, so the length is known
        // before the factory has run. The counter shows when and how often it does.
        var clip = new AudioClip("later", 1000, () => { made++; return new float[1000]; }, sampleRate: 1000);
        Assert.Equal(1f, clip.length);
        Assert.False(clip.ready);

        var t = new TestLoop();
        var source = t.Object("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        t.Step(30);
        Assert.True(source.isPlaying);
        t.Step(40);   // past its second: over, and nothing of the engine needed its samples
        Assert.False(source.isPlaying);
        Assert.Equal(0, made);

        clip.Prepare();
        Assert.True(clip.ready);
        // Two reads must give the same array, and the count below shows that they did not run the
        // factory again.
        Assert.Same(clip.samples, clip.samples);
        Assert.Equal(1, made);

        // Ten samples are announced and nine made. The mismatch can only show when the samples are
        // asked for, since the constructor does not run the factory.
        var wrong = new AudioClip("short", 10, () => new float[9]);
        Assert.Throws<InvalidOperationException>(() => wrong.samples);
    }

    /// <summary>
    /// Returns the root too, because widgets need it as their parent. The canvas with the higher
    /// order gets the pointer first.
    /// </summary>
    static (Canvas canvas, SceneObject root) Canvas(TestLoop t, int order = 0)
    {
        var root = t.Object("canvas");
        var c = root.AddComponent<Canvas>();
        c.sortingOrder = order;
        return (c, root);
    }

    /// <summary>
    /// Anchors and pivot are left at their defaults, which centre the widget, so pos is an offset
    /// from the middle of the canvas with y up.
    /// </summary>
    static T Widget<T>(TestLoop t, SceneObject parent, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var o = t.Object(typeof(T).Name, parent);
        var r = o.AddComponent<UIRect>();
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Each state gets a step of its own, so press and release fall in separate frames.
    /// </summary>
    static void Tap(TestLoop t, Vector2 screen)
    {
        t.Loop.Input.SetPointer(true, screen); t.Step();
        t.Loop.Input.SetPointer(false, screen); t.Step();
    }

    [Fact]
    public void Rectangles_anchor_in_the_canvas_and_scale_with_the_screen()
    {
        var t = new TestLoop();
        // Twice 540 by 960 in both directions, so one canvas unit is two pixels.
        t.Loop.Screen.width = 1080; t.Loop.Screen.height = 1920;
        var (_, root) = Canvas(t);
        var o = t.Object("r", root);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(1, 1);
        r.anchoredPosition = new Vector2(-10, -20);
        r.sizeDelta = new Vector2(100, 50);
        // The anchor is the canvas corner (540, 960). The offset puts the rectangle's top right at
        // (530, 940), and its size takes the lower left to (430, 890).
        Assert.Equal(new Rect(430, 890, 100, 50), r.rect);
        // x is 430 * 2 = 860. The top edge at 940 lies 20 units below the canvas top, which makes
        // y 40.
        Assert.Equal(new Rect(860, 40, 200, 100), r.screenRect);
        o.localScale = new Vector3(0.5f, 0.5f, 1);
        // Scaling is about the pivot, so the corner (530, 940) stays put: 530 - 50 = 480 and 940 -
        // 25 = 915.
        Assert.Equal(new Rect(480, 915, 50, 25), r.canvasRect);
        // Screen (960, 90) is canvas (480, 915), which is (-50, -25) from the pivot; dividing by
        // the scale of 0.5 gives the local point.
        Assert.Equal(new Vector2(-100, -50), r.ScreenPointToLocalPoint(new Vector2(960, 90)));
    }

    [Fact]
    public void Buttons_click_on_press_and_release_only_when_interactable_and_on_top()
    {
        var t = new TestLoop();
        var (_, root) = Canvas(t);
        var b = Widget<Button>(t, root, Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        b.onClick += () => clicks++;
        var centre = new Vector2(270, 480);
        Tap(t, centre);
        Assert.Equal(1, clicks);
        Tap(t, new Vector2(10, 10));
        Assert.Equal(1, clicks);
        b.interactable = false;
        Tap(t, centre);
        Assert.Equal(1, clicks);
        b.interactable = true;

        var (_, modal) = Canvas(t, order: 10);
        var panel = t.Object("panel", modal);
        panel.AddComponent<UIRect>().Fill();
        // The image handles no clicks itself. Being a raycast target that fills the canvas in
        // front is enough to keep the press from the button.
        panel.AddComponent<Image>().raycastTarget = true;
        Tap(t, centre);
        Assert.Equal(1, clicks);
        modal.SetActive(false);
        Tap(t, centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Text_inputs_take_focus_typing_backspace_tab_and_enter()
    {
        var t = new TestLoop();
        var (_, root) = Canvas(t);
        var email = Widget<TextInput>(t, root, new Vector2(0, 100), new Vector2(300, 60));
        var pass = Widget<TextInput>(t, root, new Vector2(0, -100), new Vector2(300, 60));
        email.tabIndex = 0; pass.tabIndex = 1;
        pass.masked = true;
        var ended = new List<string>();
        email.onEndEdit += s => ended.Add("email:" + s);
        string? submitted = null;
        pass.onSubmit += s => submitted = s;

        // The email field sits 100 units above the middle, so its centre is at screen y 480 - 100
        // = 380.
        Tap(t, new Vector2(270, 380));
        Assert.True(email.isFocused);
        t.Loop.UI.TypeText("a@b.cx");
        t.Loop.UI.PressKey(UIKey.Backspace);
        t.Loop.UI.PressKey(UIKey.Tab);
        Assert.True(pass.isFocused);
        // The escape takes exactly four hex digits, so this is p, w, a control character and d.
        // The control character is dropped, which leaves three bullets on show and pwd as the
        // text.
        t.Loop.UI.TypeText("pw\u0001d");
        Assert.Equal("\u2022\u2022\u2022", pass.displayText);
        t.Loop.UI.PressKey(UIKey.Enter);
        Assert.Equal("a@b.c", email.text);
        Assert.Equal(new[] { "email:a@b.c" }, ended);
        Assert.Equal("pwd", submitted);
        // Enter submits the field and gives up the focus as well.
        Assert.Null(t.Loop.UI.focused);
    }

    [Fact]
    public void Shift_tab_moves_back_through_the_fields_in_reading_order_and_every_key_is_announced()
    {
        var t = new TestLoop();
        var (_, root) = Canvas(t);
        var first = Widget<TextInput>(t, root, new Vector2(0, 200), new Vector2(300, 60));
        var second = Widget<TextInput>(t, root, new Vector2(0, 0), new Vector2(300, 60));
        var third = Widget<TextInput>(t, root, new Vector2(0, -200), new Vector2(300, 60));
        first.tabIndex = 0; second.tabIndex = 1; third.tabIndex = 2;
        var keys = new List<UIKey>();
        t.Loop.UI.keyPressed += keys.Add;
        t.Step();

        t.Loop.UI.PressKey(UIKey.BackTab);     // from nowhere: the last field
        Assert.Same(third, t.Loop.UI.focused);
        t.Loop.UI.PressKey(UIKey.BackTab);
        Assert.Same(second, t.Loop.UI.focused);
        t.Loop.UI.PressKey(UIKey.BackTab);
        t.Loop.UI.PressKey(UIKey.BackTab);     // round from the first to the last
        Assert.Same(third, t.Loop.UI.focused);
        t.Loop.UI.PressKey(UIKey.Tab);         // and forward round to the first
        Assert.Same(first, t.Loop.UI.focused);
        t.Loop.UI.PressKey(UIKey.Escape);
        Assert.Null(t.Loop.UI.focused);

        // The first press counts too, although no field had the focus when it was made.
        Assert.Equal([UIKey.BackTab, UIKey.BackTab, UIKey.BackTab, UIKey.BackTab, UIKey.Tab, UIKey.Escape], keys);
    }
}
