/*
 * Checks three effects on the field: a corner mask that needs two overlapping wall masks, a fake
 * gap that reverses the puck's next squash, and a shine whose box has no size. The mask and shine
 * tests build their objects by hand in a GameTestLoop, while the fake gap test needs the play
 * scene and so uses PuckRig. Objects are moved by setting their position, and the loop must then
 * be stepped before a contact shows in the result.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Pieces;

namespace Brightward.Game.Tests.Pieces;

public class PuckFieldEffectTests
{
    [Fact]
    public void The_corner_mask_shows_only_while_two_wall_masks_overlap_it()
    {
        var t = new GameTestLoop();
        var widgetObj = t.Object("widget");
        widgetObj.AddComponent<SpriteMask>();
        var widget = widgetObj.AddComponent<CornerWidgetController>();
        widgetObj.AddComponent<CircleCollider>().isTrigger = true;
        // Both masks start 5 units out, so each overlap begins by a move that the test controls.
        var a = WallMask(t, new Vector3(5, 0, 0));
        var b = WallMask(t, new Vector3(-5, 0, 0));
        t.Step();

        a.position = Vector3.Zero;
        t.Step(2);
        Assert.False(widget.spriteMask!.enabled);
        b.position = Vector3.Zero;
        t.Step(2);
        Assert.True(widget.spriteMask.enabled);
        a.position = new Vector3(5, 0, 0);
        t.Step(2);
        Assert.False(widget.spriteMask.enabled);
        // Leaving must lower the count by exactly one, from 2 to 1, or later overlaps would switch
        // the mask wrongly.
        Assert.Equal(1, widget.numColliding);
    }

    static SceneObject WallMask(GameTestLoop t, Vector3 at)
    {
        var o = t.Object("mask");
        o.tag = CornerWidgetController.WallMaskTag;
        o.position = at;
        o.AddComponent<Body>(); // a trigger meets only a moving body
        o.AddComponent<CircleCollider>().isTrigger = true;
        return o;
    }

    [Fact]
    public void A_fake_gap_sends_the_next_squash_back_and_a_placement_clears_it()
    {
        using var rig = new PuckRig();
        rig.Place(new Vector3(0, -1, 0));
        var puck = rig.Puck;
        var faker = rig.T.Object("faker").AddComponent<GapFaker>();
        faker.sceneObject.AddComponent<CircleCollider>().isTrigger = true;
        // The faker starts 2 units below the puck and a frame passes, so the contact begins only
        // when it is moved.
        faker.sceneObject.position = new Vector3(0, -3, 0);
        rig.Step();
        faker.sceneObject.position = new Vector3(0, -1, 0); // the fake gap comes over the puck
        rig.Step(2);
        Assert.Equal(PuckController.FakeGapLayer, puck.sceneObject.layer);

        rig.T.Run(puck.CollisionSquish(new Vector2(0, 0), new Vector2(0, 2)));
        rig.Step(2);
        Assert.InRange(puck.rigidBody!.velocity.Y, -2f, -1.9f); // sent back (less a step of drag)

        // The faker is not moved away first; placing the puck on the same spot must still bring
        // the layer back to 0.
        rig.Place(new Vector3(0, -1, 0));
        Assert.Equal(0, puck.sceneObject.layer);
    }

    [Fact]
    public void A_shine_whose_box_is_a_point_stays_put()
    {
        var t = new GameTestLoop();
        var shine = t.Add<ShinePuck>("shine");
        // Minimum, maximum and end position coincide, so there is no distance to travel. A
        // division by that distance would give NaN and fail the comparison below.
        shine.minX = shine.maxX = 0.1f;
        shine.minY = shine.maxY = -0.1f;
        shine.endPosition = new Vector2(0.1f, -0.1f);
        shine.shineSpeed = 1;

        t.Step(30);

        Assert.Equal(new Vector3(0.1f, -0.1f, 0), shine.sceneObject.localPosition);
    }
}
