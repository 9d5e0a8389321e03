using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Turn;

/// <summary>The fixation point and the faces keep their times to the frame, at the test's and at the window's frame rate.</summary>
public class CueTimingTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.0166667f)] // the window's fixed step
    public void The_fixation_point_is_gone_exactly_when_the_turns_wait_of_half_a_second_ends(float dt)
    {
        // Arrange: the point, and a routine that waits what the turn routine waits beside it
        var t = new GameTestLoop();
        var o = t.Object("fixation");
        o.AddComponent<SpriteRenderer>();
        var point = o.AddComponent<FixationPointController>();
        t.Step(1, dt);
        long turnWaitEnded = -1;
        IEnumerator<Wait?> TurnWait() { yield return Wait.Seconds(GameManager.fixationPointTiming); turnWaitEnded = GameTime.frameCount; }

        // Act
        long start = GameTime.frameCount;
        point.PlaceFixationPoint(Vector3.Zero, GameManager.fixationPointTiming);
        t.Run(TurnWait());
        long gone = -1;
        for (int i = 0; i < 60 && gone < 0; i++)
        {
            t.Step(1, dt);
            if (!point.spriteRenderer!.enabled) gone = GameTime.frameCount;
        }

        // Assert: 30 frames of 1/60 s, and in the very frame the turn goes on
        Assert.Equal(30, gone - start);
        Assert.Equal(turnWaitEnded, gone);
    }

    [Fact]
    public void A_face_is_fully_shown_after_its_fade_time_and_gone_after_twice_that_and_the_delay()
    {
        var t = new GameTestLoop();
        var o = t.Object("face");
        var sr = o.AddComponent<SpriteRenderer>();
        var face = o.AddComponent<FaceController>();
        face.animationTime = 0.25f;
        t.Step();
        var alphas = new List<float>();

        face.AppearThenVanish(0.5f);
        alphas.Add(sr.color.a);
        for (int i = 0; i < 70; i++) { t.Step(); alphas.Add(sr.color.a); }

        // Frame 15 (0.25 s) is the first at full opacity; the fade-out begins at frame 45 (0.25 + 0.5 s), showing
        // its start value; frame 60 shows the face gone.
        Assert.Equal(15, alphas.FindIndex(a => a >= 1f));
        Assert.Equal(1f, alphas[45]);
        Assert.True(alphas[46] < 1f);
        Assert.Equal(60, alphas.FindIndex(45, a => a <= 0f));
    }
}
