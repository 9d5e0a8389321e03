using System.Globalization;

namespace Brightward.StudyCheck;

/// <summary>
/// One turn of the simulator's turn record (turns.csv): what really happened, to hold the documents against.
/// The record may hold a turn more than once (a row when it began, another when it ended); the last row counts.
/// </summary>
public sealed record TurnRow
{
    public string TurnId { get; init; } = "";
    public string UserId { get; init; } = "";
    /// <summary>The document's phase word: "1" for the tap phase, "2" for the puck phases.</summary>
    public string Phase { get; init; } = "";
    /// <summary>The arm word in force during the turn.</summary>
    public string Arm { get; init; } = "";
    /// <summary>Whether the response opened at the happy face; null when the record does not know.</summary>
    public bool? ResponseAtHappy { get; init; }
    public bool Ended { get; init; }
    public bool Counted { get; init; }
    /// <summary>Row number in the file, for the fault table.</summary>
    public int Line { get; init; }

    public static readonly string[] RequiredColumns = ["turn_id", "phase", "response_at", "counted"];

    /// <summary>Reads turns.csv by its header; throws <see cref="FormatException"/> when a required column is missing.</summary>
    public static IReadOnlyList<TurnRow> ReadCsv(string text)
    {
        var rows = Csv.Parse(text);
        if (rows.Count == 0) return [];
        var header = rows[0];
        var missing = RequiredColumns.Where(c => !header.Contains(c)).ToList();
        if (missing.Count > 0) throw new FormatException("the turn record has no column " + string.Join(", ", missing));
        int Col(string name) => header.IndexOf(name);
        int id = Col("turn_id"), user = Col("user_id"), phase = Col("phase"), arm = Col("arm"), at = Col("response_at"),
            counted = Col("counted"), auto = Col("auto_advanced"), ended = Col("ended");
        var result = new List<TurnRow>();
        for (int i = 1; i < rows.Count; i++)
        {
            var r = rows[i];
            string Cell(int c) => c >= 0 && c < r.Count ? r[c] : "";
            if (r.Count == 1 && r[0].Length == 0) continue;
            bool isCounted = Cell(counted) == "true";
            result.Add(new TurnRow
            {
                TurnId = Cell(id),
                UserId = Cell(user),
                Phase = PhaseWord(Cell(phase)),
                Arm = Cell(arm),
                ResponseAtHappy = Cell(at) switch { "happy" => true, "angry" => false, _ => null },
                Counted = isCounted,
                Ended = ended >= 0 ? Cell(ended) == "true" : isCounted || Cell(auto) == "true",
                Line = i + 1,
            });
        }
        return result;
    }

    /// <summary>"Phase1" is phase "1"; "Phase2" and "Ricochet" are phase "2"; a bare "1" or "2" stays.</summary>
    public static string PhaseWord(string mode) => mode switch
    {
        "Phase1" or "1" => "1",
        "" => "",
        _ => "2",
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"turn {TurnId} (record line {Line})");
}
