using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Telemetry;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// The phone a simulated participant uses: a data folder with its platform services, and the game's process on it.
/// A restart ends the process (its preferences written, as at a normal close) and starts a new one on the same
/// folder: every process-wide value of the game starts afresh, and only what the game stored survives.
/// </summary>
public sealed class DeviceHost
{
    readonly Func<string, IDisposable?> install;
    readonly TurnRecorder recorder;
    readonly TrackingHttp http;
    IDisposable? services;
    int starts;

    /// <param name="install">Installs the platform services on a data folder (returns what to dispose at the process's end).</param>
    /// <param name="services">Services already installed on <paramref name="folder"/>, handed over to this device; null to install them here.</param>
    public DeviceHost(int index, string folder, int seed, Func<string, IDisposable?> install, IDisposable? services,
        TurnRecorder recorder, TrackingHttp http)
    {
        this.index = index;
        this.folder = folder;
        this.seed = seed;
        this.install = install;
        this.recorder = recorder;
        this.http = http;
        this.services = services ?? install(folder);
    }

    public int index { get; }
    public string folder { get; }
    public int seed { get; }
    public GameLoop loop { get; private set; } = null!;
    public List<string> loopErrors { get; } = new();
    public int restarts => Math.Max(0, starts - 1);

    // The records of the starts before this one. Only the records are kept: the recorder of an ended start is a
    // component of its scene and would keep that whole scene alive.
    readonly List<TurnTimingRecord> earlierTimingRecords = new();
    TurnTimingRecorder? timingRecorder;

    /// <summary>The turns' timing records of every start of the game on this device, in order.</summary>
    public IEnumerable<TurnTimingRecord> timingRecords => earlierTimingRecords.Concat(timingRecorder?.Records ?? []);

    /// <summary>Called with the new loop after each start (the driver steps it from then on).</summary>
    public Action<GameLoop>? started { get; set; }

    /// <summary>A new process of the game: process-wide state as a new process has it, a seed of its own, the scene loaded.</summary>
    public void Start()
    {
        Brightward.Game.GameProcess.Reset();
        // The first start of device 1 keeps the run's seed, so a run of one participant repeats runs made before.
        Rng.Seed(index == 1 && starts == 0 ? seed : Seeds.Of(seed, "device", index, "start", starts));
        starts++;

        var next = new GameLoop();
        next.ErrorReported += (what, e) =>
        {
            loopErrors.Add($"{what}: {e.GetType().Name}: {e.Message}");
            Log.Error($"{what}: {e}");
        };
        recorder.Attach();
        next.RegisterScene(0, PlayScene.Build);
        next.LoadSceneNow(0);
        if (timingRecorder != null) earlierTimingRecords.AddRange(timingRecorder.Records);
        timingRecorder = TurnTimingRecorder.AddTo(next.Scene, new TurnTimingStore());
        loop = next;
        started?.Invoke(next);
    }

    /// <summary>The app is closed (it goes to the background first) and the process ends; a new one starts on the same folder.</summary>
    public void Restart()
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Simulation: the game's process on device {index} ends and starts again"));
        http.WaitIdle(TimeSpan.FromSeconds(30));
        http.Abandon();
        // The old process is gone: nothing of it runs any more (no destroy handlers, as when a phone ends an app).
        services?.Dispose();
        services = install(folder);
        Start();
    }

    /// <summary>The scene torn down at the end of the run, and the services this device installed released.</summary>
    public void Shutdown()
    {
        if (loop != null)
        {
            foreach (var o in loop.Scene.RootObjects.ToArray()) o.Destroy();
            loop.Step(0);
        }
        services?.Dispose();
        services = null;
    }
}
