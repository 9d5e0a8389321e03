/*
 * Checks what a finished simulation reports: the figures and difficulty paths of
 * SimulationSummary, and the HTML and CSV that ReportWriter makes from it. Most tests share one
 * hand-made summary of five turns, small enough to work out each expected number by hand. The CSV
 * is checked by reading it back through CsvTable, whose own parsing of quoted fields has a
 * separate test.
 */
using Brightward.Desktop.Simulation;

namespace Brightward.Desktop.Tests.Simulation;

public class ReportTests
{
    /// <summary>
    /// The difficulty before a turn is taken as one step below the one after it, but not below 0.
    /// An uncounted turn is marked as auto-advanced and missed by the bot.
    /// </summary>
    static TurnRecord Turn(int i, string phase, bool counted, double? rt, int after, bool? happy = true) => new()
    {
        index = i, session = 1, phase = phase, arm = "placebo", difficultyBefore = Math.Max(0, after - 1), difficultyAfter = after,
        reactionSeconds = rt, autoAdvanced = !counted, ended = true, responseAtHappy = happy, botHit = counted, botReactionSeconds = 0.5,
    };

    /// <summary>
    /// Turn 2 is the odd one out: it ran out, has no reaction time and leaves the difficulty at 1.
    /// The "&lt;odd&gt;" event type is there to test escaping, and as it is missing from the stored
    /// events it also sets the sent and stored totals apart.
    /// </summary>
    static SimulationSummary Summary() => new()
    {
        userId = "u-1",
        turns =
        [
            Turn(1, "Phase1", true, 0.6, 1), Turn(2, "Phase1", false, null, 1, happy: false), Turn(3, "Phase1", true, 0.7, 2, happy: false),
            Turn(4, "Phase1", true, 0.5, 3), Turn(5, "Phase2", true, 0.9, 2),
        ],
        eventsSentByType = new Dictionary<string, int> { ["turnend"] = 4, ["turnstart"] = 5, ["<odd>"] = 1 },
        eventsStoredByType = new Dictionary<string, int> { ["turnend"] = 4, ["turnstart"] = 5 },
    };

    [Fact]
    public void The_summary_counts_turns_balance_and_the_median_of_the_recorded_times()
    {
        var s = Summary();
        Assert.Equal((5, 4, 1), (s.turnCount, s.countedTurns, s.autoAdvancedTurns));
        Assert.Equal((3, 1), (s.happyResponses, s.angryResponses)); // counted turns only
        // The counted times sort to 0.5, 0.6, 0.7 and 0.9, so the median is the mean of the middle
        // two, 0.65.
        Assert.Equal(0.65, s.reactionMedian!.Value, 6);
        Assert.Equal(10, s.eventsSent);
        Assert.Equal(9, s.eventsStored);
        // Phase1 ends its turns at 1, 1, 2 and 3, and the repeated 1 is merged; the path opens
        // with the difficulty before the first turn, here 0. Phase2 gets a path of its own.
        Assert.Equal([("session 1 Phase1", "0→1→2→3"), ("session 1 Phase2", "1→2")], s.DifficultyPaths());
        var text = s.Format();
        Assert.Contains("5 (4 counted, 1 auto-advanced)", text);
        Assert.Contains("median 0.650 s", text);
    }

    [Theory]
    [InlineData(new int[0], "-")]
    [InlineData(new[] { 0, 0, 1, 1, 0 }, "0→1→0")]
    [InlineData(new[] { 3 }, "3")]
    public void Paths_merge_repeats(int[] values, string expected) => Assert.Equal(expected, SimulationSummary.Path(values));

    [Fact]
    public void A_long_path_keeps_its_ends()
    {
        // With a limit of 10 the first five and last five values stay, and one ellipsis stands for
        // the 90 between them.
        var path = SimulationSummary.Path(Enumerable.Range(0, 100), maxSteps: 10);
        Assert.Equal("0→1→2→3→4→…→95→96→97→98→99", path);
    }

    [Fact]
    public void The_html_holds_three_inline_plots_and_escapes_what_it_shows()
    {
        var html = ReportWriter.Html(Summary());
        // Splitting on a marker gives one piece more than the marker occurs, hence the minus one
        // in these counts.
        Assert.Equal(3, html.Split("<svg").Length - 1);
        Assert.Equal(3, html.Split("</svg>").Length - 1);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("src=\"http", html);
        Assert.Contains("&lt;odd&gt;", html);
        Assert.DoesNotContain("<odd>", html);
        // One point per recorded time, one per turn on the difficulty plot.
        Assert.Equal(4 + 5, html.Split("<circle").Length - 1);
    }

    [Fact]
    public void The_csv_has_one_row_per_turn_that_reads_back()
    {
        var rows = CsvTable.Parse(ReportWriter.Csv(Summary().turns));
        Assert.Equal(5, rows.Count);
        // The keys are compared in sequence, so the order of the columns is checked as well as
        // their names.
        Assert.Equal(ReportWriter.CsvColumns, rows[0].Keys);
        Assert.Equal(["true", "false", "true", "true", "true"], rows.Select(r => r["counted"]));
        // A turn without a recorded time must give an empty field, not 0, which would read as a
        // real reaction time.
        Assert.Equal("", rows[1]["reaction_time"]);
        Assert.Equal("0.6", rows[0]["reaction_time"]);
        Assert.Equal("angry", rows[2]["response_at"]);
    }

    [Theory]
    [InlineData("a,b\n1,2\n", "1", "2")]
    [InlineData("a,b\r\n\"x,y\",\"say \"\"hi\"\"\"\r\n", "x,y", "say \"hi\"")]
    [InlineData("a,b\n\"two\nlines\",\n", "two\nlines", "")]
    public void Csv_fields_with_quotes_commas_and_line_breaks_read_back(string text, string a, string b)
    {
        // Exactly one row is expected, so neither a line break inside quotes nor the one ending
        // the text may start another.
        var row = Assert.Single(CsvTable.Parse(text));
        Assert.Equal((a, b), (row["a"], row["b"]));
    }
}
