/*
 * Fetches the participant's arm over HTTP and leaves it in experimentMode, which the session start
 * reads straight afterwards to choose the phase. GetExperimentMode sends the request, waits for an
 * answer or a deadline, and boils the outcome down to one error text. Only a body that
 * TryReadAnswer accepts replaces the arm. A failed send, a bad status or an unreadable body is
 * logged and ends the routine early, so the session goes on with the arm already held.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brightward.Engine;
using Brightward.Game.Accounts;

namespace Brightward.Game.Sessions;

/// <summary>Fetching the participant's study arm from the study backend.</summary>
public sealed partial class HomeScreenController
{
    const double DefaultStudyTimeoutSeconds = 10;

    /// <summary>
    /// Worked out anew at each read. A setting that is missing, not a number, zero or negative
    /// gives 10 seconds, and the invariant culture makes "2.5" mean the same on every device.
    /// </summary>
    static float StudyTimeoutSeconds =>
        double.TryParse(Platform.Setting("Study:TimeoutSeconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? (float)s
            : (float)DefaultStudyTimeoutSeconds;

    /// <summary>Asks the backend for the arm and keeps it in <see cref="experimentMode"/>; a failure leaves it as it was.</summary>
    IEnumerator<Wait?> GetExperimentMode()
    {
        string url = Platform.Setting("Study:ParticipantBaseUrl") + "/consumers/" + CredentialManager.userid + "/mode";
        var request = new HttpRequest
        {
            method = "GET",
            url = url,
            headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["authorization"] = "Bearer " + LoginFlowManager.jsonIdToken,
                ["Content-Type"] = "application/json",
            },
            timeoutSeconds = StudyTimeoutSeconds,
        };

        // Declared outside the try because an iterator may not yield return inside a try that has
        // a catch, so the wait has to follow the block.
        HttpOperation op;
        try
        {
            op = Platform.http.Send(request);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info(url);
            Log.Info(e.Message);
            yield break;
        }
        // The client ends the exchange at its time-out; the deadline only guards against a client that does not.
        double deadline = GameTime.realtimeSinceStartup + request.timeoutSeconds + 1.0;
        yield return Wait.Until(() => op.isDone || GameTime.realtimeSinceStartup > deadline);

        // The order matters: error and status are looked at only once the exchange is done, and a
        // transport error wins over the status. A finished 404 without an error text gives
        // "HTTP/1.1 404 Not Found".
        string? error = !op.isDone ? "Request timed out"
            : op.error.Length > 0 ? op.error
            : op.status is <= 0 or >= 400 ? "HTTP/1.1 " + op.status.ToString(CultureInfo.InvariantCulture) + " " + ReasonPhrase(op.status)
            : null;
        ExperimentModeFromJson? answer = null;
        if (error == null && !TryReadAnswer(op.body, out answer)) error = "the answer is not a JSON object";

        if (error != null || answer == null)
        {
            Log.Info(url);
            Log.Info(error ?? "no answer");
            yield break;
        }

        experimentMode = answer.ToExperimentMode();
        Log.Info("Experiment mode set to: " + experimentMode);
    }

    /// <summary>Reads the body as a JSON object with an optional string member "data".</summary>
    static bool TryReadAnswer(byte[] body, out ExperimentModeFromJson? answer)
    {
        answer = null;
        try
        {
            using var document = JsonDocument.Parse(Encoding.UTF8.GetString(body));
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            // A missing "data", or one that is not a string, still counts as an answer: {"data":5}
            // passes null on and returns true, while a root of [] was already refused above.
            string? data = document.RootElement.TryGetProperty("data", out var member) && member.ValueKind == JsonValueKind.String
                ? member.GetString()
                : null;
            answer = new ExperimentModeFromJson(data);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static string ReasonPhrase(int status) => status switch
    {
        0 => "No Response",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Error",
    };
}
