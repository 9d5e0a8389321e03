/*
 * Builds the whole CSV as one string, the header record first, then the arms in the order given.
 */
using System.Text;
using Brightward.DevServices.Study.Arms;

namespace Brightward.DevServices.Study.Export;

/// <summary>The participants' arms as CSV, for joining with the events.</summary>
public static class ArmCsvExport
{
    public static readonly string[] Header = ["user_id", "arm", "source", "assigned_at", "updated_at"];

    public static string Text(IEnumerable<ArmAssignment> arms)
    {
        var csv = new StringBuilder(Csv.Record(Header));
        // Values match Header by position only, so change both together.
        foreach (var a in arms) csv.Append(Csv.Record([a.UserId, a.Arm, a.Source, a.AssignedAtUtc, a.UpdatedAtUtc]));
        return csv.ToString();
    }
}
