using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Brightward.Desktop.Tests.Window;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>
/// The real game running in its own Xvfb screen at window scale 1, driven from the test while it runs: real
/// mouse and keyboard through xdotool, screenshots through the capture trigger, its log read as it grows.
/// Every wait is bounded and fails with the end of the log.
/// </summary>
public sealed class LiveApp : IDisposable
{
    public const string Screen = "1280x1100";

    readonly Process xvfb;
    readonly StringBuilder xvfbOutput = new();
    readonly string work, logFile, trigger;
    string display = "";
    int shots;

    public string dataFolder { get; }
    public string windowId { get; private set; } = "";

    LiveApp(string dataFolder, string work, Process xvfb)
    {
        this.dataFolder = dataFolder;
        this.work = work;
        this.xvfb = xvfb;
        logFile = Path.Combine(work, "game.log");
        trigger = Path.Combine(work, "capture");
    }

    /// <summary>Starts the game on <paramref name="dataFolder"/> with "--Key=value" settings and waits for its window.</summary>
    /// <param name="executable">A published game's executable to run instead of the build output through dotnet.</param>
    /// <param name="environmentScript">Shell lines run just before the game starts (for example a narrowed PATH).</param>
    public static LiveApp Start(string dataFolder, string work, IEnumerable<string> settings, string? executable = null, string environmentScript = "")
    {
        Directory.CreateDirectory(work);
        var dll = executable ?? HostExecutable.GameDll() ?? throw new InvalidOperationException("The game is not built.");
        var command = executable != null ? Quote(executable) : "dotnet " + Quote(dll);
        var log = Path.Combine(work, "game.log");
        var displayFile = Path.Combine(work, "display");
        File.Delete(displayFile);
        var args = new List<string>
        {
            "--App:DataFolder=" + dataFolder, "--Host:WindowScale=1", "--Host:CaptureTrigger=" + Path.Combine(work, "capture"),
        };
        args.AddRange(settings);
        var script = Path.Combine(work, "run.sh");
        File.WriteAllText(script,
            $"echo \"$DISPLAY\" > {Quote(displayFile)}.part && mv {Quote(displayFile)}.part {Quote(displayFile)}\n" +
            environmentScript + "\n" +
            $"exec {command} {string.Join(' ', args.Select(Quote))} > {Quote(log)} 2>&1\n");

        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        // -ac: no access control on this private screen, so the test can reach it with the display name alone.
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Screen}x24 -ac", "bash", script }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var p = Process.Start(psi)!;
        var app = new LiveApp(dataFolder, work, p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (app.xvfbOutput) app.xvfbOutput.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (app.xvfbOutput) app.xvfbOutput.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            app.Until(() => File.Exists(displayFile), TimeSpan.FromSeconds(20), "the X server to start");
            app.display = File.ReadAllText(displayFile).Trim();
            app.WaitForLog("Window ready: ", 0, TimeSpan.FromSeconds(40));
            app.Until(() => app.FindWindow() is { } w && (app.windowId = w).Length > 0, TimeSpan.FromSeconds(20), "the game's window");
        }
        catch
        {
            app.Dispose();
            throw;
        }
        return app;
    }

    internal static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    string? FindWindow()
    {
        var (code, output) = Xdo("search", "--name", "^Brightward$");
        var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return code == 0 && first != null ? first : null;
    }

    // ---- the log ----

    public string Log()
    {
        try
        {
            using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            return r.ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    /// <summary>Where the log ends now: later waits look only at what comes after it.</summary>
    public int Mark() => Log().Length;

    /// <summary>Waits for a line containing <paramref name="text"/> after <paramref name="since"/>; returns that line.</summary>
    public string WaitForLog(string text, int since, TimeSpan timeout)
    {
        string? line = null;
        Until(() => (line = LineAfter(text, since)) != null, timeout, $"the log line \"{text}\"");
        return line!;
    }

    /// <summary>How many times <paramref name="text"/> occurs in the log after <paramref name="since"/>.</summary>
    public int Count(string text, int since)
    {
        var log = Log();
        int n = 0;
        for (int i = Math.Min(since, log.Length); (i = log.IndexOf(text, i, StringComparison.Ordinal)) >= 0; i += text.Length) n++;
        return n;
    }

    string? LineAfter(string text, int since)
    {
        var log = Log();
        if (log.Length <= since) return null;
        int i = log.IndexOf(text, since, StringComparison.Ordinal);
        if (i < 0) return null;
        int start = log.LastIndexOf('\n', i) + 1, end = log.IndexOf('\n', i);
        return log[start..(end < 0 ? log.Length : end)].TrimEnd('\r');
    }

    // ---- waiting ----

    public bool exited => xvfb.HasExited;

    /// <summary>Polls <paramref name="condition"/> until it holds; fails with the log's end after <paramref name="timeout"/> or when the game quits.</summary>
    public void Until(Func<bool> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (xvfb.HasExited) throw new Xunit.Sdk.XunitException($"The game quit while waiting for {what}.\n{Tail()}");
            if (clock.Elapsed > timeout) throw new Xunit.Sdk.XunitException($"Gave up waiting for {what} after {timeout.TotalSeconds:0} s.\n{Tail()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The last lines of the log (without the sound library's noise) and of xvfb-run, for failure messages.</summary>
    public string Tail(int lines = 40)
    {
        var kept = Log().Split('\n')
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal) && !l.StartsWith("Screenshot saved", StringComparison.Ordinal))
            .ToArray();
        string x;
        lock (xvfbOutput) x = xvfbOutput.ToString();
        return "--- game log (end) ---\n" + string.Join('\n', kept.TakeLast(lines)) + (x.Length > 0 ? "\n--- xvfb-run ---\n" + x : "");
    }

    // ---- screenshots ----

    /// <summary>Asks the game for a screenshot of its next frame and returns it decoded.</summary>
    public Shot Screenshot(string? name = null)
    {
        var path = Path.Combine(work, name ?? $"shot-{++shots:000}.png");
        File.Delete(path);
        // Written beside and moved, so the game never reads half a trigger.
        File.WriteAllText(trigger + ".part", path);
        File.Move(trigger + ".part", trigger, overwrite: true);
        Until(() => File.Exists(path), TimeSpan.FromSeconds(10), "screenshot " + Path.GetFileName(path));
        return new Shot(path);
    }

    /// <summary>
    /// A screenshot of the window read from the X server (ImageMagick's import), leaving the game alone: no frame
    /// of the game is held up to capture it, as its own capture does, so its timing stays its own.
    /// </summary>
    public Shot ScreenshotFromServer()
    {
        var path = Path.Combine(work, $"server-shot-{++shots:000}.png");
        var psi = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-window", windowId, path }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new Xunit.Sdk.XunitException("import did not finish"); }
        if (p.ExitCode != 0 || !File.Exists(path)) throw new Xunit.Sdk.XunitException($"import failed ({p.ExitCode}): {errors.Result}");
        return new Shot(path);
    }

    /// <summary>Takes screenshots until one satisfies <paramref name="test"/>; each one is also shown to <paramref name="seen"/>.</summary>
    public Shot WaitForScreen(Func<Shot, bool> test, TimeSpan timeout, string what, Action<Shot>? seen = null)
    {
        Shot? found = null;
        Until(() =>
        {
            var s = Screenshot();
            seen?.Invoke(s);
            if (test(s)) { found = s; return true; }
            return false;
        }, timeout, what);
        return found!;
    }

    /// <summary>
    /// Takes screenshots until <paramref name="area"/> has not changed for <paramref name="quiet"/> (but for
    /// <paramref name="tolerance"/> pixels, a passing spark): its animation has ended.
    /// </summary>
    public Shot WaitForSteady(Rect area, TimeSpan quiet, TimeSpan timeout, string what, int tolerance = 20)
    {
        Shot? first = null;
        var since = Stopwatch.StartNew();
        return WaitForScreen(s =>
        {
            if (first == null || s.Differences(first, area) > tolerance)
            {
                first = s;
                since.Restart();
                return false;
            }
            return since.Elapsed >= quiet;
        }, timeout, what);
    }

    // ---- mouse and keyboard ----

    public (int code, string output) Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new Xunit.Sdk.XunitException("xdotool did not finish: " + string.Join(' ', args)); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    void XdoOrFail(params string[] args)
    {
        var (code, output) = Xdo(args);
        if (code != 0) throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    static string N(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Moves to the point and clicks once, pressing and releasing within a millisecond (xdotool's click).</summary>
    public void Click(Vector2 p) => XdoOrFail("mousemove", "--window", windowId, N(p.X), N(p.Y), "click", "1");

    /// <summary>
    /// Clicks once and waits for <paramref name="effect"/> to show. Never clicks again: the window takes every click
    /// from its event queue, so a click that seems to go unseen is a fault to catch, not a reason to retry.
    /// </summary>
    public Shot ClickUntil(Vector2 p, Func<Shot, bool> effect, string what)
    {
        Click(p);
        return WaitForScreen(effect, TimeSpan.FromSeconds(5), what);
    }

    /// <summary>As <see cref="ClickUntil"/>, with the effect a log line after <paramref name="since"/>; returns that line.</summary>
    public string ClickUntilLog(Vector2 p, string text, int since)
    {
        Click(p);
        return WaitForLog(text, since, TimeSpan.FromSeconds(8));
    }

    public void Type(string text) => XdoOrFail("type", "--delay", "40", text);

    /// <summary>Clicks once into a field, types, and waits for dark text to show in it.</summary>
    public void TypeInto(Rect field, string text)
    {
        Click(field.center);
        Type(text);
        WaitForScreen(s => s.Count(field, Shot.Ink) > 40, TimeSpan.FromSeconds(5), "the typed text in its field");
    }

    public void Key(string key) => XdoOrFail("key", key);

    /// <summary>Presses at the first point, moves through the others with a pause of <paramref name="stepSeconds"/> each, releases at the last.</summary>
    public void Drag(IReadOnlyList<Vector2> points, float stepSeconds)
    {
        var args = new List<string> { "mousemove", "--window", windowId, N(points[0].X), N(points[0].Y), "sleep", "0.1", "mousedown", "1", "sleep", "0.05" };
        var step = stepSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        foreach (var p in points.Skip(1)) args.AddRange(["mousemove", "--window", windowId, N(p.X), N(p.Y), "sleep", step]);
        args.AddRange(["mouseup", "1"]);
        XdoOrFail([.. args]);
    }

    // ---- the window's life ----

    /// <summary>Takes the keyboard focus away from the game, as switching to another program does.</summary>
    public void FocusAway()
    {
        if (!X11Close.SetFocus(display, 0)) throw new Xunit.Sdk.XunitException("The focus could not be moved on " + display);
    }

    /// <summary>Gives the focus back to the game's window.</summary>
    public void FocusBack()
    {
        if (!X11Close.SetFocus(display, ulong.Parse(windowId, CultureInfo.InvariantCulture)))
            throw new Xunit.Sdk.XunitException("The focus could not be moved on " + display);
    }

    /// <summary>Minimises (unmaps) the window as a window manager does, or restores it and gives it the focus.</summary>
    public void Minimise() => XdoOrFail("windowunmap", "--sync", windowId);

    public void Restore()
    {
        XdoOrFail("windowmap", "--sync", windowId);
        FocusBack();
    }

    // ---- quitting ----

    /// <summary>Closes the window as a window manager would and waits for the game to end; returns its exit code.</summary>
    public int CloseWindow(TimeSpan timeout)
    {
        if (!X11Close.RequestClose(display, ulong.Parse(windowId, CultureInfo.InvariantCulture)))
            throw new Xunit.Sdk.XunitException("The close request could not be sent to " + display);
        if (!xvfb.WaitForExit((int)timeout.TotalMilliseconds))
            throw new Xunit.Sdk.XunitException($"The game did not quit within {timeout.TotalSeconds:0} s of the close request.\n{Tail()}");
        xvfb.WaitForExit();
        return xvfb.ExitCode;
    }

    public void Dispose()
    {
        if (!xvfb.HasExited)
        {
            try { xvfb.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            xvfb.WaitForExit(5000);
        }
        xvfb.Dispose();
    }
}
