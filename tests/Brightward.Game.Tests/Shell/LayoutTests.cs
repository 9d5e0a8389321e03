/*
 * Plays turns through a LookRig, reads back the screen rectangles of what is drawn, and compares
 * them in pixels with the window and the two strips. Widgets gathers the visible interface parts,
 * and Bands reduces them to two edges: the field must stay below the first and above the second.
 * FieldPieces lists the field's drawn things afresh at each call, so the played test calls it
 * after each stepped frame while pieces move and pop-ups come and go. Rectangles have y growing
 * downwards, so yMin is a piece's upper edge.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Progression;
using Brightward.Game.Scene;

namespace Brightward.Game.Tests.Shell;

/// <summary>
/// Nothing of the field is off screen or under the head-up strip or the settings strip, in turns played by touch:
/// the wall, every medallion, every "+N", every flower and obstacle, the ricochet points and their pop-ups. And the
/// head-up strip's own widgets lie inside the window without covering one another.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// The window size the screen rectangles are measured in; it has to match the rig's window, or
    /// the right-hand and bottom limits below mean nothing.
    /// </summary>
    const float W = 540, H = 960;

    /// <summary>The bottom of the head-up strip and the top of the settings strip's buttons, screen pixels.</summary>
    static (float hudBottom, float stripTop) Bands(Brightward.Engine.Scene scene)
    {
        var hud = scene.Find("HudCanvas")!.FindChild("HudTop")!;
        // The lowest edge among the drawn widgets is taken, so the deepest one sets the limit. Max
        // throws on an empty list, so a head-up strip with nothing drawn fails here.
        float hudBottom = Widgets(hud).Max(r => r.rect.yMax);
        var strip = scene.Find("ShellCanvas")!;
        // Restricted to widgets whose own name ends in "Button", so a backdrop or other wide
        // widget on the same canvas can't pull this edge up the screen.
        float stripTop = Widgets(strip).Where(w => w.name.EndsWith("Button", StringComparison.Ordinal)).Min(r => r.rect.yMin);
        return (hudBottom, stripTop);
    }

    /// <summary>The drawn widgets (an image or a text) under <paramref name="root"/> that are switched on.</summary>
    static List<(string name, Rect rect)> Widgets(SceneObject root)
    {
        var found = new List<(string, Rect)>();
        foreach (var rect in root.GetComponentsInChildren<UIRect>())
        {
            // An object counts when it has an enabled image that isn't fully transparent, or an
            // enabled text that isn't empty. An inactive parent rules it out too, through
            // activeInHierarchy.
            var o = rect.sceneObject;
            if (!o.activeInHierarchy) continue;
            bool drawn = o.GetComponent<Image>() is { enabled: true } image && image.color.a > 0
                || o.GetComponent<Text>() is { enabled: true } text && text.text.Length > 0;
            if (drawn) found.Add((o.name, rect.screenRect));
        }
        return found;
    }

    /// <summary>Everything of the field drawn this frame, by what it is.</summary>
    static IEnumerable<(string what, Rect rect)> FieldPieces(LookRig rig)
    {
        var scene = rig.Play.T.Scene;
        var wall = rig.Wall;
        if (wall.wallBackground is { enabled: true } band) yield return ("wall band", LookRig.Drawn(band));
        // Segments at the parked position are out of use, and their place would be reported as a
        // fault. The comparison is exact, so a segment moved even slightly away from it is
        // measured.
        foreach (var segment in wall.walls)
            if (segment.position != BorderWallController.ParkedPosition && segment.GetComponent<SpriteRenderer>() is { } sr)
                yield return ("wall segment", LookRig.Drawn(sr));
        // A corner scaled to zero on either axis has no area to see, and the product of the two
        // scales catches both cases.
        foreach (var corner in new[] { wall.topLeftObject, wall.topRightObject, wall.botRightObject, wall.botLeftObject })
            if (corner?.GetComponent<SpriteRenderer>() is { enabled: true } sr && corner.lossyScale.X * corner.lossyScale.Y != 0)
                yield return ("wall corner", LookRig.Drawn(sr));
        // A medallion at 5% of full width or less is too small to count as shown, so the start of
        // growing and the end of shrinking are left out.
        foreach (var m in scene.AllObjects().Select(o => o.GetComponent<PickUpMedallion>()).OfType<PickUpMedallion>())
            if (m.sceneObject.activeInHierarchy && m.spriteRenderer is { enabled: true } sr && m.transform.lossyScale.X > 0.05f)
                yield return ("medallion " + m.sceneObject.name, LookRig.Drawn(sr));
        // A pop-up is measured by its "Glow" child, not by its own object; one without that child
        // yields nothing.
        foreach (var popUp in scene.FindAllWithTag(Brightward.Game.Turn.GameManager.ScoreObjectTag))
            if (popUp.activeInHierarchy && popUp.lossyScale.X > 0.05f && popUp.FindChild("Glow")?.GetComponent<SpriteRenderer>() is { } glow)
                yield return ("+N pop-up", LookRig.Drawn(glow));
        foreach (var f in scene.AllObjects().Where(o => o.activeInHierarchy && o.GetComponent<PointPickupController>() != null))
            yield return ("flower", LookRig.Drawn(f.GetComponent<SpriteRenderer>()!));
        // Only tagged objects without a parent are taken, so tagged parts of a larger obstacle
        // aren't measured on their own.
        foreach (var o in scene.AllObjects().Where(o => o.activeInHierarchy && o.tag == BorderWallController.ObstacleTag && o.parent == null))
            if (o.GetComponent<SpriteRenderer>() is { } sr) yield return ("obstacle", LookRig.Drawn(sr));
        foreach (var p in scene.AllObjects().Where(o => o.activeInHierarchy && o.GetComponent<ScorePointAnimationController>() != null))
            yield return ("points pop-up", p.GetComponent<UIRect>()!.screenRect);
        if (scene.Find("RicochetCanvas")?.FindChild("RicochetScore") is { activeInHierarchy: true } score)
            yield return ("ricochet points", score.GetComponent<UIRect>()!.screenRect);
    }

    [Theory]
    [InlineData(GameMode.Phase2, 11)]
    [InlineData(GameMode.Phase2, 23)]
    [InlineData(GameMode.Ricochet, 11)]
    [InlineData(GameMode.Ricochet, 23)]
    public void Every_piece_of_played_turns_lies_in_the_window_between_the_head_up_and_settings_strips(GameMode mode, int seed)
    {
        using var rig = new LookRig(mode, seed);
        var (hudBottom, stripTop) = Bands(rig.Play.T.Scene);
        // These ranges check the measurement itself: a head-up bottom near 0 or a strip top near
        // 960 would make the band so wide that the later check proves little.
        Assert.InRange(hudBottom, 60, 200);
        Assert.InRange(stripTop, 800, 950);

        var faults = new List<string>();
        var seen = new HashSet<string>();
        int wins = 0;
        Brightward.Game.Events.ScoreEvent.Instance.Subscribe(rig.Play.T.Add<GameTestLoop.Host>("wins"), (_, _, _, _) => wins++);

        void Look()
        {
            foreach (var (what, r) in FieldPieces(rig))
            {
                // Keeps the first word as the kind, so "medallion" plus an object name becomes
                // "medallion" and "+N pop-up" becomes "+N". The assertions at the end look for
                // these short forms.
                seen.Add(what.Split(' ')[0]);
                // Half a pixel of rounding is not a fault.
                if (r.xMin < -0.5f || r.xMax > W + 0.5f || r.yMin < hudBottom - 0.5f || r.yMax > stripTop + 0.5f)
                    faults.Add($"frame {rig.Play.T.Loop.Clock.frameCount}: {what} at {r}");
            }
        }

        // If no puck comes the loop ends early without failing; the checks on what was seen and on
        // wins then decide whether enough was played.
        for (int turn = 0; turn < 5; turn++)
        {
            if (!rig.WaitForPuck()) break;
            // Let the gaps open and their medallions land before the flick.
            for (int i = 0; i < 24; i++) { rig.Step(); Look(); }
            // Aimed after the waiting frames, because the gap or flower to aim at is read from the
            // field as it stands now.
            rig.Flick(rig.Aim());
            for (int i = 0; i < 90; i++) { rig.Step(); Look(); }
        }

        // Faults are gathered over the whole run and reported together, up to 20. The text holds
        // the frame number, so a piece that stays outside gives one entry per frame.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(20)));
        Assert.Contains("wall", seen);
        Assert.Contains("medallion", seen);
        Assert.True(wins > 0, "no turn scored: nothing was collected to show");
        if (mode == GameMode.Ricochet)
        {
            Assert.Contains("flower", seen);
            Assert.Contains("obstacle", seen);
            Assert.Contains("ricochet", seen);
        }
        else Assert.Contains("+N", seen);
    }

    [Fact]
    public void A_win_beyond_the_wall_shows_its_pop_up_whole_inside_the_field()
    {
        using var rig = new LookRig(GameMode.Phase2);
        var (hudBottom, stripTop) = Bands(rig.Play.T.Scene);
        // The play area as a screen rectangle, to compare with the pop-ups' rectangles in the same
        // units.
        var area = BorderWallController.playAreaRect;
        var field = LookRig.Screen(area.center, area.size);

        // Wins at the top-right and bottom-left gaps' far side, and in the middle of the right wall.
        foreach (var at in new[] { new Vector2(2.7f, 3.6f), new Vector2(-2.7f, -4.3f), new Vector2(2.75f, 0f) })
        {
            // Raising the event directly puts the win exactly where it is wanted, without having
            // to play a turn to that spot.
            Brightward.Game.Events.ScoreEvent.Instance.Raise(2, at, false, false);
            rig.Step(6);
            // The radius leaves room for a pop-up shifted inwards: one moved 0.7 left and 0.6 down
            // is about 0.92 away and still counts. The three places lie more than 1.2 apart, so a
            // pop-up at one isn't taken for another's.
            var shown = rig.Play.T.Scene.FindAllWithTag(Brightward.Game.Turn.GameManager.ScoreObjectTag)
                .Where(p => p.activeInHierarchy && Vector2.Distance(new Vector2(p.position.X, p.position.Y), at) < 1.2f).ToList();
            Assert.NotEmpty(shown);
            foreach (var p in shown)
            {
                var r = LookRig.Drawn(p.FindChild("Glow")!.GetComponent<SpriteRenderer>()!);
                Assert.True(r.xMin >= field.xMin - 0.5f && r.xMax <= field.xMax + 0.5f && r.yMin >= field.yMin - 0.5f && r.yMax <= field.yMax + 0.5f,
                    $"pop-up at {r}, field {field}");
            }
            rig.Step(60);
        }
        // With the field itself between the strips, a pop-up inside the field is clear of them as
        // well.
        Assert.True(field.yMin > hudBottom && field.yMax < stripTop);
    }

    [Theory]
    [InlineData(GameMode.Phase2)]
    [InlineData(GameMode.Ricochet)]
    public void The_head_up_strips_widgets_lie_in_the_window_and_cover_none_of_each_other(GameMode mode)
    {
        using var rig = new LookRig(mode);
        rig.Step(4);
        var strip = rig.Play.T.Scene.Find("HudCanvas")!.FindChild("HudTop")!.FindChild("HudStrip")!;
        var top = rig.Play.T.Scene.Find("HudCanvas")!.FindChild("HudTop")!;
        // This covers all drawn widgets at any depth, while the overlap check below takes just the
        // strip's direct children, since a fill lies over its own track by design.
        foreach (var (name, r) in Widgets(top))
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= W && r.yMax <= H, $"{name} at {r}");

        // The strip's own items, each with its fill or track counted as one.
        var items = strip.Children.Where(c => c.activeInHierarchy)
            .Select(c => (c.name, rect: c.GetComponent<UIRect>()!.screenRect)).ToList();
        // Guards against an almost empty strip, in which the pair loop would pass with little to
        // compare.
        Assert.True(items.Count >= 6, string.Join(", ", items.Select(i => i.name)));
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i].rect, items[j].rect);
                // Strict comparisons let neighbours touch: if one ends at x = 100 and the next
                // starts at 100, then 100 < 100 is false and there is no overlap.
                bool overlap = a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
                Assert.False(overlap, $"{items[i].name} {a} covers {items[j].name} {b}");
            }
    }
}
