using System.Globalization;
using Brightward.Engine;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Brightward.Desktop.Host;

public sealed partial class BrightwardGame
{
    protected override void EndDraw()
    {
        framesDrawn++;
        if (framesDrawn == 1)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window ready: {box.width}x{box.height} at scale {box.scale:0.###}"));
            StartupTimeline.ReportFirstFrame();
        }
        string? capture = null;
        bool last = options.frames > 0 && framesDrawn >= options.frames;
        if (last && options.screenshot != null) capture = options.screenshot;
        if (CaptureRequested() is string asked) capture = asked;
        if (capture != null) SaveBackBuffer(capture);
        base.EndDraw();
        // The moment the picture was handed to the screen, on the input clock: the timing record's present time.
        loop.Presents.Presented(loop.Clock.frameCount, HostClock.Now);
        if (last) Exit();
        // Until the next frame is due, let the window's events arrive as they happen (they are stamped on arrival).
        if (events != null && IsFixedTimeStep) events.PumpUntil(frameStart + TargetElapsedTime.TotalSeconds - 0.0015);
    }

    /// <summary>The PNG a capture trigger asks for (its text, or the screenshot setting); the trigger is removed.</summary>
    string? CaptureRequested()
    {
        var trigger = options.captureTrigger;
        if (trigger == null || !File.Exists(trigger)) return null;
        string target;
        try
        {
            target = File.ReadAllText(trigger).Trim();
            File.Delete(trigger);
        }
        catch (IOException) { return null; }
        if (target.Length == 0) target = options.screenshot ?? Path.ChangeExtension(trigger, ".png");
        return target;
    }

    /// <summary>Writes what is about to be shown as a PNG (written beside, then moved, so a reader never sees half).</summary>
    void SaveBackBuffer(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var data = new XColor[w * h];
            GraphicsDevice.GetBackBufferData(data);
            for (int i = 0; i < data.Length; i++) data[i].A = 255;
            using var tex = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
            tex.SetData(data);
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".part";
            using (var f = File.Create(temp)) tex.SaveAsPng(f, w, h);
            File.Move(temp, full, overwrite: true);
            Log.Info($"Screenshot saved: {full}");
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot failed: {e.Message}");
        }
    }
}
