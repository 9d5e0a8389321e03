/*
 * Steps a CelebrationController frame by frame to check that it activates its bursts one after
 * another and that the particle effects nested at different depths inside them all play.
 */
using Brightward.Engine;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Shell;

public class CelebrationTests
{
    /// <summary>
    /// A power of two, so adding frames up to 0.25 or 0.5 seconds is exact in floating point and no
    /// burst slips by a frame.
    /// </summary>
    const float Dt = 1f / 32f;

    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.5f, true)]   // the form without a spacing uses the controller's own
    public void Bursts_go_off_one_spacing_apart_after_a_first_wait(float spacing, bool ownSpacing)
    {
        var t = new GameTestLoop();
        var bursts = new SceneObject[3];
        var effects = new List<ParticleEffect>[3];
        for (int i = 0; i < 3; i++)
        {
            bursts[i] = t.Object("burst " + i, active: false);
            t.Object("sparkle", bursts[i]).AddComponent<ParticleEffect>().loop = false;
            var confetti = t.Object("confetti", bursts[i]);
            confetti.AddComponent<ParticleEffect>();
            t.Object("inner", confetti).AddComponent<ParticleEffect>();
            effects[i] = bursts[i].GetComponentsInChildren<ParticleEffect>(includeInactive: true);
        }
        var celebration = t.Add<CelebrationController>("celebration");
        celebration.celebrations = bursts;
        // With an explicit spacing the controller's own is set to 9 seconds, so using the wrong
        // one would miss the expected frame.
        celebration.timeBetwixtExplosions = ownSpacing ? spacing : 9f;
        t.Step(1, Dt);

        if (ownSpacing) celebration.Celebrate();
        else celebration.Celebrate(spacing);

        for (int k = 0; k < 3; k++)
        {
            // A spacing of 0.25 is 8 frames: the burst must still be off after 7 and on after the
            // eighth.
            int frames = (int)MathF.Round(spacing / Dt);
            t.Step(frames - 1, Dt);
            Assert.False(bursts[k].activeSelfFlag);
            t.Step(1, Dt);
            Assert.True(bursts[k].activeSelfFlag);
            Assert.Equal(3, effects[k].Count);
            Assert.All(effects[k], e => Assert.True(e.isPlaying));
        }
    }
}
