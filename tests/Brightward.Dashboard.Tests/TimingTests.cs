/*
 * Checks the dashboard's timing figures by recomputing them from the records the simulated study
 * kept as it posted them. The fixture, with its services, accounts and browser, is shared through
 * the collection; each test signs in for itself. Figures are read from the rendered page, while
 * exports and the audit list are fetched over plain HTTP. Records of pilot participants are left
 * out of the expected values unless a request asks for them with pilots=1.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Brightward.Dashboard.Tests;

/// <summary>
/// The timing page over the simulated week's timing records: the share of valid turns and the distributions as the
/// records give them, per participant and study-wide, the records as CSV, and nothing for blinded staff that tells a
/// phase (and so the game-only arm) apart.
/// </summary>
[Collection(StudyCollection.Name)]
public sealed class TimingTests(StudyFixture study)
{
    /// <summary>
    /// Keeps the order of posting, which the row-by-row comparison with the CSV relies on.
    /// </summary>
    private List<JsonObject> Counted => study.Study.TimingRecords.Where(t => !t.Participant.Plan.Pilot).Select(t => t.Record).ToList();

    /// <summary>
    /// An absent field throws here instead of passing as zero.
    /// </summary>
    private static double D(JsonObject r, string name) => (double)r[name]!;

    /// <summary>The game's error against the input clock, in ms, as the page computes it.</summary>
    private static double ErrorMs(JsonObject r) => (D(r, "input") - D(r, "responseOpened") - D(r, "reactionTime")) * 1000;

    private static string Ms(double value) => value.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs at least one value, as an empty sequence indexes before the array. An even count takes
    /// the midpoint of the middle two: 1, 2, 4, 8 gives 2 + (4 - 2) * 0.5 = 3.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : v[v.Length / 2 - 1] + (v[v.Length / 2] - v[v.Length / 2 - 1]) * 0.5;
    }

    [Fact]
    public async Task TheStudyWideFiguresAreTheRecordsOwn()
    {
        var records = Counted;
        var valid = records.Count(r => (bool)r["valid"]!);
        Assert.InRange(valid, 1, records.Count - 1); // the week has both kinds, or the share would prove nothing
        var page = await study.SignedInPageAsync(StudyFixture.Unblinded);
        try
        {
            await page.GotoAsync("/dashboard/timing");

            Assert.Equal(records.Count.ToString(CultureInfo.InvariantCulture), await page.InnerTextAsync("#fig-timed"));
            Assert.Equal((100.0 * valid / records.Count).ToString("0", CultureInfo.InvariantCulture) + " %", await page.InnerTextAsync("#fig-valid"));
            Assert.Equal(records.Count(r => (int)r["framesDropped"]! > 0).ToString(CultureInfo.InvariantCulture), await page.InnerTextAsync("#fig-dropped"));
            // Cells are picked by position: 2 is the count, 3 the minimum, 5 the median and 7 the
            // maximum.
            var cells = await page.Locator("#timing-distributions tr[data-metric=error] td").AllInnerTextsAsync();
            Assert.Equal(records.Count.ToString(CultureInfo.InvariantCulture), cells[2]);
            Assert.Equal(Ms(records.Min(ErrorMs)), cells[3]);
            Assert.Equal(Ms(Median(records.Select(ErrorMs))), cells[5]);
            Assert.Equal(Ms(records.Max(ErrorMs)), cells[7]);
            var gap = await page.Locator("#timing-distributions tr[data-metric=gap] td").AllInnerTextsAsync();
            // The input time cancels out, leaving opened - shown + error. Only Phase1 records show
            // the probe after opening, by 0.1 s or more, so the minimum comes from them, near -100
            // ms or below.
            Assert.Equal(Ms(records.Min(r => (D(r, "probeToInput") - D(r, "reactionTime")) * 1000)), gap[3]);
            var jitter = await page.Locator("#timing-distributions tr[data-metric=jitter] td").AllInnerTextsAsync();
            Assert.Equal(Ms(records.Max(r => D(r, "refreshJitter") * 1000)), jitter[7]);

            // One row per counted participant, with that participant's share of valid turns.
            var fay = StudyFixture.CodeOf("fay");
            // The plan gives fay three sessions of eight turns, so 24 records; her repeated
            // turnstart and turnend documents add none, since timing is posted once per completed
            // turn.
            var fays = study.Study.TimingRecords.Where(t => t.Participant.Plan.Name == "fay").Select(t => t.Record).ToList();
            var row = await page.Locator($"#timing-participants tr[data-code={fay}] td").AllInnerTextsAsync();
            Assert.Equal(fays.Count.ToString(CultureInfo.InvariantCulture), row[1]);
            Assert.Equal((100.0 * fays.Count(r => (bool)r["valid"]!) / fays.Count).ToString("0", CultureInfo.InvariantCulture) + " %", row[2]);
            Assert.Equal(study.Study.Participants.Count(p => !p.Plan.Pilot), await page.Locator("#timing-participants tr[data-code]").CountAsync());
            Assert.Equal(0, await page.Locator($"#timing-participants tr[data-code={StudyFixture.CodeOf("gus")}]").CountAsync());
        }
        finally
        {
            // Each sign-in opens its own context in the shared browser, so it is closed even when
            // an assertion fails.
            await page.Context.CloseAsync();
        }
    }

    [Fact]
    public async Task BlindedStaffSeeTheErrorButNothingThatTellsAPhaseApart()
    {
        var page = await study.SignedInPageAsync(StudyFixture.Blinded);
        try
        {
            foreach (var path in new[] { "/dashboard/timing", "/dashboard/participants/" + StudyFixture.CodeOf("ann") })
            {
                await page.GotoAsync(path);
                // A gap row would give the phases away, as only the tap phase has the 0.1 s delay.
                // Finding the error row next shows that the table was really rendered.
                Assert.Equal(0, await page.Locator("#timing-distributions tr[data-metric=gap]").CountAsync());
                Assert.Equal(1, await page.Locator("#timing-distributions tr[data-metric=error]").CountAsync());
                // The whole markup is searched, attributes included, and lowercased because the
                // word list is in lower case.
                var text = (await page.ContentAsync()).ToLowerInvariant();
                Assert.All(Words.Unblinding, w => Assert.DoesNotContain(w, text));
                Assert.DoesNotContain("phase1", text);
                Assert.DoesNotContain("phase2", text);
            }
        }
        finally
        {
            await page.Context.CloseAsync();
        }

        using var blinded = new DashboardClient(study.BaseAddress);
        await blinded.SignInOrFailAsync(StudyFixture.Blinded, StudyFixture.StaffPassword);
        using var unblinded = new DashboardClient(study.BaseAddress);
        await unblinded.SignInOrFailAsync(StudyFixture.Unblinded, StudyFixture.StaffPassword);
        var hidden = await blinded.GetTextAsync("dashboard/export/timing.csv");
        var shown = await unblinded.GetTextAsync("dashboard/export/timing.csv");

        Assert.All(Words.Unblinding, w => Assert.DoesNotContain(w, hidden.ToLowerInvariant()));
        Assert.DoesNotContain("Phase1", hidden);
        Assert.DoesNotContain("happy", shown); // a field the record carries but no one is shown
        var hiddenRows = ExportTests.CsvRows(hidden);
        var shownRows = ExportTests.CsvRows(shown);
        Assert.Equal(Counted.Count, hiddenRows.Count);
        Assert.Equal(Counted.Count, shownRows.Count);
        // Unblinded, the tap phase's designed 0.1 s shows in the gap; the error blinded staff get has none in any phase.
        var tapGaps = shownRows.Where(r => r["mode"] == "Phase1").Select(r => double.Parse(r["probe_to_input_minus_rt_s"], CultureInfo.InvariantCulture)).ToList();
        // The range check below would pass on an empty list.
        Assert.NotEmpty(tapGaps);
        // The probe follows the opening by 0.100 to 0.116 s and the error is at most 0.008 s
        // either way, so gaps run from -0.124 to -0.092, inside these bounds.
        Assert.All(tapGaps, g => Assert.InRange(g, -0.13, -0.08));
        Assert.All(hiddenRows, r => Assert.InRange(double.Parse(r["rt_error_s"], CultureInfo.InvariantCulture), -0.0081, 0.0081));
        // Compares in sequence, so the export must also keep the order of posting. Rounding to
        // four decimals of a second absorbs floating-point noise.
        Assert.Equal(Counted.Select(r => Math.Round(ErrorMs(r) / 1000, 4)),
            hiddenRows.Select(r => Math.Round(double.Parse(r["rt_error_s"], CultureInfo.InvariantCulture), 4)));
        // Wording may differ between the two exports, since "probe" is itself a forbidden word for
        // blinded staff; Kinds reduces both to the same labels, and a reason it does not know must
        // match word for word.
        Assert.Equal(shownRows.Select(r => Kinds(r["invalid_because"])),
            hiddenRows.Select(r => Kinds(r["invalid_because"])));
    }

    [Fact]
    public async Task TheCsvFollowsTheExportsFiltersAndIsAudited()
    {
        using var manager = new DashboardClient(study.BaseAddress);
        await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
        var gus = StudyFixture.CodeOf("gus");

        // Both filters are needed: gus is a pilot, so pilots=1 lets his records in and the code
        // narrows the export to them.
        var one = ExportTests.CsvRows(await manager.GetTextAsync("dashboard/export/timing.csv?code=" + gus + "&pilots=1"));
        var all = ExportTests.CsvRows(await manager.GetTextAsync("dashboard/export/timing.csv?pilots=1"));

        Assert.Equal(study.Study.TimingRecords.Count(t => t.Participant.Plan.Name == "gus"), one.Count);
        Assert.All(one, r => Assert.Equal(gus, r["participant"]));
        Assert.Equal(study.Study.TimingRecords.Count, all.Count);
        // Read after the exports, whose entry it looks for. The closing bracket is left out of the
        // match, so more text may follow the code.
        Assert.Contains("timing.csv (participant " + gus, await manager.GetTextAsync("dashboard/audit"));
    }

    /// <summary>The kinds of reason a cell names, whichever words it used.</summary>
    private static string Kinds(string cell) => string.Join("; ", cell.Split("; ", StringSplitOptions.RemoveEmptyEntries)
        .Select(r => r.StartsWith("jitter", StringComparison.Ordinal) || r.StartsWith("refresh jitter", StringComparison.Ordinal) ? "jitter"
            : r.Contains("dropped", StringComparison.Ordinal) ? "dropped" : r.Contains("never shown", StringComparison.Ordinal) ? "never shown" : r));
}
