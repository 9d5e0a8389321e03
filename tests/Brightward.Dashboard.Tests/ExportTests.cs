/*
 * Checks the dashboard's exports against what the simulated week must produce. One test downloads
 * through the browser's export page, the others fetch the same kind of addresses with
 * DashboardClient, and CsvRows turns each CSV answer into rows keyed by header name. Expected
 * counts are computed from SimulatedStudy.TurnsPerPhase and the participant's arm rather than
 * written out, so they follow a change of the simulation. The study is shared with the other test
 * classes of the collection, and these tests only read it, apart from the audit lines their
 * downloads leave.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Brightward.Dashboard.Tests;

/// <summary>Exports downloaded from the export page in a real browser, and read back.</summary>
[Collection(StudyCollection.Name)]
public sealed class ExportTests(StudyFixture study)
{
    /// <summary>Documents of a session: an app start; per phase a start, two tip events, a start and end per turn, an end.</summary>
    private static int DocumentsPerSession(string arm) =>
        1 + (arm == "gameplay" ? 4 + 2 * 2 * SimulatedStudy.TurnsPerPhase : 2 * (4 + 2 * SimulatedStudy.TurnsPerPhase));

    [Fact]
    public async Task OneParticipantsEventsDownloadAsCsvAndAsJsonLines()
    {
        var ann = study.Participant("ann");
        var code = StudyFixture.CodeOf("ann");
        var page = await study.SignedInPageAsync(StudyFixture.Unblinded);
        try
        {
            await page.GotoAsync("/dashboard/export");
            await page.SelectOptionAsync("#code", code);

            var csvDownload = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export-csv"));
            Assert.Equal("events.csv", csvDownload.SuggestedFilename);
            // The file has to be read while the browser context is open, since Playwright deletes
            // a context's downloads when it closes.
            var rows = CsvRows(await File.ReadAllTextAsync((await csvDownload.PathAsync())!));
            // Ann played four sessions. With T turns per phase a session gives 5 + 4T documents in
            // the gameplay arm and 9 + 4T in the others, so for T = 10 the file would hold 180 or
            // 196 rows.
            Assert.Equal(4 * DocumentsPerSession(ann.Arm), rows.Count);
            Assert.All(rows, r => Assert.Equal(code, r["participant"]));
            Assert.All(rows, r => Assert.Equal(ann.Arm, r["play_mode"]));
            // Unblinded staff still do not get the pool's user ids; only managers get the mapping.
            Assert.False(rows[0].ContainsKey("user_id"));

            // The page is opened afresh, so the participant is chosen again before the type is
            // narrowed.
            await page.GotoAsync("/dashboard/export");
            await page.SelectOptionAsync("#code", code);
            await page.SelectOptionAsync("#type", "turnend");
            var jsonDownload = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export-jsonl"));
            var lines = (await File.ReadAllLinesAsync((await jsonDownload.PathAsync())!)).Select(l => JsonNode.Parse(l)!).ToList();
            // Four sessions of two phases each; the count needs no look at the arm, because
            // gameplay plays one phase of twice as many turns.
            Assert.Equal(4 * 2 * SimulatedStudy.TurnsPerPhase, lines.Count);
            Assert.All(lines, l => Assert.Equal("turnend", (string)l["event_subtype"]!));
            Assert.All(lines, l => Assert.True((double)l["reaction_time"]! > 0.4));
        }
        finally
        {
            await page.Context.CloseAsync();
        }
        using var manager = new DashboardClient(study.BaseAddress);
        await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
        var audit = await manager.GetTextAsync("dashboard/audit?action=export");
        // Both fragments stop after the type, which leaves the rest of the audit line free to
        // change.
        Assert.Contains($"events.csv (participant {code}, type all", audit);
        Assert.Contains($"events.jsonl (participant {code}, type turnend", audit);
    }

    [Fact]
    public async Task TheTurnTableHasOneRowPerTurnWithTheAutoAdvancedOneMarked()
    {
        using var unblinded = new DashboardClient(study.BaseAddress);
        await unblinded.SignInOrFailAsync(StudyFixture.Unblinded, StudyFixture.StaffPassword);
        var code = StudyFixture.CodeOf("fay");

        var turns = CsvRows(await unblinded.GetTextAsync("dashboard/export/turns.csv?code=" + code));
        var sessions = CsvRows(await unblinded.GetTextAsync("dashboard/export/sessions.csv?code=" + code));

        // CsvRows has already taken off the header, so the table holds one row more than the three
        // sessions' turn counts add up to. The sessions export below still reports 2 *
        // TurnsPerPhase for each session and gives the auto-advanced turn in a column of its own.
        Assert.Equal(3 * 2 * SimulatedStudy.TurnsPerPhase + 1, turns.Count);
        var missed = Assert.Single(turns, t => t["auto_advanced"] == "true");
        Assert.Equal("2", missed["turn_number"]);
        Assert.Equal("", missed["reaction_time_s"]);
        // The auto-advanced row is left out of this check, which covers only turns that were
        // answered.
        Assert.All(turns.Where(t => t["auto_advanced"] == "false"), t => Assert.Contains(t["probe_side"], new[] { "happy", "angry" }));
        // The dates are compared in order, which is what makes sessions[1] below the session of
        // 2026-12-16.
        Assert.Equal(["2026-12-14", "2026-12-16", "2026-12-18"], sessions.Select(s => s["date"]));
        Assert.All(sessions, s => Assert.Equal((2 * SimulatedStudy.TurnsPerPhase).ToString(), s["turns"]));
        Assert.Equal("1", sessions[1]["auto_advanced_turns"]);
    }

    [Fact]
    public async Task TheTimeFilterKeepsTheEventsOfItsDaysAndPilotsStayOutUnlessAskedFor()
    {
        using var unblinded = new DashboardClient(study.BaseAddress);
        await unblinded.SignInOrFailAsync(StudyFixture.Unblinded, StudyFixture.StaffPassword);

        // The "to" day itself is excluded: ann also played on 2026-12-17, yet every row must start
        // with 2026-12-16.
        var wednesday = CsvRows(await unblinded.GetTextAsync("dashboard/export/events.csv?from=2026-12-16&to=2026-12-17"));
        var withPilots = CsvRows(await unblinded.GetTextAsync("dashboard/export/events.csv?from=2026-12-16&to=2026-12-17&pilots=1"));
        // A date that cannot be read must be answered with 400, not ignored, or the caller would
        // get an unfiltered export without knowing.
        using var bad = await unblinded.Http.GetAsync("dashboard/export/events.csv?from=yesterday");

        Assert.NotEmpty(wednesday);
        Assert.All(wednesday, e => Assert.StartsWith("2026-12-16", e["event_ts_utc"]));
        // Played on Wednesday: ann, cai, eli (its late upload counts by when it was played), fay; and gus, the pilot.
        Assert.Equal(new[] { "ann", "cai", "eli", "fay" }.Select(StudyFixture.CodeOf).Order(), wednesday.Select(e => e["participant"]).Distinct().Order());
        Assert.Contains(withPilots, e => e["participant"] == StudyFixture.CodeOf("gus"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task TheRandomisationListAndTheCodeMappingGoOnlyToThoseAllowed()
    {
        using var unblinded = new DashboardClient(study.BaseAddress);
        await unblinded.SignInOrFailAsync(StudyFixture.Unblinded, StudyFixture.StaffPassword);
        using var manager = new DashboardClient(study.BaseAddress);
        await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);

        var slots = CsvRows(await unblinded.GetTextAsync("dashboard/export/randomisation.csv"));
        using var mappingForUnblinded = await unblinded.Http.GetAsync("dashboard/export/codes.csv");
        var mapping = CsvRows(await manager.GetTextAsync("dashboard/export/codes.csv"));

        // A slot nobody has been given yet has an empty participant field, so only the filled ones
        // are counted against the week's participants.
        Assert.Equal(SimulatedStudy.Week.Length, slots.Count(s => s["participant"].Length > 0));
        // Each block must hold the three arms equally often: a block of six has two slots of each.
        foreach (var block in slots.GroupBy(s => s["block"]))
            Assert.All(new[] { "experimental", "placebo", "gameplay" }, arm => Assert.Equal(block.Count() / 3, block.Count(s => s["arm"] == arm)));
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, mappingForUnblinded.StatusCode);
        // Single also fails the test when cai's code is missing from the mapping or appears twice.
        Assert.Equal(study.Participant("cai").UserId, mapping.Single(m => m["participant"] == StudyFixture.CodeOf("cai"))["user_id"]);
    }

    /// <summary>RFC 4180 rows as dictionaries by header (the exports quote only fields that need it).</summary>
    public static List<Dictionary<string, string>> CsvRows(string text)
    {
        var records = Brightward.StudyCheck.Csv.Parse(text);
        var header = records[0];
        // A row shorter than the header is padded with empty strings and surplus fields are
        // dropped: header a,b,c with row 1,2 gives a=1, b=2, c="". A header name that occurs twice
        // makes ToDictionary throw, so columns must be unique.
        return records.Skip(1).Select(r => header.Select((h, i) => (h, v: i < r.Count ? r[i] : "")).ToDictionary(x => x.h, x => x.v)).ToList();
    }
}
