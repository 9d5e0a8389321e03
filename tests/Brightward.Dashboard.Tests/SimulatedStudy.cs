using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brightward.DevServices;
using Brightward.DevServices.UserPool.Mail;
using Brightward.UserPool;
using Brightward.UserPool.Model;
using Microsoft.Extensions.DependencyInjection;

namespace Brightward.Dashboard.Tests;

/// <summary>What can go wrong in a simulated session, one thing at a time.</summary>
public enum SessionFault { None, PhaseNeverClosed, OffPrescription, LateUpload, MissedTurn, Duplicate, LostTurnEnd }

public sealed record SessionPlan(int Day, SessionFault Fault = SessionFault.None);

public sealed record ParticipantPlan(string Name, SessionPlan[] Sessions, TimeSpan DeviceClockAhead = default, bool Pilot = false);

public sealed record SimulatedParticipant(ParticipantPlan Plan, string Email, string UserId, string Arm);

/// <summary>
/// A week of a study played through the real services: each participant signs up in the user pool (confirming with
/// the code from the local mailbox), signs in with SRP, fetches their arm and posts the documents of their sessions,
/// each session at its own time on the services' clock. Sessions follow the arm: training and placebo play
/// <c>numRounds</c> turns of phase 1 then of phase 2; game-only plays one phase 2 of twice as many turns.
/// </summary>
public sealed class SimulatedStudy
{
    public const int TurnsPerPhase = 4;
    public const string Password = "Participant-Pass-1";
    public static readonly DateTimeOffset Monday = new(2026, 12, 14, 0, 0, 0, TimeSpan.Zero);
    public static readonly DateTimeOffset SaturdayMorning = Monday.AddDays(5).AddHours(9);
    public static readonly TimeSpan LocalOffset = TimeSpan.FromHours(1);

    /// <summary>The week that the figures of the tests are read from (P001 to P007 in this order).</summary>
    public static readonly ParticipantPlan[] Week =
    [
        new("ann", [new(0), new(1), new(2), new(3)]),
        new("ben", [new(0)]),
        new("cai", [new(0), new(1, SessionFault.PhaseNeverClosed), new(2), new(3)]),
        new("dee", [new(0), new(1, SessionFault.OffPrescription), new(3)]),
        new("eli", [new(1), new(2, SessionFault.LateUpload), new(4)]),
        new("fay", [new(0), new(2, SessionFault.MissedTurn), new(4, SessionFault.Duplicate)], DeviceClockAhead: TimeSpan.FromMinutes(10)),
        new("gus", [new(2)], Pilot: true),
    ];

    public static readonly TimeSpan LateBy = TimeSpan.FromDays(2);

    private readonly DevServicesHost host;
    private readonly ManualClock clock;
    private readonly HttpClient http;
    private readonly Random random = new(20261214);
    // Its own sequence, so the timing records leave the documents' random values as they were.
    private readonly Random timingRandom = new(20261219);

    /// <summary>Every timing record posted, with its participant, in the order posted.</summary>
    public List<(SimulatedParticipant Participant, JsonObject Record)> TimingRecords { get; } = [];

    public SimulatedStudy(DevServicesHost host, ManualClock clock)
    {
        this.host = host;
        this.clock = clock;
        http = new HttpClient { BaseAddress = new Uri(host.BaseAddress + "/") };
    }

    public List<SimulatedParticipant> Participants { get; } = [];

    public async Task PlayAsync(IEnumerable<ParticipantPlan> plans)
    {
        var list = plans.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            clock.Set(Monday.AddHours(8).AddMinutes(i));
            Participants.Add(await EnrolAsync(list[i]));
        }
        foreach (var p in Participants)
            foreach (var session in p.Plan.Sessions)
                await PlaySessionAsync(p, session, Participants.IndexOf(p));
        clock.Set(SaturdayMorning);
    }

    /// <summary>One more session of an enrolled participant, played at its day of the week; the clock then reads Saturday morning again.</summary>
    public async Task PlayMoreAsync(SimulatedParticipant p, SessionPlan session)
    {
        await PlaySessionAsync(p, session, Participants.IndexOf(p));
        clock.Set(SaturdayMorning);
    }

    private async Task<SimulatedParticipant> EnrolAsync(ParticipantPlan plan)
    {
        var email = plan.Name + "@study.example";
        using var pool = Pool();
        var signUp = await pool.SignUpAsync(email, Password, [new("email", email), new("custom:data_consent", "1")]);
        var code = host.Services.GetRequiredService<Mailbox>().List(email).First().Code;
        await pool.ConfirmSignUpAsync(email, code);
        var token = await SignInAsync(email);
        var userId = signUp.UserSub ?? throw new InvalidOperationException("no user sub");
        using var mode = await http.SendAsync(Bearer(HttpMethod.Get, $"consumers/{userId}/mode", token));
        Assert.Equal(HttpStatusCode.OK, mode.StatusCode);
        var arm = (string)JsonNode.Parse(await mode.Content.ReadAsStringAsync())!["data"]!;
        return new SimulatedParticipant(plan, email, userId, arm);
    }

    private async Task PlaySessionAsync(SimulatedParticipant p, SessionPlan plan, int index)
    {
        var played = Monday.AddDays(plan.Day).AddHours(17).AddMinutes(7 * index);
        var receivedAt = played + (plan.Fault == SessionFault.LateUpload ? LateBy : TimeSpan.Zero);
        clock.Set(receivedAt);
        var token = await SignInAsync(p.Email);
        var docs = new StudyDocuments(p.UserId, p.Arm, LocalOffset);
        var sessionId = random.Next(0, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var phases = p.Arm == "gameplay" ? new[] { ("2", 2 * TurnsPerPhase) } : [("1", TurnsPerPhase), ("2", TurnsPerPhase)];
        var firstPhase = phases[0].Item1;
        var step = 0;
        async Task Post(string subtype, string? phase = null, (double, int, int, bool)? turnEnd = null, string? turnId = null)
        {
            step++;
            var deviceTime = played + p.Plan.DeviceClockAhead + TimeSpan.FromSeconds(3 * step);
            clock.Set(receivedAt + TimeSpan.FromSeconds(3 * step));
            var doc = docs.Document(subtype, deviceTime, sessionId, phase, turnEnd, turnId);
            await PostAsync(doc, token, HttpStatusCode.Created);
            if (plan.Fault == SessionFault.Duplicate && subtype == "turnend" && turnEnd?.Item2 == 1 && phase == firstPhase)
                await PostAsync(doc, token, HttpStatusCode.OK);
        }

        await Post("appstart");
        foreach (var (phase, turns) in phases)
        {
            await Post("phasestart", phase);
            await Post("entertipscreen", phase);
            await Post("exittipscreen", phase);
            var moods = Moods(p.Arm, turns, plan.Fault == SessionFault.OffPrescription);
            var last = plan.Fault == SessionFault.PhaseNeverClosed ? 2 : turns;
            for (var n = 1; n <= last; n++)
            {
                if (plan.Fault == SessionFault.MissedTurn && n == 2 && phase == firstPhase)
                    await Post("turnstart", phase, turnId: (n - 1) + random.Next(0, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture));
                var turnId = (n - 1) + random.Next(0, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Post("turnstart", phase, turnId: turnId);
                // A lost document: the backend never sees the end of turn 3 of the first phase.
                if (plan.Fault == SessionFault.LostTurnEnd && n == 3 && phase == firstPhase) continue;
                await Post("turnend", phase, (Math.Round(0.45 + random.NextDouble() * 0.6, 3), n, random.Next(0, 40), moods[n - 1]), turnId);
                await PostTimingAsync(p, token, sessionId, phase, n);
            }
            if (plan.Fault == SessionFault.PhaseNeverClosed) return;
            await Post("phaseend", phase);
        }
    }

    /// <summary>Probe sides: all at the happy face for training and game-only, a balanced shuffle for placebo; off prescription flips that.</summary>
    private bool[] Moods(string arm, int turns, bool offPrescription)
    {
        if (arm != "placebo") return Enumerable.Range(0, turns).Select(i => !offPrescription || i >= 2).ToArray();
        if (offPrescription) return Enumerable.Repeat(true, turns).ToArray();
        var moods = Enumerable.Range(0, turns).Select(i => i < turns / 2).ToArray();
        random.Shuffle(moods);
        return moods;
    }

    /// <summary>
    /// The turn's timing record as the game sends it: the tap phase opens the response 0.1 s before its target, the
    /// puck phases at the probe; a few turns drop frames or jitter beyond the defaults and are not valid. Each record
    /// also carries a field the dashboard must never show (the side of the probe).
    /// </summary>
    private async Task PostTimingAsync(SimulatedParticipant p, string token, string sessionId, string phase, int turn)
    {
        var r = timingRandom;
        var opened = 100 + turn * 3.0;
        var shown = opened + (phase == "1" ? 0.1 + 0.001 * r.Next(0, 17) : 0);
        var input = shown + Math.Round(0.3 + r.NextDouble() * 0.4, 4);
        var error = Math.Round((r.NextDouble() - 0.5) * 0.016, 4);
        var jitter = r.Next(0, 10) == 0 ? 0.006 : Math.Round(r.NextDouble() * 0.002, 4);
        var dropped = r.Next(0, 8) == 0 ? 3 : 0;
        var reasons = new JsonArray();
        if (jitter > 0.004) reasons.Add($"jitter {jitter * 1000:0.##} ms");
        if (dropped > 1) reasons.Add($"{dropped} frames dropped");
        if (phase == "1" && turn == 2 && r.Next(0, 3) == 0) reasons.Add("probe never shown");
        var record = new JsonObject
        {
            ["version"] = 1, ["sessionId"] = sessionId, ["mode"] = phase == "1" ? "Phase1" : "Phase2", ["turn"] = turn,
            ["startedUtc"] = clock.GetUtcNow().UtcDateTime.ToString("o", System.Globalization.CultureInfo.InvariantCulture), ["clock"] = "host",
            ["fixationShown"] = opened - 1.2, ["cuesShown"] = opened - 0.6, ["responseOpened"] = opened, ["probeShown"] = shown, ["input"] = input,
            ["reactionTime"] = Math.Round(input - opened - error, 6), ["probeToInput"] = Math.Round(input - shown, 6),
            ["refreshInterval"] = 0.0167, ["refreshJitter"] = jitter, ["framesPresented"] = 150, ["framesDropped"] = dropped, ["collections"] = 0,
            ["autoAdvanced"] = false, ["valid"] = reasons.Count == 0, ["invalidBecause"] = reasons, ["probeSide"] = "happy",
        };
        TimingRecords.Add((p, record));
        using var request = Bearer(HttpMethod.Post, "timing", token);
        request.Content = new StringContent(record.ToJsonString(), new UTF8Encoding(false), "application/json");
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
    }

    private async Task PostAsync(string document, string token, HttpStatusCode expected)
    {
        using var request = Bearer(HttpMethod.Post, "event", token);
        request.Content = new StringContent(document, new UTF8Encoding(false), "application/json");
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    private async Task<string> SignInAsync(string email)
    {
        using var pool = Pool();
        var result = await new SrpAuthenticator(pool, host.Context.PoolId, clock).SignInAsync(email, Password);
        return result.IdToken ?? throw new InvalidOperationException("no ID token");
    }

    public Task<string> IdTokenOfAsync(SimulatedParticipant p) => SignInAsync(p.Email);

    private UserPoolClient Pool() => new(new Uri(host.BaseAddress + "/"), host.Context.Region, host.Context.ClientId);

    private static HttpRequestMessage Bearer(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
        return request;
    }
}
