using System.Buffers;
using System.Text.Json;
using Brightward.Engine;

namespace Brightward.Game.Sessions;

/// <summary>
/// The session's progress, kept per participant: the week's and today's counts, the three dates, the study
/// session id, the phase flags, the placebo probes still to draw, and the player's own progress (level,
/// medallions, skill, median reaction time, high score, tips seen). While a participant is signed in these
/// values live in a progress file of their own beside the save file, and every change, however many values it
/// touches, is one atomic write of that file: a kill leaves the old progress or the new, never half of it. The
/// preferences keep a copy of the signed-in participant's values under their usual keys; before any sign-in
/// (and when the play field is opened directly) the preferences alone hold them.
/// </summary>
public static partial class SaveData
{
    /// <summary>Ending of a participant's progress file.</summary>
    public const string ProgressSuffix = ".progress";

    /// <summary>Preferences key naming the participant whose values the preferences copy holds.</summary>
    const string ProgressOwnerKey = "progressowner";

    const string PlaceboHappyKey = "placebohappy";
    const string PlaceboSadKey = "placebosad";
    const string PlaceboPhaseKey = "placebophase";

    /// <summary>The keys that belong to a participant, not to the device.</summary>
    static readonly string[] ProgressKeys =
    [
        NumSessionsThisWeekKey, TurnsInSessionKey, SessionIdKey, InPhase1Key, InPhase2Key,
        DateOfLastWeekStartKey, DateOfLastSessionStartKey, FirstDateKey,
        PlaceboHappyKey, PlaceboSadKey, PlaceboPhaseKey,
        PlayerLevelKey, PlayerMedallionsKey, PlayerMedianReactionTimeKey, PlayerSkillLevelKey, PlayerHighScoreKey,
        Phase1TipsKey, Phase2TipsKey,
    ];

    /// <summary>
    /// The player's own progress changes with every medallion. Those changes reach the participant's file with
    /// the next change of the session's progress (at the latest the end of the turn), or when the app goes to the
    /// background; a write per medallion would cost the frame a disk flush each time.
    /// </summary>
    static readonly HashSet<string> DeferredKeys =
    [
        PlayerLevelKey, PlayerMedallionsKey, PlayerMedianReactionTimeKey, PlayerSkillLevelKey, PlayerHighScoreKey,
        Phase1TipsKey, Phase2TipsKey,
    ];

    /// <summary>Changes of <see cref="DeferredKeys"/> not yet in the participant's file.</summary>
    static bool progressDirty { get => State.progressDirty; set => State.progressDirty = value; }

    static readonly HashSet<string> TextKeys = [SessionIdKey, DateOfLastWeekStartKey, DateOfLastSessionStartKey, FirstDateKey, PlaceboPhaseKey];
    static readonly HashSet<string> FloatKeys = [PlayerMedianReactionTimeKey];

    /// <summary>The participant whose progress is read and written; "" before a sign-in.</summary>
    public static string participant { get => State.participant; private set => State.participant = value; }

    /// <summary>The signed-in participant's progress (ints, floats and strings by key); null before a sign-in.</summary>
    static Dictionary<string, object>? progress { get => State.progress; set => State.progress = value; }

    /// <summary>The progress file of a participant, in the data folder.</summary>
    public static string ProgressFileName(string participantId) => Hash128.Compute("participant:" + participantId) + ProgressSuffix;

    /// <summary>
    /// Switches the progress to <paramref name="participantId"/> ("" at a log-out). A participant seen for the first
    /// time starts with no progress of their own, except on a device that kept one participant's progress in the
    /// preferences alone before progress files existed: that participant (the one whose e-mail address the device
    /// stored, when <paramref name="emailAddress"/> is given) takes it over.
    /// </summary>
    public static void UseParticipant(string participantId, string? emailAddress = null)
    {
        participantId ??= "";
        if (participantId == participant && (participantId == "" || progress != null)) return;
        FlushProgress();
        participant = participantId;
        if (participantId == "")
        {
            progress = null;
            return;
        }
        progress = ReadProgress(participantId) ?? FirstProgress(participantId, emailAddress);
        WriteProgress();
        MirrorToPreferences();
    }

    static Dictionary<string, object> FirstProgress(string participantId, string? emailAddress)
    {
        var first = new Dictionary<string, object>(StringComparer.Ordinal);
        string owner = Prefs.GetString(ProgressOwnerKey, "");
        string storedEmail = GetEmail();
        bool sameAccount = emailAddress == null || storedEmail == "" || string.Equals(storedEmail, emailAddress, StringComparison.OrdinalIgnoreCase);
        bool fromBefore = owner == participantId
                          || (owner == "" && sameAccount && Platform.dataFolder.List("*" + ProgressSuffix).Count == 0);
        if (!fromBefore) return first;
        foreach (var key in ProgressKeys)
        {
            if (!Prefs.HasKey(key)) continue;
            if (TextKeys.Contains(key)) first[key] = Prefs.GetString(key, "");
            else if (FloatKeys.Contains(key)) first[key] = Prefs.GetFloat(key, 0f);
            else first[key] = Prefs.GetInt(key, 0);
        }
        return first;
    }

    static int ProgressInt(string key, int whenAbsent) =>
        progress != null ? progress.TryGetValue(key, out var v) && v is int i ? i : whenAbsent : Prefs.GetInt(key, whenAbsent);

    static float ProgressFloat(string key, float whenAbsent) =>
        progress != null ? progress.TryGetValue(key, out var v) && v is float f ? f : whenAbsent : Prefs.GetFloat(key, whenAbsent);

    static string ProgressString(string key, string whenAbsent) =>
        progress != null ? progress.TryGetValue(key, out var v) && v is string s ? s : whenAbsent : Prefs.GetString(key, whenAbsent);

    static void SetProgress(string key, object value) => UpdateProgress((key, value));

    /// <summary>Changes several values of the progress at once: one write of the participant's file.</summary>
    static void UpdateProgress(params (string key, object value)[] changes)
    {
        if (progress != null)
        {
            bool changed = false, deferredOnly = true;
            foreach (var (key, value) in changes)
            {
                if (progress.TryGetValue(key, out var old) && old.Equals(value)) continue;
                progress[key] = value;
                changed = true;
                deferredOnly &= DeferredKeys.Contains(key);
            }
            if (changed && deferredOnly) progressDirty = true;
            else if (changed) WriteProgress();
        }
        foreach (var (key, value) in changes)
            if (key != CountedTurnDocumentsKey) SetPreference(key, value);
        if (progress != null) Prefs.SetString(ProgressOwnerKey, participant);
    }

    static void MirrorToPreferences()
    {
        if (progress == null) return;
        foreach (var key in ProgressKeys)
        {
            if (!progress.TryGetValue(key, out var value)) Prefs.DeleteKey(key);
            else SetPreference(key, value);
        }
        Prefs.SetString(ProgressOwnerKey, participant);
    }

    static void SetPreference(string key, object value)
    {
        switch (value)
        {
            case int i: Prefs.SetInt(key, i); break;
            case float f: Prefs.SetFloat(key, f); break;
            default: Prefs.SetString(key, (string)value); break;
        }
    }

    static Dictionary<string, object>? ReadProgress(string participantId)
    {
        var name = ProgressFileName(participantId);
        try
        {
            if (!Platform.dataFolder.Exists(name)) return null;
            using var doc = JsonDocument.Parse(Platform.dataFolder.ReadBytes(name));
            var root = doc.RootElement;
            if (root.GetProperty("participant").GetString() != participantId) throw new FormatException("another participant's progress");
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var e in Section(root, "ints")) read[e.Name] = e.Value.GetInt32();
            foreach (var e in Section(root, "floats")) read[e.Name] = ReadFloat(e.Value);
            foreach (var e in Section(root, "strings")) read[e.Name] = e.Value.GetString() ?? "";
            return read;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException
                                      or IOException or UnauthorizedAccessException)
        {
            // Atomic writes leave no half file; this is damage from outside. The participant starts afresh.
            Log.Warning("Progress file " + Platform.dataFolder.path + "/" + name + " ignored, treated as absent: " + e.Message);
            return null;
        }
    }

    /// <summary>The members of one section; a section left out is empty.</summary>
    static IEnumerable<JsonProperty> Section(JsonElement root, string name) =>
        root.TryGetProperty(name, out var section) ? section.EnumerateObject() : [];

    static float ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture)
        : e.GetSingle();

    /// <summary>Writes the participant's progress now if any of it is not yet in their file (the app goes to the background).</summary>
    public static void FlushProgress()
    {
        if (progressDirty) WriteProgress();
    }

    static void WriteProgress()
    {
        if (progress == null) return;
        progressDirty = false;
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("participant", participant);
            w.WriteStartObject("ints");
            foreach (var (k, v) in progress.OrderBy(p => p.Key, StringComparer.Ordinal)) if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in progress.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (v is float f)
                {
                    // JSON has no NaN or infinities; those go as text.
                    if (float.IsFinite(f)) w.WriteNumber(k, f);
                    else w.WriteString(k, f.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in progress.OrderBy(p => p.Key, StringComparer.Ordinal)) if (v is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var name = ProgressFileName(participant);
        try
        {
            Platform.dataFolder.WriteBytes(name, buffer.WrittenSpan.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the progress at " + Platform.dataFolder.path + "/" + name + ": " + e.Message);
        }
    }

    // ---- what the turn loop stores at the end of a counted turn ----

    /// <summary>Key of the study documents kept with the last counted turn (in the participant's file only).</summary>
    const string CountedTurnDocumentsKey = "countedturndocuments";

    /// <summary>
    /// What the study events keep with a counted turn: its documents (file name and text), and after the phase's
    /// last turn the next session's id (second phase) or the cleared flag of the first phase.
    /// </summary>
    public readonly record struct CountedTurnRecord(IReadOnlyList<(string name, string text)>? documents, string? nextSessionId, bool clearPhaseOneFlag);

    /// <summary>Set by the study events: asked, as a turn is counted, for what goes into the same write.</summary>
    public static Func<bool, CountedTurnRecord>? countedTurnRecord { get => State.countedTurnRecord; set => State.countedTurnRecord = value; }

    /// <summary>
    /// A counted turn: today's turn count rises by one, together with (when it ends the session) the week's
    /// session count, the placebo probes left for the rest of the phase and the turn's study documents, in one
    /// write.
    /// </summary>
    public static void SaveCountedTurn(bool endsSession, PlaceboProbes? probesLeft, bool endsPhase = false)
    {
        var changes = new List<(string, object)> { (TurnsInSessionKey, LoadTurnsInSession() + 1) };
        if (endsSession) changes.Add((NumSessionsThisWeekKey, LoadNumSessionsThisWeek() + 1));
        if (probesLeft is { } p)
        {
            changes.Add((PlaceboPhaseKey, p.phase));
            changes.Add((PlaceboHappyKey, p.happy));
            changes.Add((PlaceboSadKey, p.sad));
        }
        // Only a participant's own file can hold the documents with the count in one write.
        if (progress != null && countedTurnRecord?.Invoke(endsPhase) is { documents: { Count: > 0 } docs } record)
        {
            changes.Add((CountedTurnDocumentsKey, EncodeDocuments(docs)));
            if (record.nextSessionId is { } next)
            {
                changes.Add((SessionIdKey, next));
                changes.Add((InPhase2Key, 0));
            }
            if (record.clearPhaseOneFlag) changes.Add((InPhase1Key, 0));
        }
        UpdateProgress(changes.ToArray());
    }

    /// <summary>The study documents kept with the participant's last counted turn.</summary>
    public static IReadOnlyList<(string name, string text)> LoadCountedTurnDocuments()
    {
        if (progress == null || !progress.TryGetValue(CountedTurnDocumentsKey, out var v) || v is not string json) return [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.EnumerateArray()
                .Select(e => (e.GetProperty("name").GetString() ?? "", e.GetProperty("text").GetString() ?? ""))
                .ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return [];
        }
    }

    static string EncodeDocuments(IReadOnlyList<(string name, string text)> docs)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var (name, text) in docs)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("text", text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The placebo probes left after the last counted turn of the phase <paramref name="phase"/>, if stored.</summary>
    public static PlaceboProbes? LoadPlaceboProbes(string phase) =>
        ProgressString(PlaceboPhaseKey, "") == phase && phase != ""
            ? new PlaceboProbes(phase, ProgressInt(PlaceboHappyKey, 0), ProgressInt(PlaceboSadKey, 0))
            : null;

    /// <summary>
    /// A phase has begun: its flag is set together with its "phasestart" document, which the next sign-in writes
    /// back if a kill came before its own file. False (and nothing written) without a participant's own file.
    /// </summary>
    public static bool SavePhaseStarted(bool isPhase2, (string name, string text) phaseStart)
    {
        if (progress == null) return false;
        UpdateProgress((isPhase2 ? InPhase2Key : InPhase1Key, 1), (CountedTurnDocumentsKey, EncodeDocuments([phaseStart])));
        return true;
    }

    /// <summary>A new day's session begins: today as its start, no turns, neither phase begun, its id, in one write.</summary>
    public static void SaveNewSession(string sessionId) => UpdateProgress(
        (DateOfLastSessionStartKey, ToStoredDate(trustedDateSource())), (TurnsInSessionKey, 0),
        (InPhase1Key, 0), (InPhase2Key, 0), (SessionIdKey, sessionId));

    /// <summary>The second phase has ended: its flag is cleared and the next session's id stored, in one write.</summary>
    public static void SaveSessionEnd(string nextSessionId) => UpdateProgress((InPhase2Key, 0), (SessionIdKey, nextSessionId));
}

/// <summary>The placebo probes still to draw in one phase (named by its session and phase).</summary>
public readonly record struct PlaceboProbes(string phase, int happy, int sad);
