/*
 * Drives CheckCommand.Run as the command line would, with string writers in place of the console,
 * and checks the exit code and the text. Tests build their input from a StudyFixture: Database
 * writes the documents and Alice's arm into a SQLite file, TurnCsv writes the turn record, and one
 * test writes the bodies as single files. Files go into a temporary folder that belongs to the
 * test instance and is deleted in Dispose. xUnit creates a new instance for each test case, so the
 * cases share no files.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study.Storage;
using Microsoft.Data.Sqlite;

namespace Brightward.StudyCheck.Tests;

/// <summary>The study team's command over the backend's own database layout, a folder of bodies and a turn record.</summary>
public sealed class CheckCommandTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "studycheck-" + Guid.NewGuid().ToString("N"));

    public CheckCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file would make the deletion of the folder fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    (int exit, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = CheckCommand.Run(args, output, errors);
        return (exit, output.ToString(), errors.ToString());
    }

    /// <summary>A study.db made with the backend's own statements, holding the fixture's documents and arm.</summary>
    string Database(StudyFixture f, string arm = "placebo")
    {
        var path = Path.Combine(folder, StudySchema.FileName);
        // The backend's own migrations make the tables, as the backend does at its start.
        using (var storage = StorageFactory.Sqlite(folder)) storage.Open(StudySchema.FileName, StudySchema.Migrations, _ => { });
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        int n = 0;
        // A running number serves as the hash, so documents with equal text still get different
        // values. The user_id is the token's owner where a document names one, otherwise the
        // document's own participant.
        foreach (var d in f.docs)
            Exec(c, "INSERT INTO study_events (hash, received_at, user_id, raw) VALUES ($h, '2026-03-09T00:00:00.0000000Z', $u, $r)",
                ("$h", (n++).ToString(CultureInfo.InvariantCulture)), ("$u", d.token ?? d.userId), ("$r", d.Json()));
        // Only Alice gets an arm row, whoever else the documents name; the arm argument lets a
        // test make it disagree with her sessions.
        Exec(c, "INSERT INTO study_arms (user_id, arm, source, assigned_at, updated_at) VALUES ($u, $a, 'random', 'x', 'x')",
            ("$u", StudyFixture.Alice), ("$a", arm));
        return path;
    }

    static void Exec(SqliteConnection c, string sql, params (string name, string value)[] values)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The change function alters rows on their way to the file and leaves f.turns and the
    /// documents alone, which is how a test makes the two disagree. A null ResponseAtHappy is
    /// written as angry.
    /// </summary>
    string TurnCsv(StudyFixture f, Func<TurnRow, TurnRow>? change = null)
    {
        var sb = new StringBuilder("turn,session,phase,arm,response_at,counted,auto_advanced,user_id,turn_id\n");
        int i = 0;
        foreach (var t in f.turns.Select(change ?? (t => t)))
            sb.Append(CultureInfo.InvariantCulture, $"{++i},1,{(t.Phase == "1" ? "Phase1" : "Phase2")},{t.Arm},{(t.ResponseAtHappy == true ? "happy" : "angry")},{(t.Counted ? "true" : "false")},false,{t.UserId},{t.TurnId}\n");
        var path = Path.Combine(folder, "turns.csv");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    /// <summary>
    /// Monday and Wednesday, each with two phases of four turns, which makes the 16 recorded turns
    /// expected below.
    /// </summary>
    static StudyFixture Sessions()
    {
        var f = new StudyFixture();
        f.Session(StudyFixture.Monday);
        f.Session(StudyFixture.Monday.AddDays(2));
        return f;
    }

    [Fact]
    public void The_backends_database_and_the_turn_record_pass_and_exit_zero()
    {
        var f = Sessions();

        var (exit, output, errors) = Run("--db", Database(f), "--turns", TurnCsv(f));

        Assert.True(exit == CheckCommand.ExitPassed, output + errors);
        Assert.StartsWith("PASS: " + f.docs.Count + " documents, 1 participant(s), 2 session(s), 16 recorded turns", output);
    }

    [Fact]
    public void A_mood_that_is_not_the_probes_side_and_an_arm_that_is_not_the_participants_fail_with_a_table()
    {
        var f = Sessions();
        var spoilt = f.turns[2].TurnId;

        // Three faults are due: both placebo sessions contradict the experimental arm in the
        // database (2), and the third turn, happy in its turnend, is angry in the record (1).
        var (exit, output, _) = Run("--db", Database(f, arm: "experimental"),
            "--turns", TurnCsv(f, t => t.TurnId == spoilt ? t with { ResponseAtHappy = false } : t));

        Assert.Equal(CheckCommand.ExitFaults, exit);
        var lines = output.Split('\n');
        Assert.StartsWith("FAIL: 3 fault(s)", lines[0]);
        Assert.Contains("arm 2", lines[0]);
        Assert.Contains("mood 1", lines[0]);
        Assert.Matches(@"^\s+check\s+participant\s+session\s+where\s+what", lines[1]);
        var mood = lines.Single(l => l.Contains("FAULT") && l.Contains(" mood "));
        Assert.Contains($"turn {spoilt}", mood);
        Assert.Contains("the probe opened at the angry face, but the turnend says \"happy\"", mood);
        Assert.Contains("row ", mood);
    }

    [Fact]
    public void A_folder_of_bodies_is_read_and_a_body_that_is_not_a_document_is_a_fault()
    {
        var f = Sessions();
        var bodies = Directory.CreateDirectory(Path.Combine(folder, "bodies")).FullName;
        // Zero-padded names sort in document order as plain text, and 9999.json sorts after them.
        for (int i = 0; i < f.docs.Count; i++)
            File.WriteAllText(Path.Combine(bodies, i.ToString("D4", CultureInfo.InvariantCulture) + ".json"), f.docs[i].Json());
        Assert.Equal(CheckCommand.ExitPassed, Run("--bodies", bodies).exit);

        // Raw bytes are needed because writing a string would encode it as valid UTF-8; the byte
        // 0xff occurs in no UTF-8 text.
        File.WriteAllBytes(Path.Combine(bodies, "9999.json"), [0x7b, 0xff, 0x7d]);
        var (exit, output, _) = Run("--bodies", bodies);

        Assert.Equal(CheckCommand.ExitFaults, exit);
        Assert.Contains("file 9999.json", output);
        Assert.Contains("not UTF-8", output);
    }

    /// <summary>
    /// Naming both sources is refused with the same message as naming neither.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "either --db or --bodies")]
    [InlineData(new[] { "--db" }, "needs a value")]
    [InlineData(new[] { "--db", "a", "--bodies", "b" }, "either --db or --bodies")]
    [InlineData(new[] { "--frobnicate" }, "Unknown option")]
    [InlineData(new[] { "--db", "/nonexistent/study.db" }, "could not be read")]
    public void Wrong_options_and_missing_input_exit_two_with_a_message(string[] args, string message)
    {
        var (exit, _, errors) = Run(args);

        Assert.Equal(CheckCommand.ExitUsage, exit);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_turn_record_without_turn_ids_is_refused()
    {
        var f = Sessions();
        var path = Path.Combine(folder, "old.csv");
        File.WriteAllText(path, "turn,session,phase,response_at,counted\n1,1,Phase1,happy,true\n");

        // The database is sound, so the exit code comes from the record's header: a missing column
        // counts as wrong input, not as a fault in the data.
        var (exit, _, errors) = Run("--db", Database(f), "--turns", path);

        Assert.Equal(CheckCommand.ExitUsage, exit);
        Assert.Contains("no column turn_id", errors);
    }
}
