using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;

namespace Brightward.Game.Telemetry;

/// <summary>
/// Watches each turn of the play scene and keeps its timing record (<see cref="TurnTimingRecord"/>): in every
/// late frame handler (after the routines, so a stage set this frame is seen in the frame that first draws it)
/// it notes the frame that first shows the fixation point, a face cue and the probe, and the frame in which the
/// response opened; the reaction-time event gives the game's reaction time and, from the frame's input, the
/// answering event's own timestamp. A frame after the turn has ended, the frames' presents
/// (<see cref="GameLoop.Presents"/>) turn the frames into times, and the record is judged and stored.
/// It changes nothing in the game: it only reads. The host or the simulator adds it; a steady frame costs
/// a few reads and allocates nothing.
/// </summary>
public sealed class TurnTimingRecorder : Component
{
    public TurnTimingStore? store;
    public TurnTimingThresholds thresholds = new();

    /// <summary>Records finished in this run, oldest first (kept to the last 1,000).</summary>
    public List<TurnTimingRecord> Records { get; } = new();

    int turns;
    bool open, ending;
    long startFrame, fixationFrame, cuesFrame, openFrame, probeFrame, endFrame;
    double? inputTime;
    double? reactionTime;
    bool autoAdvanced;
    int collectionsAtStart;
    GameMode mode;
    DateTime startedUtc;
    // The response opens when the game restarts its reaction timer: a turn that ran out leaves the timer running
    // into the next turn, so the flag alone does not tell.
    bool wasTesting;
    float lastTimer;
    readonly List<(long frame, double time)> presents = new();

    /// <summary>Adds the recorder on an object of its own that survives scene loads.</summary>
    public static TurnTimingRecorder AddTo(Engine.Scene scene, TurnTimingStore? store)
    {
        var o = scene.CreateObject("Turn timing");
        o.persistent = true;
        var r = o.AddComponent<TurnTimingRecorder>();
        r.store = store;
        r.thresholds = TurnTimingThresholds.FromSettings();
        return r;
    }

    protected override void OnCreated()
    {
        NewTurnStartedEvent.Instance.Subscribe(this, _ => BeginTurn());
        RecordReactionTimeEvent.Instance.Subscribe(this, rt => Answered(rt));
        TurnEndedEvent.Instance.Subscribe(this, auto => EndTurn(auto));
        GameEndedEvent.Instance.Subscribe(this, () => EndTurn(false));
    }

    long Frame => GameLoop.Current?.Clock.frameCount ?? 0;

    void BeginTurn()
    {
        if (open) Finish(); // a turn that never ended (the scene was left)
        var gm = PlayScene.Current?.gameManager;
        open = true;
        ending = false;
        turns++;
        startFrame = Frame;
        fixationFrame = cuesFrame = openFrame = probeFrame = endFrame = -1;
        inputTime = null;
        reactionTime = null;
        autoAdvanced = false;
        collectionsAtStart = Collections();
        mode = gm?.curGameMode ?? GameMode.Phase1;
        startedUtc = Platform.clock.UtcNow;
        wasTesting = gm?.testingReactions ?? false;
        lastTimer = gm?.reactionTimer ?? 0;
    }

    void Answered(float rt)
    {
        if (!open || ending) return;
        reactionTime = rt;
        var input = GameLoop.Current?.Input;
        if (input == null) return;
        // The tap answers with its press; the flick with its release.
        var wanted = mode == GameMode.Phase1 ? TouchPhase.Began : TouchPhase.Ended;
        var events = input.touchEvents;
        double? at = null;
        for (int i = 0; i < events.Count; i++)
            if (events[i].phase == wanted) at = events[i].timestamp;
        inputTime = at ?? input.frameTime;
    }

    void EndTurn(bool auto)
    {
        if (!open || ending) return;
        autoAdvanced = auto;
        ending = true;
        endFrame = Frame;
    }

    protected override void OnLateFrame()
    {
        if (!open) return;
        if (ending)
        {
            // One frame later the turn's last frame has been presented.
            if (Frame > endFrame) Finish();
            return;
        }
        var refs = PlayScene.Current;
        if (refs == null) return;
        var gm = refs.gameManager;
        long f = Frame;
        if (fixationFrame < 0 && Shown(gm.fixationPoint, needsScale: true)) fixationFrame = f;
        if (cuesFrame < 0 && (Shown(gm.smileyFace, needsScale: false) || Shown(gm.angryFace, needsScale: false))) cuesFrame = f;
        if (openFrame < 0 && gm.testingReactions && (!wasTesting || gm.reactionTimer < lastTimer)) openFrame = f;
        wasTesting = gm.testingReactions;
        lastTimer = gm.reactionTimer;
        if (probeFrame < 0 && openFrame >= 0 && (mode != GameMode.Phase1 || refs.tapTarget.interactable)) probeFrame = f;
    }

    /// <summary>The object is drawn: on, its picture on and not transparent (and, for the fixation point, grown).</summary>
    static bool Shown(SceneObject? o, bool needsScale)
    {
        if (o == null || !o.activeInHierarchy) return false;
        var sr = o.GetComponent<SpriteRenderer>();
        if (sr == null || !sr.enabled || sr.color.a <= 0) return false;
        return !needsScale || (o.localScale.X > 0 && o.localScale.Y > 0);
    }

    static int Collections() => GC.CollectionCount(0);

    void Finish()
    {
        open = false;
        ending = false;
        var loop = GameLoop.Current;
        if (loop == null) return;
        var log = loop.Presents;
        long last = endFrame >= 0 ? endFrame : Frame;
        double? worstLag = null;
        double? Shown(long frame)
        {
            if (frame < 0 || !log.TryGetShown(frame, out var t, out var shownFrame)) return null;
            float nominal = loop.Screen.targetFrameRate > 0 ? 1f / loop.Screen.targetFrameRate : 1f / 60f;
            double lag = (shownFrame - frame) * nominal;
            if (worstLag == null || lag > worstLag) worstLag = lag;
            return t;
        }
        var r = new TurnTimingRecord
        {
            sessionId = SaveData.GetSessionID(),
            mode = mode.ToString(),
            turn = turns,
            startedUtc = startedUtc,
            clock = log.recordedByHost ? "host" : "headless",
            fixationShown = Shown(fixationFrame),
            cuesShown = Shown(cuesFrame),
            responseOpened = Shown(openFrame),
            probeShown = Shown(probeFrame),
            input = inputTime,
            reactionTime = reactionTime,
            autoAdvanced = autoAdvanced,
            collections = Collections() - collectionsAtStart,
        };
        if (r.probeShown is double p && r.input is double i) r.probeToInput = i - p;
        long from = fixationFrame >= 0 ? fixationFrame : startFrame;
        log.Between(from, last, presents);
        r.framesPresented = presents.Count;
        float nominalInterval = loop.Screen.targetFrameRate > 0 ? 1f / loop.Screen.targetFrameRate : 1f / 60f;
        // Dropped: frames whose picture changed but was never drawn, and refresh slots in which the loop itself
        // did not run (a present more than one interval after the last, beyond the frames stepped between).
        int droppedFrames = log.NeverDrawn(from, last);
        int n = 0;
        double sum = 0, sumSq = 0;
        for (int k = 1; k < presents.Count; k++)
        {
            double d = presents[k].time - presents[k - 1].time;
            long stepped = presents[k].frame - presents[k - 1].frame;
            droppedFrames += Math.Max(0, (int)Math.Round(d / nominalInterval) - (int)stepped);
            if (stepped != 1) continue; // an undrawn frame between: no interval
            n++; sum += d; sumSq += d * d;
        }
        r.framesDropped = droppedFrames;
        if (n > 0)
        {
            double mean = sum / n;
            r.refreshInterval = mean;
            r.refreshJitter = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
        }
        thresholds.Judge(r, worstLag);
        Records.Add(r);
        if (Records.Count > 1000) Records.RemoveAt(0);
        store?.Append(r);
    }
}
