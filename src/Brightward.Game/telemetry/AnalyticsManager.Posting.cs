/*
 * Sends queued analytics events to the study backend one at a time, keeping each in a file of the
 * data folder until its post succeeds. PostingLoop first queues the files left from before, then,
 * while a participant is logged in, takes one entry and waits until it is dealt with. A fresh
 * entry is turned into a document and stored by PostEvent, and from there shares PostEventFromJson
 * with the stored ones. Success deletes the file; failure puts the entry back in the queue and
 * pauses.
 */
using System.Text;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Telemetry;

public sealed partial class AnalyticsManager
{
    /// <summary>The outcome of the last post attempt (tests and the simulator read it).</summary>
    public int postsSucceeded { get; private set; }
    /// <summary>
    /// Both counters are running totals. An event given up because it could not be stored adds to
    /// neither.
    /// </summary>
    public int postsFailed { get; private set; }

    IEnumerator<Wait?> PostingLoop()
    {
        AddFileEventsToQueue();
        while (true)
        {
            // Entries raised before the login stay in the queue until there is a user id to send
            // them under.
            if (LoginFlowManager.loginSuccessful && CredentialManager.userid != "" && eventQueue.Count > 0)
            {
                var post = eventQueue.Dequeue();
                yield return Wait.For(post.isStored ? PostEventFromJson(post.json, post.path) : PostEvent(post));
            }
            // Gives up the frame even when there was nothing to send; without it an empty queue
            // would keep the loop spinning inside a single frame.
            yield return null;
        }
    }

    /// <summary>Queues the stored event files of the data folder: only files named by the hash of their text.</summary>
    public void AddFileEventsToQueue()
    {
        var folder = Platform.dataFolder;
        foreach (var name in folder.List("*.json"))
        {
            string text;
            try { text = folder.ReadText(name); }
            catch (Exception e) { Log.Warning($"Could not read {name}: {e.Message}"); continue; }
            // The name doubles as a checksum: a file that was cut short or edited no longer
            // matches its name and is passed over, as is other JSON kept in the folder.
            if (name == Hash128.Compute(text) + ".json")
                eventQueue.Enqueue(PendingPost.Stored(text, PathOf(name)));
        }
    }

    static string PathOf(string fileName) => Platform.dataFolder.path + "/" + fileName;
    /// <summary>
    /// Undoes PathOf: "data/ab.json" gives "ab.json". Without a slash LastIndexOf returns -1, so
    /// the slice starts at 0 and keeps the whole text.
    /// </summary>
    static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    IEnumerator<Wait?> PostEvent(PendingPost e)
    {
        Platform.gameAnalytics.DesignEvent(e.eventName);
        var utc = Platform.clock.UtcNow;
        var local = Platform.clock.Now;
        yield return null;
        var gm = GameManager.Instance;
        var doc = BuildDocument(new DocumentValues(
            e.eventName, utc, local, CredentialManager.userid, HomeScreenController.experimentMode,
            // The session of the moment the event was raised: a queue that runs behind at the end of a session
            // would otherwise send that session's last events under the next one's id.
            Platform.appInfo.version, Platform.appInfo.osDescription, e.sessionId != "" ? e.sessionId : sessionId,
            e.hasPhase, e.isPhaseTwo, e.hasReactionTime, e.reactionTime, e.turnNum, e.turnPoints,
            gm?.isHappy ?? true,
            e.eventName is "gamepaused" or "gameunpaused" ? SaveData.GetPauseID() : null,
            e.turnId));
        // The hash must be taken from exactly the text that is written, or AddFileEventsToQueue
        // would ignore the file after a restart.
        string name = Hash128.Compute(doc) + ".json";
        string path = PathOf(name);
        try
        {
            Platform.dataFolder.WriteText(name, doc);
        }
        catch (Exception ex)
        {
            // A full or failing storage: give this one event up rather than stop the loop.
            Log.Error($"Could not store event {e.eventName}, giving it up: {ex.Message}");
            yield break;
        }
        Log.Info("Stored event at " + path);
        yield return Wait.For(PostEventFromJson(doc, path));
    }

    IEnumerator<Wait?> PostEventFromJson(string json, string path)
    {
        yield return null;
        var request = new HttpRequest
        {
            method = "POST",
            url = Platform.Setting("Study:EventBaseUrl") + "/event",
            headers = { ["authorization"] = "Bearer " + LoginFlowManager.jsonIdToken },
            body = Encoding.UTF8.GetBytes(json),
            contentType = "application/json",
            timeoutSeconds = StudyTimeoutSeconds,
        };
        var op = Platform.http.Send(request);
        yield return op.Wait();
        if (IsSuccess(op))
        {
            postsSucceeded++;
            try { Platform.dataFolder.Delete(NameOf(path)); }
            catch (Exception ex) { Log.Warning($"Could not delete {path}: {ex.Message}"); }
            Log.Info("Successful event deleted at " + path);
        }
        else
        {
            postsFailed++;
            Log.Warning(ErrorText(op));
            Log.Warning(json);
            // Queued as stored, so the retry sends the same text from memory instead of building a
            // new document. It goes to the back, behind the entries already waiting, and its file
            // stays on disk meanwhile.
            eventQueue.Enqueue(PendingPost.Stored(json, path));
            // PostingLoop is waiting on this routine, so the pause holds back the whole queue and
            // not just this event.
            yield return Wait.RealSeconds(waitTimeUponFailure);
        }
    }

    internal static float StudyTimeoutSeconds =>
        float.TryParse(Platform.Setting("Study:TimeoutSeconds", "10"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 10f;

    /// <summary>
    /// A status from 1 to 399 without an error text passes, so 204 and 302 count as success; 0 and
    /// 404 do not.
    /// </summary>
    internal static bool IsSuccess(HttpOperation op) => op.error == "" && op.status > 0 && op.status < 400;

    internal static string ErrorText(HttpOperation op) => op.error != "" ? op.error : $"HTTP/1.1 {op.status}";
}
