/*
 * Makes blocking HTTP calls, outside the game's own traffic, to a sign-up mailbox and to a study
 * backend's admin endpoints. Every request goes through Send, which turns transport failures and
 * timeouts into SimulationException; each method then judges the status code itself and reads the
 * body. The admin methods first pass RequireAdmin, while the mailbox lookup needs only its own
 * base address. One HttpClient with one timeout serves all calls until Dispose, and nothing else
 * is kept between them.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// The simulator's own calls to the services, beside the game's: the local mailbox for the confirmation code, and
/// the study team's admin endpoints (arm override, event export) with the admin key.
/// </summary>
public sealed class StudyServices : IDisposable
{
    public const string AdminKeyHeader = "X-Admin-Key";

    readonly HttpClient http;

    /// <param name="mailboxBase">Where "/dev/mailbox" answers (the local user pool); null when there is none.</param>
    /// <param name="studyBase">The study backend's base address.</param>
    public StudyServices(string? mailboxBase, string? studyBase, string? adminKey, TimeSpan timeout)
    {
        // Trailing slashes go because the paths appended later begin with one; a base ending in
        // "/" would otherwise give "//dev/mailbox". A null base stays null and marks that service
        // as absent.
        this.mailboxBase = mailboxBase?.TrimEnd('/');
        this.studyBase = studyBase?.TrimEnd('/');
        this.adminKey = adminKey;
        http = new HttpClient { Timeout = timeout };
    }

    public string? mailboxBase { get; }
    public string? studyBase { get; }
    public string? adminKey { get; }
    /// <summary>
    /// Needs both the base address and a non-empty key. SimulationRun.WithStoredEvents asks this
    /// first, so a run without a key gets a note in its summary instead of an exception.
    /// </summary>
    public bool canAdminister => studyBase != null && !string.IsNullOrEmpty(adminKey);

    /// <summary>The newest sign-up code the mailbox holds for the address; retried briefly, since delivery follows the sign-up.</summary>
    public string ConfirmationCode(string address)
    {
        if (mailboxBase == null)
            throw new SimulationException("Registering needs the local user pool's mailbox; against a remote pool give --email and --password of a confirmed account.");
        // Escaping matters for addresses with a plus sign: "+" is sent as "%2B", since a bare one
        // in a query is commonly read as a space.
        var url = mailboxBase + "/dev/mailbox?format=json&address=" + Uri.EscapeDataString(address);
        // Up to 20 lookups with 50 ms after each, so about one second of waiting plus the
        // requests' own time. Only a mailbox without a matching entry is asked again; an error
        // status or a failed request ends the loop at once.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = Send(request, "the mailbox");
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
                throw new SimulationException(string.Create(CultureInfo.InvariantCulture, $"The mailbox at {mailboxBase} answered {(int)response.StatusCode}; registering needs the local user pool."));
            using var doc = JsonDocument.Parse(text);
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                // The first match in the mailbox's own order wins. An entry with no purpose, or a
                // null one, is accepted, because the null-conditional result is then null and not
                // false; only a purpose text lacking "sign" in any casing rules an entry out.
                if (entry.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String
                    && (!entry.TryGetProperty("purpose", out var purpose) || purpose.GetString()?.Contains("sign", StringComparison.OrdinalIgnoreCase) != false))
                    return code.GetString()!;
            }
            Thread.Sleep(50);
        }
        throw new SimulationException($"No confirmation code for {address} arrived in the mailbox.");
    }

    /// <summary>Sets the participant's arm with the admin endpoint.</summary>
    public void SetArm(string userId, string arm)
    {
        RequireAdmin("force the study arm");
        using var request = new HttpRequestMessage(HttpMethod.Put, studyBase + "/admin/consumers/" + Uri.EscapeDataString(userId) + "/mode")
        {
            Content = new StringContent("{\"data\":\"" + arm + "\"}", Encoding.UTF8, "application/json"),
        };
        // The key is set on each admin request, not as a default header of the shared client,
        // which would send it to the mailbox as well.
        request.Headers.Add(AdminKeyHeader, adminKey);
        using var response = Send(request, "the study backend's arm override");
        if (!response.IsSuccessStatusCode)
            throw new SimulationException(string.Create(CultureInfo.InvariantCulture, $"The study backend refused the arm override ({(int)response.StatusCode}): {Body(response)}"));
    }

    /// <summary>The arm the backend gives the participant ("data" of the admin lookup); null when it has none yet.</summary>
    public string? GetArm(string userId)
    {
        RequireAdmin("read the study arm");
        using var request = new HttpRequestMessage(HttpMethod.Get, studyBase + "/admin/consumers/" + Uri.EscapeDataString(userId) + "/mode");
        request.Headers.Add(AdminKeyHeader, adminKey);
        using var response = Send(request, "the study backend's arm lookup");
        // Not found is an answer here, not a failure: null makes WithStoredEvents leave the
        // participant out of the arms it hands to the checker. A reply whose "data" is missing or
        // not a string ends the same way.
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound) return null;
        if (!response.IsSuccessStatusCode)
            throw new SimulationException(string.Create(CultureInfo.InvariantCulture, $"The study backend refused the arm lookup ({(int)response.StatusCode}): {Body(response)}"));
        using var doc = JsonDocument.Parse(Body(response));
        return doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.String ? data.GetString() : null;
    }

    /// <summary>The participant's events as the backend stored them (the CSV export), one dictionary per row.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> StoredEvents(string userId)
    {
        // Covers one participant per call; WithStoredEvents calls it for each distinct user id and
        // joins the rows. A SimulationException from here becomes the summary's note in place of
        // the check.
        RequireAdmin("read the stored events");
        using var request = new HttpRequestMessage(HttpMethod.Get, studyBase + "/admin/events.csv?user=" + Uri.EscapeDataString(userId));
        request.Headers.Add(AdminKeyHeader, adminKey);
        using var response = Send(request, "the study backend's event export");
        if (!response.IsSuccessStatusCode)
            throw new SimulationException(string.Create(CultureInfo.InvariantCulture, $"The study backend refused the event export ({(int)response.StatusCode}): {Body(response)}"));
        return CsvTable.Parse(Body(response));
    }

    /// <summary>
    /// Must run before the address is built, since a null studyBase would silently concatenate to a
    /// bare path.
    /// </summary>
    void RequireAdmin(string what)
    {
        if (!canAdminister)
            throw new SimulationException($"To {what} the simulator needs the study backend's admin key (--admin-key, or the local services).");
    }

    /// <summary>
    /// Error statuses are returned, not thrown, so that GetArm can tell a 404 from a refusal. The
    /// caller owns the response and disposes it.
    /// </summary>
    HttpResponseMessage Send(HttpRequestMessage request, string what)
    {
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("*/*"));
        try
        {
            return http.Send(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its timeout as TaskCanceledException, so a slow service and an
            // unreachable one give the same kind of error.
            throw new SimulationException($"Could not reach {what} at {request.RequestUri}: {e.Message}");
        }
    }

    /// <summary>
    /// Blocking is brief, because HttpClient.Send by default returns only once the whole body is
    /// buffered.
    /// </summary>
    static string Body(HttpResponseMessage response) => response.Content.ReadAsStringAsync().GetAwaiter().GetResult();

    public void Dispose() => http.Dispose();
}
