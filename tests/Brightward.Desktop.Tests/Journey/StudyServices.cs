using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>
/// The local user pool and study backend that the game started in its own process, reached over loopback as
/// the study team would: the mailbox of delivered codes, the arm override and the event export (admin key).
/// </summary>
public sealed partial class StudyServices : IDisposable
{
    public const string StartLine = "Local user pool and study backend at ";

    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly string servicesFolder;

    public string baseAddress { get; }

    public StudyServices(string baseAddress, string dataFolder)
    {
        this.baseAddress = baseAddress.TrimEnd('/');
        servicesFolder = Path.Combine(dataFolder, "services");
    }

    /// <summary>The services of a running game, from its start line.</summary>
    public static StudyServices Of(LiveApp app, int since = 0)
    {
        var line = app.WaitForLog(StartLine, since, TimeSpan.FromSeconds(20));
        var m = BaseAddress().Match(line);
        Assert.True(m.Success, line);
        return new StudyServices(m.Value, app.dataFolder);
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex BaseAddress();

    string AdminKey() => File.ReadAllText(Path.Combine(servicesFolder, "admin.key")).Trim();

    /// <summary>The newest code of <paramref name="purpose"/> delivered to <paramref name="address"/>, or null.</summary>
    public string? Code(string address, string purpose = "sign-up")
    {
        var json = http.GetStringAsync($"{baseAddress}/dev/mailbox?format=json").GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray()
            .Where(m => m.GetProperty("address").GetString() == address && m.GetProperty("purpose").GetString() == purpose)
            .Select(m => m.GetProperty("code").GetString())
            .LastOrDefault();
    }

    /// <summary>Puts a participant into an arm ("gameplay", "placebo" or "experimental") as the study team does.</summary>
    public void SetArm(string userId, string arm)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"{baseAddress}/admin/consumers/{userId}/mode")
        {
            Content = new StringContent("{\"data\":\"" + arm + "\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Admin-Key", AdminKey());
        using var response = http.Send(request);
        Assert.True(response.IsSuccessStatusCode, $"arm override answered {(int)response.StatusCode}");
    }

    /// <summary>One stored event: its name (the event_subtype column) and the turn's points where it has them.</summary>
    public sealed record StoredEvent(string name, int? turnPoints);

    /// <summary>The participant's stored events, oldest first, from the CSV export.</summary>
    public List<StoredEvent> Events(string userId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{baseAddress}/admin/events.csv?user={Uri.EscapeDataString(userId)}");
        request.Headers.Add("X-Admin-Key", AdminKey());
        using var response = http.Send(request);
        Assert.True(response.IsSuccessStatusCode, $"events.csv answered {(int)response.StatusCode}");
        var rows = Brightward.StudyCheck.Csv.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        var header = rows[0];
        int subtype = header.IndexOf("event_subtype"), user = header.IndexOf("user_id"), id = header.IndexOf("id");
        int points = header.IndexOf("turn_points");
        Assert.True(subtype >= 0 && user >= 0 && id >= 0 && points >= 0, "events.csv header: " + string.Join(",", header));
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        return rows.Skip(1)
            .Where(r => r[user] == userId)
            .OrderBy(r => long.Parse(r[id], invariant))
            .Select(r => new StoredEvent(r[subtype], int.TryParse(r[points], invariant, out var n) ? n : null))
            .ToList();
    }

    /// <summary>Waits (bounded) until the participant's events satisfy <paramref name="done"/>; returns them.</summary>
    public List<StoredEvent> WaitForEvents(LiveApp app, string userId, Func<List<StoredEvent>, bool> done, TimeSpan timeout, string what)
    {
        List<StoredEvent> events = new();
        try
        {
            app.Until(() => done(events = Events(userId)), timeout, what);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\nstored events: " + string.Join(", ", events.Select(e => e.name)));
        }
        return events;
    }

    public void Dispose() => http.Dispose();
}
