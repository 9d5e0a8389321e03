using System.Globalization;
using Brightward.DevServices.Common;

namespace Brightward.DevServices.UserPool.Mail;

/// <summary>
/// Stands in for e-mail delivery: each code becomes one log line and one line of mailbox.log in the data folder
/// ("time, address, purpose, code", tab-separated), which the /dev/mailbox page lists.
/// </summary>
public sealed class Mailbox(DevServicesContext context)
{
    public const string FileName = "mailbox.log";

    private readonly Lock gate = new();

    public string FilePath => Path.Combine(context.DataFolder, FileName);

    public void Deliver(string address, string purpose, string code)
    {
        var entry = new MailboxEntry(context.Clock.GetUtcNow(), Clean(address), purpose, code);
        var line = string.Join('\t', entry.Time.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), entry.Address, entry.Purpose, entry.Code);
        lock (gate)
        {
            // The codes open accounts, so the file is as private as the mail it stands in for.
            PrivateFile.EnsureExists(FilePath);
            File.AppendAllText(FilePath, line + "\n");
        }
        context.Log($"Mailbox: {purpose} code {code} for {entry.Address}");
    }

    /// <summary>All delivered codes, newest first, optionally only those for one address (any case).</summary>
    public List<MailboxEntry> List(string? address = null)
    {
        string[] lines;
        lock (gate)
            lines = File.Exists(FilePath) ? File.ReadAllLines(FilePath) : [];
        var entries = new List<MailboxEntry>();
        foreach (var line in lines)
        {
            var fields = line.Split('\t');
            if (fields.Length != 4) continue;
            if (!DateTimeOffset.TryParse(fields[0], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)) continue;
            if (address is not null && !string.Equals(fields[1], address, StringComparison.OrdinalIgnoreCase)) continue;
            entries.Add(new MailboxEntry(time, fields[1], fields[2], fields[3]));
        }
        entries.Reverse();
        return entries;
    }

    // User names hold no white space on the wire, but the file format must not depend on that.
    private static string Clean(string text) => string.Concat(text.Select(c => char.IsControl(c) || c == '\t' ? '?' : c));
}
