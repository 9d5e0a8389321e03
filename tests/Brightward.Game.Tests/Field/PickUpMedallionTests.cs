/*
 * Drives a single medallion through being collected, being hit against the wall and being reused,
 * and checks the scores it raises and the state it is left in. Each test builds its own Bench,
 * which holds a fresh loop, the wired medallion and a list that records each ScoreEvent. Tests
 * call the medallion directly, step the loop to let its animation run, then compare the list and
 * the object.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;

namespace Brightward.Game.Tests.Field;

public class PickUpMedallionTests
{
    /// <summary>
    /// The object is built switched off and switched on only after its sprite, trigger collider,
    /// value and flash are in place, so that whatever the medallion does on being switched on finds
    /// them.
    /// </summary>
    sealed class Bench
    {
        public readonly GameTestLoop t = new();
        public readonly PickUpMedallion medallion;
        public readonly List<(int score, Vector2 at, bool bonus, bool wallHit)> scores = new();

        public Bench()
        {
            var o = t.Object("medallion", active: false);
            o.localScale = new Vector3(0.8f);
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<CircleCollider>().isTrigger = true;
            medallion = o.AddComponent<PickUpMedallion>();
            medallion.value = 2;
            medallion.collectAnimationTime = 0.25f;
            var flash = t.Object("flash", o).AddComponent<ParticleEffect>();
            (flash.loop, flash.duration, flash.rate) = (false, 0.1f, 0);
            medallion.disappearFlash = flash;
            o.SetActive(true);
            ScoreEvent.Instance.Subscribe(medallion, (s, p, b, w) => scores.Add((s, p, b, w)));
            t.Step();
        }
    }

    [Fact]
    public void Collected_medallion_scores_once_rises_and_ends_switched_off()
    {
        var b = new Bench();
        b.medallion.transform.position = new Vector3(1, 2, 0);

        b.medallion.GetCollected();
        // Five frames of 1/60 s are about 0.08 s, well inside the 0.25 s animation, so the second
        // call lands during the rise. The 40 frames after it leave ample time to finish.
        b.t.Step(5);
        b.medallion.GetCollected(); // while it rises: ignored
        b.t.Step(40);

        // The score carries the place of collection, (1, 2), not the raised position that the
        // medallion ends at.
        Assert.Equal(new[] { (2, new Vector2(1, 2), false, false) }, b.scores);
        Assert.False(b.medallion.sceneObject.activeSelfFlag);
        Assert.Equal(new Vector3(1, 2 + b.medallion.verticalDistance, 0), b.medallion.transform.position);
    }

    [Fact]
    public void Wall_hit_medallion_scores_as_a_wall_hit_at_the_hit_and_cannot_be_entered()
    {
        var b = new Bench();

        b.medallion.PlayCollectMedallionAnimation(new Vector3(-1, 0.5f, 0));

        // No frame is stepped between the call and this check, so the score must be raised within
        // the call itself.
        Assert.Equal(new[] { (2, new Vector2(-1, 0.5f), false, true) }, b.scores);
        Assert.False(b.medallion.circleCollider!.enabled);
    }

    [Fact]
    public void A_reused_medallion_starts_whole_whatever_state_it_was_switched_off_in()
    {
        var b = new Bench();
        b.medallion.PlayCollectMedallionAnimation(Vector3.Zero);
        b.medallion.FadeOutCoin();
        b.t.Step(3);
        b.medallion.sceneObject.SetActive(false); // mid-shrink, collider off

        b.medallion.sceneObject.SetActive(true);

        Assert.Equal(new Vector3(0.8f), b.medallion.transform.localScale);
        Assert.True(b.medallion.circleCollider!.enabled);
        Assert.True(b.medallion.spriteRenderer!.enabled);
        Assert.Null(b.medallion.collectAnimation);
    }
}
