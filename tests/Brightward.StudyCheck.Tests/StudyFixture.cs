using System.Globalization;

namespace Brightward.StudyCheck.Tests;

/// <summary>
/// Builds the documents a sound game sends for whole sessions (and the simulator's turn record beside them), so
/// a test can spoil exactly one thing and see exactly one check object.
/// </summary>
public sealed class StudyFixture
{
    public const string Alice = "3b5d7c1e-0a4f-4e8b-9d2c-6f1a8e3b7c50";
    public const string Bob = "9e2a4c6b-1d3f-4a5e-8b7c-0f9e1d2c3b4a";

    public readonly List<Doc> docs = new();
    public readonly List<TurnRow> turns = new();
    int nextSession = 41_000_000, nextTurn = 1000;

    /// <summary>
    /// One session: the tap phase then the puck phase (the game-only arm: one double phase 2), each of
    /// <paramref name="turnsPerPhase"/> counted turns, a second apart. Placebo probes alternate happy and angry.
    /// </summary>
    public string Session(DateTime start, string user = Alice, string arm = "placebo", int turnsPerPhase = 4, bool endLastPhase = true)
    {
        var session = (nextSession += 1_234_567).ToString(CultureInfo.InvariantCulture);
        var t = start;
        Doc D(string subtype, string? phase) => new() { subtype = subtype, utc = t = t.AddSeconds(1), userId = user, arm = arm, session = session, phase = phase };
        docs.Add(D("appstart", null));
        string[] phases = arm == "gameplay" ? ["2"] : ["1", "2"];
        int n = arm == "gameplay" ? 2 * turnsPerPhase : turnsPerPhase;
        foreach (var phase in phases)
        {
            docs.Add(D("phasestart", phase));
            docs.Add(D("entertipscreen", phase));
            for (int k = 1; k <= n; k++)
            {
                var id = (k - 1).ToString(CultureInfo.InvariantCulture) + (nextTurn += 7919).ToString(CultureInfo.InvariantCulture);
                bool happy = arm != "placebo" || k % 2 == 1;
                docs.Add(D("turnstart", phase) with { turnId = id });
                docs.Add(D("turnend", phase) with { turnId = id, turnNum = k, mood = happy ? "happy" : "sad" });
                turns.Add(new TurnRow { TurnId = id, UserId = user, Phase = phase, Arm = arm, ResponseAtHappy = happy, Ended = true, Counted = true, Line = turns.Count + 2 });
            }
            if (endLastPhase || phase != phases[^1]) docs.Add(D("phaseend", phase));
        }
        docs.Add(D("appclosed", null));
        return session;
    }

    public CheckInput Input(bool withTurns = true, bool latestMayBeOpen = true) => new()
    {
        Documents = docs.Select((d, i) => StudyDocument.Parse(d.Json(), i, "row " + (i + 1).ToString(CultureInfo.InvariantCulture), d.token ?? d.userId)).ToList(),
        Turns = withTurns ? turns : null,
        LatestSessionMayBeOpen = latestMayBeOpen,
    };

    public int Index(Func<Doc, bool> match, int nth = 0) => docs.Select((d, i) => (d, i)).Where(x => match(x.d)).Skip(nth).First().i;

    public void Change(Func<Doc, bool> match, Func<Doc, Doc> change, int nth = 0)
    {
        int i = Index(match, nth);
        docs[i] = change(docs[i]);
    }

    public static readonly DateTime Monday = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);
}
