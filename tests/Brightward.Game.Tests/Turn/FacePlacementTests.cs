/*
 * Checks where GameManager puts the happy and angry faces and how FaceController shows a face. The
 * placement tests call GetRandomFacePlacement on a lone manager, or PlaceFaces in the play scene
 * that PlayRig builds, and compare the positions with the allowed area and distance. The display
 * tests put a SpriteRenderer and a FaceController on one object, raise a mode change or start a
 * fade, and read the sprite, scale or opacity that results.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Turn;

public class FacePlacementTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)] // clamped to 1
    public void Placement_keeps_inside_the_padded_area(float padding)
    {
        var t = new GameTestLoop();
        // A fixed seed gives the same 200 draws on every run.
        Rng.Seed(3);
        var gm = t.Add<GameManager>("gm");
        gm.facePlacementPadding = padding;
        var area = Rect.MinMax(-2, -4, 2, 2);
        float p = Math.Clamp(padding, 0, 1);
        // Padding moves each edge towards the centre by that share of half the size, here 2 across
        // and 3 up. Padding 0.5 leaves -1..1 by -2.5..0.5, and padding 1 leaves the single point
        // (0, -1).
        var inner = Rect.MinMax(-2 + 2 * p, -4 + 3 * p, 2 - 2 * p, 2 - 3 * p);

        for (int i = 0; i < 200; i++)
        {
            var q = gm.GetRandomFacePlacement(area);
            Assert.InRange(q.X, inner.xMin - 1e-5f, inner.xMax + 1e-5f);
            Assert.InRange(q.Y, inner.yMin - 1e-5f, inner.yMax + 1e-5f);
        }
        // The manager is destroyed and a frame is stepped so that it does not outlive the test.
        gm.sceneObject.Destroy();
        t.Step();
    }

    [Fact]
    public void Faces_are_placed_at_least_the_minimum_distance_apart_in_the_wall_area()
    {
        using var rig = new PlayRig(2);
        var gm = rig.Gm;
        var area = rig.Refs.borderWall.GetPlayAreaRect();

        // Positions are drawn at random, so one placement would prove little; each of the 50 must
        // keep both the distance and the area.
        for (int i = 0; i < 50; i++)
        {
            gm.PlaceFaces();
            Assert.True(Vector3.Distance(gm.smileyFace!.position, gm.angryFace!.position) >= gm.minDistanceBetweenFaces);
            Assert.True(area.Contains(gm.smileyFace.position) && area.Contains(gm.angryFace.position));
            Assert.Equal(0f, gm.smileyFace.position.Z);
        }
    }

    [Fact]
    public void Placement_ends_even_when_the_area_cannot_hold_the_distance()
    {
        using var rig = new PlayRig(2);
        rig.Gm.facePlacementPadding = 1f; // both faces at the centre, always
        rig.Gm.PlaceFaces();

        // The two faces share one point, so the minimum distance was given up and a message logged
        // instead of the search going on for ever.
        Assert.Equal(rig.Gm.smileyFace!.position, rig.Gm.angryFace!.position);
        Assert.Contains(rig.T.Log.Messages, m => m.Contains("too small", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(GameMode.Phase1, "happy1")]
    [InlineData(GameMode.Phase2, "happy2")]
    [InlineData(GameMode.Ricochet, "happy2")]
    public void Mode_change_shows_the_face_picture_of_the_mode(GameMode mode, string expected)
    {
        var t = new GameTestLoop();
        var o = t.Object("face");
        var sr = o.AddComponent<SpriteRenderer>();
        var face = o.AddComponent<FaceController>();
        face.faceSprites = new[] { "happy1", "happy2" };

        // No frame is stepped after this, so the face must change its sprite while the event is
        // being raised. Phase1 takes the first picture, the other two modes the second.
        GameModeChangedEvent.Instance.Raise(mode, 0);

        Assert.Equal(expected, sr.sprite);
    }

    [Fact]
    public void A_face_fades_in_holds_and_fades_out_within_its_times()
    {
        var t = new GameTestLoop();
        var o = t.Object("face");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.color = Color.white.WithAlpha(0);
        var face = o.AddComponent<FaceController>();
        face.animationTime = 0.25f;
        t.Step();

        face.AppearThenVanish(0.5f);
        // The shown scale is set by the call itself, before any frame runs.
        Assert.Equal(new Vector3(FaceController.ShownScale), o.localScale);
        t.Step(20, 1f / 64); // 0.3125 s: faded in
        Assert.Equal(1f, sr.color.a);
        t.Step(20, 1f / 64); // 0.625 s: still held
        Assert.Equal(1f, sr.color.a);
        t.Step(30, 1f / 64); // 1.09 s: faded out
        // The fade-out ends at 0.25 + 0.5 + 0.25 = 1 s, and 70 frames of 1/64 s reach just past
        // it.
        Assert.Equal(0f, sr.color.a);
    }
}
