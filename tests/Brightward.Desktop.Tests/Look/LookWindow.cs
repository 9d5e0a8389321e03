using System.Diagnostics;
using System.Numerics;
using Brightward.Desktop.Host;
using Brightward.Desktop.Services;
using Brightward.Engine;
using Brightward.Game.Scene;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Tests.Look;

/// <summary>
/// The real game window in this process, driven frame by frame on the manual clock (each frame 1/60 s) for the
/// look gallery and the contrast readings: the scene is played through its own components and the touch input,
/// and each picture is the host's own capture of the frame it drew. Run it under an X server (xvfb-run).
/// </summary>
public sealed class LookWindow : IDisposable
{
    public const int Frames60 = 60;

    readonly DesktopServices services;
    readonly EmbeddedServices? embedded;
    readonly BrightwardGame game;
    readonly string trigger;

    public GameLoop loop { get; }
    public string dataFolder { get; }
    public string outFolder { get; }
    public string? servicesAddress => embedded?.baseAddress;

    public LookWindow(string outFolder, string dataFolder, bool withServices, params string[] settings)
    {
        this.outFolder = outFolder;
        this.dataFolder = dataFolder;
        Directory.CreateDirectory(outFolder);
        Directory.CreateDirectory(dataFolder);
        trigger = Path.Combine(dataFolder, "capture");
        string[] args =
        [
            "--App:DataFolder=" + dataFolder, "--Host:ManualClock=true", "--Host:WindowScale=1", "--Host:CaptureTrigger=" + trigger,
            "--TrustedDate:TimeoutSeconds=1", .. withServices ? Array.Empty<string>() : ["--Services:Mode=remote"], .. settings,
        ];
        var config = DesktopConfiguration.Load(args);
        services = DesktopServices.Install(config, pollNotificationsOnTimer: false);
        var haptics = new GamepadHaptics();
        Platform.haptics = haptics;
        if (withServices)
        {
            embedded = EmbeddedServices.StartAsync(config, new DesktopSettings(config).dataFolder).GetAwaiter().GetResult();
            Platform.setting = embedded.Overlay(config, Platform.setting);
        }
        // The window's game starts as a new process would, whatever in-process tests ran before it.
        Brightward.Game.GameProcess.Reset();
        loop = new GameLoop();
        loop.ErrorReported += (what, e) => Console.Error.WriteLine($"{what}: {e}");
        if (SceneChoice.Load(loop, "") != "game") throw new InvalidOperationException("The game's scene did not build.");
        game = new BrightwardGame(loop, HostOptions.From(config, args), haptics);
        Frame();
    }

    public PlayScene.Refs refs => PlayScene.Current!;

    /// <summary>Draws <paramref name="n"/> frames of 1/60 s each.</summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) game.RunOneFrame();
    }

    public void Seconds(float s) => Frame((int)MathF.Round(s * Frames60));

    /// <summary>
    /// Draws frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; the account
    /// screens wait on the local services over loopback, so those waits also give up after a minute of real time.
    /// </summary>
    public void Until(Func<bool> condition, int maxFrames, string what)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; !condition(); i++)
        {
            if (i >= maxFrames || clock.Elapsed > TimeSpan.FromMinutes(1))
                throw new TimeoutException($"Gave up waiting for {what} after {i} frames. {State()}");
            Frame();
        }
    }

    /// <summary>The next frame, captured by the host as <paramref name="name"/> in the output folder; returns its path.</summary>
    public string Shot(string name)
    {
        var path = Path.Combine(outFolder, name);
        File.Delete(path);
        File.WriteAllText(trigger, path);
        Frame();
        if (!File.Exists(path)) throw new InvalidOperationException("The host saved no picture for " + name);
        Console.WriteLine("look: " + name);
        return path;
    }

    /// <summary>What the turn loop and the puck are doing, for a message.</summary>
    public string State()
    {
        var r = PlayScene.Current;
        if (r == null) return "no scene";
        var p = r.puck;
        return $"mode {r.gameManager.curGameMode}, turns {r.gameManager.roundsPlayed}/{r.gameManager.numRounds}, time scale {GameTime.timeScale}, " +
            $"puck {(p == null ? "none" : $"on={p.sceneObject.activeInHierarchy} locked={p.locked} flying={p.activeShot} at {p.transform.position}")}, " +
            $"gaps {r.borderWall.numGaps} of size {r.borderWall.gapSize:0.00}, canvases up: " +
            string.Join(", ", loop.Scene.AllObjects().Where(o => o.activeInHierarchy && o.GetComponent<Canvas>() is { enabled: true }).Select(o => o.name));
    }

    /// <summary>Dismisses the pause screen or a tip when one stopped the clock; true when play runs.</summary>
    public bool Unpaused()
    {
        var pause = loop.Scene.FindComponent<Brightward.Game.Shell.PauseController>(includeInactive: true);
        if (pause?.canvas is { enabled: true }) pause.UnpauseGame();
        // A tip that came up at a turn's start stops the clock as well: "Got it".
        var tips = loop.Scene.FindComponent<Brightward.Game.Shell.InstructionsController>(includeInactive: true);
        if (tips?.canvas is { enabled: true }) tips.SetShowCanvas(false);
        return GameTime.timeScale > 0;
    }

    // ---- the participant's touch, in the window's logical pixels ----

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Press(Vector2 at) { loop.Input.SetPointer(true, at); Frame(); }
    public void MoveTo(Vector2 at) { loop.Input.SetPointer(true, at); Frame(); }
    public void Release(Vector2 at) { loop.Input.SetPointer(false, at); Frame(); }

    public void Tap(Vector2 at) { Press(at); Frame(2); Release(at); Frame(); }

    /// <summary>A flick of the puck by touch towards <paramref name="target"/> (world).</summary>
    public void Flick(Vector3 target)
    {
        var puck = refs.puck!.transform.position;
        var d = Vector3.Normalize(target - puck);
        Press(ScreenOf(puck));
        MoveTo(ScreenOf(puck + d * 0.5f));
        MoveTo(ScreenOf(puck + d * 1.2f));
        Release(ScreenOf(puck + d * 1.2f));
    }

    public void Dispose()
    {
        game.Dispose();
        embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        services.Dispose();
    }
}
