using System.Globalization;
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Tests.Motion;

/// <summary>
/// One tween operation set up on a fresh target so that its progress reads as one number: 0 at the start
/// value and 1 at the end value (4 for the counter, which counts from 0 to 4).
/// </summary>
public sealed record TweenCase(SceneObject target, IEnumerator<Wait?> routine, Func<float> progress)
{
    public static readonly string[] Operations =
    [
        "MoveObject", "RotateObject", "MoveCanvasObject", "ScaleCanvasObject", "ScaleObject",
        "FadeObject", "ColorObject", "CountUpObject", "FillBar", "FadeAudioSource",
    ];

    public static TweenCase Build(GameTestLoop t, string operation, string? easeType = "linear", float duration = 1f,
        bool activateAtStart = false, bool deactivateAtEnd = false, bool timeUnscaled = false)
    {
        var o = t.Object("target");
        switch (operation)
        {
            case "MoveObject":
                return new(o, TweenAction.MoveObject(o, true, duration, Vector3.Zero, Vector3.UnitX, easeType, activateAtStart, deactivateAtEnd, timeUnscaled),
                    () => o.localPosition.X);
            case "RotateObject":
                return new(o, TweenAction.RotateObject(o, true, duration, Vector3.Zero, new Vector3(0, 0, 90), easeType, timeUnscaled),
                    () => o.localEulerAngles.Z / 90f);
            case "MoveCanvasObject":
            {
                var rect = o.AddComponent<UIRect>();
                return new(o, TweenAction.MoveCanvasObject(o, duration, Vector2.Zero, Vector2.UnitX, easeType, activateAtStart, deactivateAtEnd, timeUnscaled),
                    () => rect.anchoredPosition.X);
            }
            case "ScaleCanvasObject":
                o.AddComponent<UIRect>();
                return new(o, TweenAction.ScaleCanvasObject(o, duration, Vector2.Zero, Vector2.One, easeType, activateAtStart, deactivateAtEnd, timeUnscaled),
                    () => o.localScale.X);
            case "ScaleObject":
                return new(o, TweenAction.ScaleObject(o, Vector3.Zero, Vector3.One, duration, easeType, activateAtStart, deactivateAtEnd, false, timeUnscaled),
                    () => o.localScale.X);
            case "FadeObject":
            {
                var sprite = o.AddComponent<SpriteRenderer>();
                return new(o, TweenAction.FadeObject(o, duration, 0f, 1f, activateAtStart, deactivateAtEnd, timeUnscaled), () => sprite.color.a);
            }
            case "ColorObject":
            {
                var image = o.AddComponent<Image>();
                return new(o, TweenAction.ColorObject(o, duration, Color.black, Color.white, activateAtStart, deactivateAtEnd, timeUnscaled),
                    () => image.color.r);
            }
            case "CountUpObject":
            {
                var text = o.AddComponent<Text>();
                return new(o, TweenAction.CountUpObject(o, 0, 4, duration, "", "", activateAtStart, deactivateAtEnd, timeUnscaled),
                    () => text.text == "" ? 0f : float.Parse(text.text, CultureInfo.InvariantCulture));
            }
            case "FillBar":
            {
                var image = o.AddComponent<Image>();
                image.fillAmount = 0f;
                return new(o, TweenAction.FillBar(o, duration, 0f, 1f, activateAtStart, deactivateAtEnd, timeUnscaled), () => image.fillAmount);
            }
            case "FadeAudioSource":
            {
                var source = o.AddComponent<AudioSource>();
                source.volume = 0f;
                return new(o, TweenAction.FadeAudioSource(source, duration, 0f, 1f, timeUnscaled), () => source.volume);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }
}

/// <summary>Runs a routine frame by frame and records what it shows after each of its steps.</summary>
public static class TweenProbe
{
    /// <summary>
    /// Steps one frame of <paramref name="dt"/> first (so the routine's first step sees that delta), starts the
    /// routine (its first step), then steps until it finishes; returns the value read after every step.
    /// </summary>
    public static List<T> Steps<T>(GameTestLoop t, IEnumerator<Wait?> routine, Func<T> read, float dt, int maxFrames = 1000)
    {
        t.Step(1, dt);
        var running = t.Run(routine);
        var seen = new List<T> { read() };
        for (int i = 0; running.IsRunning; i++)
        {
            Assert.True(i < maxFrames, "the routine did not finish");
            t.Step(1, dt);
            seen.Add(read());
        }
        return seen;
    }
}
