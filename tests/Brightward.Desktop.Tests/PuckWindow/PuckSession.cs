using System.Diagnostics;
using System.Numerics;
using Brightward.Desktop.Tests.Journey;
using Brightward.Desktop.Tests.Window;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.PuckWindow;

/// <summary>
/// A puck phase in the real window, on the play field straight away, with the steps the puck-phase window tests
/// share: waiting for a turn's puck (pressing Continue when the game paused itself for want of a response), quick
/// screenshots to follow a flying puck, and keeping shots for the documentation.
/// </summary>
public sealed class PuckSession : IDisposable
{
    public const string TurnStartLine = "New turn started event triggered.";

    /// <summary>How long a turn's puck is waited for before the turn is left to run out and be played again.</summary>
    static readonly TimeSpan AimWait = TimeSpan.FromSeconds(3.5);

    readonly string trigger;
    int quickShots;

    public LiveApp app { get; }
    public string work { get; }

    PuckSession(LiveApp app, string work)
    {
        this.app = app;
        this.work = work;
        trigger = Path.Combine(work, "capture");
    }

    public static void SkipWithoutWindow()
    {
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);
    }

    /// <summary>
    /// The game on the play field in <paramref name="mode"/> (no account screens) with <paramref name="rounds"/>
    /// turns and further "--Key=value" settings, its first turn started by the start panel's button.
    /// </summary>
    public static PuckSession Start(string dir, string mode, int rounds, params string[] more)
    {
        string[] settings = ["--Play:Direct=true", "--Play:InitialMode=" + mode, "--Tuning:numRounds=" + rounds, .. more];
        var work = Path.Combine(dir, "work");
        var app = LiveApp.Start(Path.Combine(dir, "data"), work, settings);
        try
        {
            app.WaitForScreen(JourneyScreens.StartPanel, TimeSpan.FromSeconds(30), "the start panel");
            app.ClickUntilLog(JourneyScreens.StartButton.center, TurnStartLine, 0);
            return new PuckSession(app, work);
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    public int turnsStarted => app.Count(TurnStartLine, 0);

    static Rect ResumeButton => JourneyLayout.Of("PauseCanvas", "ResumeButton");

    /// <summary>Presses Continue when the pause screen is up; true when it did.</summary>
    bool ResumeIfPaused(Shot s)
    {
        var r = ResumeButton;
        var middle = new Rect(r.x + r.width / 4, r.y + r.height / 4, r.width / 2, r.height / 2);
        if (s.Share(middle, Shot.Coral) < 0.4f) return false;
        app.Click(r.center);
        return true;
    }

    /// <summary>
    /// Waits for the start of turn <paramref name="turn"/> (counted by its start line, replayed turns too), then for
    /// its puck to lie grabbable and still in two screenshots in a row with something to aim at: <paramref name="plan"/>
    /// of the second screenshot is not null. Null when the turn gives nothing to aim at for a few seconds; the turn
    /// then runs out and is played again.
    /// </summary>
    public (Shot shot, T plan)? WaitForPuck<T>(int turn, Func<Shot, Vector2, T?> plan) where T : class
    {
        app.Until(() =>
        {
            if (turnsStarted >= turn) return true;
            ResumeIfPaused(app.Screenshot());
            return false;
        }, TimeSpan.FromSeconds(30), $"turn {turn} to start");
        Vector2? previous = null;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < AimWait)
        {
            var s = app.Screenshot();
            if (ResumeIfPaused(s))
            {
                clock.Restart();
                continue;
            }
            var puck = FieldPicture.GrabbablePuck(s);
            bool still = puck is { } p && previous is { } q && Vector2.Distance(p, q) < 0.03f;
            previous = puck;
            if (still && plan(s, puck!.Value) is { } found) return (s, found);
        }
        return null;
    }

    /// <summary>
    /// A screenshot as quick as the game can make one (the trigger is looked for every few milliseconds), to see
    /// a puck that crosses the field in a fraction of a second.
    /// </summary>
    public Shot QuickScreenshot()
    {
        var path = Path.Combine(work, $"quick-{++quickShots:000}.png");
        File.WriteAllText(trigger + ".part", path);
        File.Move(trigger + ".part", trigger, overwrite: true);
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            if (app.exited || clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new Xunit.Sdk.XunitException("No quick screenshot from the game.\n" + app.Tail());
            Thread.Sleep(3);
        }
        return new Shot(path);
    }

    /// <summary>Setting PUCK_SCREENSHOTS to a folder keeps the documentation's screenshots there under their names.</summary>
    public static void Keep(Shot shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("PUCK_SCREENSHOTS");
        if (string.IsNullOrWhiteSpace(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(shot.path, Path.Combine(folder, name), overwrite: true);
    }

    public void Dispose() => app.Dispose();
}
