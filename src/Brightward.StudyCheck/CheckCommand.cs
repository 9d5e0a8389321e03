/*
 * Turns the command line into a CheckInput, has StudyChecker judge it and prints the report. Run
 * goes through three stages in order: parsing the options, reading the sources, then checking.
 * Either of the first two can end it early with a message on the errors writer, while the help
 * text and the report go to the output writer.
 */
using Brightward.StudyCheck.Sources;

namespace Brightward.StudyCheck;

/// <summary>
/// "Brightward check": reads the documents a study backend stored (its database, or a folder of received bodies)
/// and, when given, the simulator's turn record, runs every check and prints the verdict and the fault table.
/// Exit code 0: no fault; 1: faults; 2: the input could not be read or the options are wrong.
/// </summary>
public static class CheckCommand
{
    public const int ExitPassed = 0, ExitFaults = 1, ExitUsage = 2;

    /// <summary>
    /// The 200 shown for --rows is typed by hand and repeats the starting value in Run; change the
    /// two together.
    /// </summary>
    public static string Usage() => string.Join(Environment.NewLine,
        "Brightward check --db STUDY_DB | --bodies FOLDER [options]",
        "",
        "Checks the study documents a backend stored: each once; phases bracketed by phasestart and phaseend with",
        "every event inside carrying the phase; turnstart and turnend paired by turn id; turn numbers without gaps;",
        "placebo phases balanced and training-arm probes all happy; user id and arm the participant's; at most one",
        "session a day and four a week; and, with a turn record, each turn's mood the side its probe opened at.",
        "",
        "  --db PATH           the local study backend's study.db (read only; its arm table is used too)",
        "  --bodies FOLDER     a folder of received bodies, one document per .json file",
        "  --turns PATH        the simulator's turn record (turns.csv); may be given more than once",
        "  --participant ID    check only this participant (may be given more than once)",
        "  --all-closed        a phase still open in a participant's latest session is a fault, not a note",
        "  --rows N            show at most N rows of the table (200)",
        "  --help              this text",
        "",
        "Exit code: 0 no fault, 1 faults found, 2 unreadable input or wrong options.");

    /// <summary>
    /// A repeated --db, --bodies or --rows keeps its last value, while --turns and --participant
    /// add up.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? db = null, bodies = null;
        var turns = new List<string>();
        // Ordinal comparison makes ids that differ only in case different participants; an id
        // given twice counts once.
        var participants = new HashSet<string>(StringComparer.Ordinal);
        bool allClosed = false;
        int rows = 200;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index past the value it returns. For "--rows 50" at index 0 it
            // returns "50" and leaves i at 1, so the loop goes on at 2.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"The option {a} needs a value.", nameof(args));
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    // Ends the run at once, so the options after it are not looked at; a wrong
                    // option before it has already returned 2.
                    case "--help" or "-h" or "help": output.WriteLine(Usage()); return ExitPassed;
                    case "--db": db = Value(); break;
                    case "--bodies": bodies = Value(); break;
                    case "--turns": turns.Add(Value()); break;
                    case "--participant": participants.Add(Value()); break;
                    case "--all-closed": allClosed = true; break;
                    case "--rows":
                        // TryParse sets rows to 0 when it fails, but the throw ends the run before
                        // that value can be used.
                        if (!int.TryParse(Value(), out rows) || rows < 1) throw new ArgumentException("--rows needs a whole number from 1.", nameof(args));
                        break;
                    default: throw new ArgumentException($"Unknown option \"{a}\".", nameof(args));
                }
            }
            catch (ArgumentException e)
            {
                errors.WriteLine(e.Message);
                errors.WriteLine("See \"check --help\".");
                return ExitUsage;
            }
        }
        // The two tests are equal both when neither source is given and when both are, so this one
        // comparison refuses either case.
        if ((db == null) == (bodies == null))
        {
            errors.WriteLine("Give the documents with either --db or --bodies (one of them).");
            errors.WriteLine("See \"check --help\".");
            return ExitUsage;
        }

        CheckInput input;
        try
        {
            // Null stands for "not given": a body folder brings no arm table, and without --turns
            // there is no turn record, which differs from an empty one. ToList makes the turn
            // files be read here, inside the try; a lazy query would throw later, past the catch.
            input = new CheckInput
            {
                Documents = db != null ? StudyDatabase.ReadDocuments(db) : BodyFolder.ReadDocuments(bodies!),
                Arms = db != null ? StudyDatabase.ReadArms(db) : null,
                Turns = turns.Count == 0 ? null : turns.SelectMany(t => TurnRow.ReadCsv(File.ReadAllText(t))).ToList(),
                Participants = participants.Count > 0 ? participants : null,
                LatestSessionMayBeOpen = !allClosed,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or Microsoft.Data.Sqlite.SqliteException)
        {
            // A missing file, refused access, malformed text or a database error ends with 2, so a
            // caller can tell it from a check that found faults. Other exceptions pass through to
            // the caller.
            errors.WriteLine("The input could not be read: " + e.Message);
            return ExitUsage;
        }

        var report = StudyChecker.Check(input);
        // The row limit is only handed to the formatting; the exit code comes from the report
        // itself, so a small --rows cannot turn faults into a pass.
        output.Write(report.Format(rows));
        return report.Passed ? ExitPassed : ExitFaults;
    }
}
