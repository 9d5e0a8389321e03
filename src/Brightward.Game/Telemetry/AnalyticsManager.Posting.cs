using System.Text;
using System.Text.Json;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Telemetry;

public sealed partial class AnalyticsManager
{
    /// <summary>Ending of the file of an event that waits for its participant or that participant's arm.</summary>
    public const string WaitingSuffix = ".pending";

    /// <summary>The outcome of the last post attempt (tests and the simulator read it).</summary>
    public int postsSucceeded { get; private set; }
    public int postsFailed { get; private set; }

    /// <summary>The participant whose token the game holds now; "" while nobody is signed in.</summary>
    static string SignedInParticipant => LoginFlowManager.loginSuccessful ? CredentialManager.userid : "";

    // ---- storing, when an event is raised ----

    /// <summary>
    /// Fixes every value of the document now and writes it to disk before anything else happens to it: a kill
    /// or a crash after this line loses nothing. Only the participant's arm (and, before any sign-in, the user
    /// id) can be unknown yet; such an event waits in its own file until they are known.
    /// </summary>
    void DelayPostEvent(string eventName, bool hasPhase, bool isPhaseTwo, bool hasReactionTime, float reactionTime,
        int turnNum, int turnPoints, string? turnId) =>
        Store(Capture(eventName, hasPhase, isPhaseTwo, hasReactionTime, reactionTime, turnNum, turnPoints, turnId));

    /// <summary>An event as it is at this moment: its values, whether it is complete, its document and file name.</summary>
    readonly record struct CapturedEvent(DocumentValues values, bool complete, string doc, string name);

    CapturedEvent Capture(string eventName, bool hasPhase, bool isPhaseTwo, bool hasReactionTime, float reactionTime,
        int turnNum, int turnPoints, string? turnId)
    {
        string participant = SignedInParticipant;
        TakeParticipantSession();
        var values = new DocumentValues(
            eventName, Platform.clock.UtcNow, Platform.clock.Now, participant, HomeScreenController.experimentMode,
            // Before a sign-in the session is that of the participant who signs in, filled in with their id.
            Platform.appInfo.version, Platform.appInfo.osDescription, participant != "" ? sessionId : "",
            hasPhase, isPhaseTwo, hasReactionTime, reactionTime, turnNum, turnPoints,
            // Optional: every document carries the mood, but only a turn's has one; documents outside play (the
            // app's start and close, a pause on the home screen) come while no turn loop may exist.
            GameManager.Instance?.isHappy ?? true,
            eventName is "gamepaused" or "gameunpaused" ? SaveData.GetPauseID() : null,
            turnId);
        bool complete = participant != "" && HomeScreenController.ArmKnownFor(participant);
        string doc = complete ? BuildDocument(values) : BuildDocument(values, "");
        return new CapturedEvent(values, complete, doc, Hash128.Compute(doc) + (complete ? ".json" : WaitingSuffix));
    }

    void Store(in CapturedEvent e)
    {
        Platform.gameAnalytics.DesignEvent(e.values.eventName);
        if (!TryStore(e.values.eventName, e.name, e.doc)) return;
        eventQueue.Enqueue(PendingPost.Raised(e.values, e.complete, e.doc, PathOf(e.name)));
    }

    static bool TryStore(string eventName, string name, string doc)
    {
        try
        {
            Platform.dataFolder.WriteText(name, doc);
        }
        catch (Exception ex)
        {
            // A full or failing storage: give this one event up rather than stop the game or the loop.
            Log.Error($"Could not store event {eventName}, giving it up: {ex.Message}");
            return false;
        }
        Log.Info("Stored event at " + PathOf(name));
        return true;
    }

    /// <summary>
    /// Finishes, in queue order, the waiting events of the signed-in participant (and those raised while nobody
    /// was signed in, which are theirs: they opened the app) once that participant's arm is known.
    /// </summary>
    void FinishWaitingEvents(string participant)
    {
        if (!eventQueue.Any(p => !p.isStored && BelongsTo(p, participant))) return;
        if (!HomeScreenController.ArmKnownFor(participant)) return;
        TakeParticipantSession();
        string arm = StringOfExperimentMode(HomeScreenController.experimentMode);
        var entries = eventQueue.ToArray();
        var queued = new HashSet<string>(entries.Where(e => e.isStored).Select(e => e.path), StringComparer.Ordinal);
        eventQueue.Clear();
        foreach (var e in entries)
        {
            if (e.isStored || !BelongsTo(e, participant))
            {
                eventQueue.Enqueue(e);
                continue;
            }
            string doc = e.json.Replace("\"playMode\":\"\"", "\"playMode\":\"" + arm + "\"", StringComparison.Ordinal);
            if (e.owner == "")
            {
                doc = doc.Replace("\"userId\":\"\"", "\"userId\":\"" + participant + "\"", StringComparison.Ordinal)
                    .Replace(SessionMember(""), SessionMember(sessionId), StringComparison.Ordinal);
            }
            string name = Hash128.Compute(doc) + ".json";
            // The waiting file stays until the finished one is written; a kill in between finishes it again at
            // the next start, into the same document, which is then queued once.
            bool already = queued.Contains(PathOf(name));
            if (!already && !TryStore(e.eventName, name, doc)) continue;
            try { Platform.dataFolder.Delete(NameOf(e.path)); }
            catch (Exception ex) { Log.Warning($"Could not delete {e.path}: {ex.Message}"); }
            if (already) continue;
            queued.Add(PathOf(name));
            eventQueue.Enqueue(e.Finished(doc, PathOf(name), participant));
        }
    }

    static string SessionMember(string id) => "\"name\":\"sessionid\",\"value\":\"" + id + "\"";

    /// <summary>
    /// The study session is the participant's: after a change of participant it is theirs, read from their
    /// progress (a participant without one starts a new session).
    /// </summary>
    void TakeParticipantSession()
    {
        if (sessionParticipant == SaveData.participant) return;
        sessionParticipant = SaveData.participant;
        sessionId = SaveData.GetSessionID();
        if (sessionId == "") ResetSession();
        RestoreCountedTurnDocuments();
    }

    static bool BelongsTo(PendingPost p, string participant) => p.owner == "" || p.owner == participant;

    // ---- sending, after a sign-in ----

    IEnumerator<Wait?> PostingLoop()
    {
        AddFileEventsToQueue();
        while (true)
        {
            string participant = SignedInParticipant;
            if (participant != "")
            {
                TakeParticipantSession();
                FinishWaitingEvents(participant);
                var post = TakeNextFor(participant);
                if (post != null) yield return Wait.For(PostEventFromJson(post));
            }
            yield return null;
        }
    }

    /// <summary>The first finished document the participant may send; others keep their places.</summary>
    PendingPost? TakeNextFor(string participant)
    {
        PendingPost? found = null;
        int n = eventQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var e = eventQueue.Dequeue();
            if (found == null && e.isStored && BelongsTo(e, participant)) found = e;
            else eventQueue.Enqueue(e);
        }
        return found;
    }

    /// <summary>
    /// Queues the event files of the data folder (only files named by the hash of their text) and the events
    /// that still wait for their participant, unless they are queued already.
    /// </summary>
    public void AddFileEventsToQueue()
    {
        var queued = new HashSet<string>(eventQueue.Select(p => p.path), StringComparer.Ordinal);
        var folder = Platform.dataFolder;
        foreach (var (name, suffix) in folder.List("*.json").Select(n => (n, ".json"))
                     .Concat(folder.List("*" + WaitingSuffix).Select(n => (n, WaitingSuffix))))
        {
            string text;
            try { text = folder.ReadText(name); }
            catch (Exception e) { Log.Warning($"Could not read {name}: {e.Message}"); continue; }
            if (name != Hash128.Compute(text) + suffix || queued.Contains(PathOf(name))) continue;
            var (owner, subtype) = OwnerAndSubtype(text);
            eventQueue.Enqueue(suffix == ".json"
                ? PendingPost.Stored(text, PathOf(name), owner, subtype)
                : PendingPost.Waiting(text, PathOf(name), owner, subtype));
        }
    }

    /// <summary>The document's user id ("" when it names none) and its event name.</summary>
    static (string owner, string subtype) OwnerAndSubtype(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return ("", "");
            return (Member(doc.RootElement, "userId"), Member(doc.RootElement, "eventSubtype"));
        }
        catch (JsonException)
        {
            return ("", "");
        }

        static string Member(JsonElement e, string name) =>
            e.TryGetProperty(name, out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
    }

    static string PathOf(string fileName) => Platform.dataFolder.path + "/" + fileName;
    static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    IEnumerator<Wait?> PostEventFromJson(PendingPost post)
    {
        yield return null;
        if (post.owner != "" && SignedInParticipant != post.owner)
        {
            // Signed out in the meantime: the event waits at the front for its participant, untried.
            var rest = eventQueue.ToArray();
            eventQueue.Clear();
            eventQueue.Enqueue(post);
            foreach (var e in rest) eventQueue.Enqueue(e);
            yield break;
        }
        var request = new HttpRequest
        {
            method = "POST",
            url = Platform.Setting("Study:EventBaseUrl") + "/event",
            headers = { ["authorization"] = "Bearer " + LoginFlowManager.jsonIdToken },
            body = Encoding.UTF8.GetBytes(post.json),
            contentType = "application/json",
            timeoutSeconds = StudyTimeoutSeconds,
        };
        var op = Platform.http.Send(request);
        yield return op.Wait();
        if (IsSuccess(op))
        {
            postsSucceeded++;
            try { Platform.dataFolder.Delete(NameOf(post.path)); }
            catch (Exception ex) { Log.Warning($"Could not delete {post.path}: {ex.Message}"); }
            Log.Info("Successful event deleted at " + post.path);
        }
        else
        {
            postsFailed++;
            Log.Warning(ErrorText(op));
            Log.Warning(post.json);
            eventQueue.Enqueue(post);
            yield return Wait.RealSeconds(waitTimeUponFailure);
        }
    }

    internal static float StudyTimeoutSeconds =>
        float.TryParse(Platform.Setting("Study:TimeoutSeconds", "10"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 10f;

    internal static bool IsSuccess(HttpOperation op) => op.error == "" && op.status > 0 && op.status < 400;

    internal static string ErrorText(HttpOperation op) => op.error != "" ? op.error : $"HTTP/1.1 {op.status}";
}
