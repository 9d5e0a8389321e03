/*
 * Draws a switch from one stored number, the knob's position from 0 (off) to 1 (on). Each render
 * moves it towards the switch's state by the time since the last render, then derives the track
 * colour and knob place from it.
 */
using Brightward.Engine;
using Myra.Graphics2D;

namespace Brightward.Desktop.Host.Ui;

/// <summary>The default switch: a pill track with a knob that slides (eased) to the side the switch is on.</summary>
public sealed class SwitchLook(UiContext ui, Switch sw) : MirrorWidget(ui)
{
    static readonly Color TrackOn = Color.FromHex("#3FA7D6");
    static readonly Color TrackOff = Color.FromHex("#C3CAD6");
    static readonly Color Knob = Color.FromHex("#FFFFFF");

    float knob = sw.isOn ? 1f : 0f;
    long lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    public Switch target { get; } = sw;

    public override void InternalRender(RenderContext context)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = (float)((now - lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency);
        lastTicks = now;
        float goal = target.isOn ? 1f : 0f;
        // At 7 per second a full slide takes about 143 ms; after a long gap between renders the
        // clamp in MoveTowards lands it on the goal.
        knob = MoveTowards(knob, goal, dt * 7f);

        var o = Origin;
        float w = exact.width, h = exact.height;
        // A track of a friendly proportion centred in the rectangle.
        float th = MathF.Min(h, w / 1.75f), tw = th * 1.75f;
        // A 70 by 60 rectangle gives a 70 by 40 track, 10 down from the top.
        float x = o.X + (w - tw) / 2f, y = o.Y + (h - th) / 2f;
        var sink = new RenderContextSink(context, ui.scale);
        var track = Color.Lerp(TrackOff, TrackOn, knob);
        if (!target.interactable) track = track.WithAlpha(0.5f);
        ui.shapes.FillRounded(sink, x, y, tw, th, th / 2f, ColorConvert.Premultiplied(track));
        float pad = th * 0.12f, d = th - 2 * pad;
        // On that track pad is 4.8 and d is 30.4, leaving 30 of travel.
        float kx = x + pad + (tw - 2 * pad - d) * Ease(knob);
        // The shadow goes first and slightly lower, so the knob covers all but its lower rim.
        ui.shapes.FillRounded(sink, kx, y + pad + d * 0.06f, d, d, d / 2f, ColorConvert.Premultiplied(new Color(0, 0, 0, 0.12f)));
        ui.shapes.FillRounded(sink, kx, y + pad, d, d, d / 2f, ColorConvert.Premultiplied(Knob));
    }

    static float MoveTowards(float v, float goal, float step) => v < goal ? MathF.Min(goal, v + step) : MathF.Max(goal, v - step);
    static float Ease(float t) => t * t * (3f - 2f * t);
}
