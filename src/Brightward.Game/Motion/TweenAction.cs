using Brightward.Engine;

namespace Brightward.Game.Motion;

/// <summary>
/// Timed routines that take one property of a scene object (or an audio source) from a start value to an
/// end value, one step per frame. Each operation only builds the routine: a component starts it, or another
/// routine waits on it. The first step runs as soon as the routine begins; once the counter has reached the
/// time (by the engine's rule for timed waits, <see cref="Wait.Reached"/>), the next step sets the exact end value
/// and finishes. So an animation of n frames ends in the n-th frame after it began, and a routine waiting on
/// it goes on in that frame: no wait that follows an animation is a frame late.
/// </summary>
public static partial class TweenAction
{
    /// <summary>The frame's delta on the chosen clock: real time, or game time (0 while time stands still).</summary>
    static float Delta(bool timeUnscaled) => timeUnscaled ? GameTime.unscaledDeltaTime : GameTime.deltaTime;

    static float Lerp(float start, float end, float p) => start + p * (end - start);

    /// <summary>
    /// The object's sprite, leaving out mesh renderers: the engine derives them from sprites, but a mesh's
    /// material colour is a target of its own, looked at after the image.
    /// </summary>
    static SpriteRenderer? PlainSprite(SceneObject obj)
    {
        foreach (var s in obj.GetComponents<SpriteRenderer>())
            if (s is not MeshRenderer) return s;
        return null;
    }
}
