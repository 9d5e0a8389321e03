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

    static float StudyTimeoutSeconds =>
        double.TryParse(Platform.Setting("Study:TimeoutSeconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? (float)s
            : (float)DefaultStudyTimeoutSeconds;

    /// <summary>
    /// The participant whose arm <see cref="experimentMode"/> holds: set once the backend has answered for them
    /// (or could not be reached), or their kept arm was taken; "" while the signed-in participant's arm is not known.
    /// </summary>
    public static string armParticipant { get => State.armParticipant; set => State.armParticipant = value; }

    /// <summary>
    /// Whether the participant's study arm is known, so their study events can carry it. Without a home screen
    /// (the play field opened directly) there is no arm to wait for.
    /// </summary>
    public static bool ArmKnownFor(string participant) => Instance == null || armParticipant == participant;

    /// <summary>Asks the backend for the arm and keeps it in <see cref="experimentMode"/>; a failure leaves it as it was.</summary>
    IEnumerator<Wait?> GetExperimentMode()
    {
        string participant = CredentialManager.userid;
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

        HttpOperation op;
        try
        {
            op = Platform.http.Send(request);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info(url);
            Log.Info(e.Message);
            UseKeptArm(participant);
            yield break;
        }
        // The client ends the exchange at its time-out; the deadline only guards against a client that does not.
        double deadline = GameTime.realtimeSinceStartup + request.timeoutSeconds + 1.0;
        yield return Wait.Until(() => op.isDone || GameTime.realtimeSinceStartup > deadline);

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
            UseKeptArm(participant);
            yield break;
        }

        var given = answer.ToExperimentMode();
        // Kept for an offline start: a participant must never play another arm's session because of the network.
        if (participant != "") SaveData.SaveKeptArm(participant, given);
        if (participant != CredentialManager.userid) yield break; // signed out meanwhile: not the current participant's arm
        experimentMode = given;
        armParticipant = participant;
        Log.Info("Experiment mode set to: " + experimentMode);
    }

    /// <summary>
    /// At sign-in: the participant's kept arm at once, or, for a participant the backend has never answered for
    /// on this device, the start value, never the previous participant's.
    /// </summary>
    static void TakeArmAtSignIn(string participant)
    {
        if (SaveData.TryLoadKeptArm(participant, out var kept))
        {
            experimentMode = kept;
            armParticipant = participant;
        }
        else
        {
            experimentMode = ExperimentMode.GameOnly;
            armParticipant = "";
        }
    }

    /// <summary>The backend could not answer: the arm it gave this participant last, if it ever did.</summary>
    static void UseKeptArm(string participant)
    {
        if (participant == "" || participant != CredentialManager.userid) return;
        if (SaveData.TryLoadKeptArm(participant, out var kept))
        {
            experimentMode = kept;
            armParticipant = participant;
            Log.Info("The study arm could not be fetched; the arm last given is kept: " + kept);
        }
        else
        {
            // Never answered for: any arm played now could be another arm's intervention. The arm stays unknown
            // and no study session starts until the backend has answered once.
            Log.Info("The study arm could not be fetched and none was ever given to this participant; the first session waits for a connection");
        }
    }

    IEnumerator<Wait?> FetchArmAtSignIn()
    {
        yield return Wait.For(GetExperimentMode());
        if (ArmMissing) WaitForFirstArm();
        else Show(connectionNeededText, false);
    }

    /// <summary>Real seconds between two tries to fetch a first arm.</summary>
    const float FirstArmRetrySeconds = 15f;

    /// <summary>The signed-in participant's arm has never been received: a study session cannot start yet.</summary>
    bool ArmMissing => CredentialManager.userid != "" && !ArmKnownFor(CredentialManager.userid);

    Routine? firstArmRetry;

    /// <summary>
    /// Says that the first session needs a connection and asks the backend again until it answers (or the
    /// participant changes); then the message goes and play is offered as usual.
    /// </summary>
    void WaitForFirstArm()
    {
        Show(connectionNeededText, true);
        if (firstArmRetry is { IsRunning: true }) return;
        firstArmRetry = StartRoutine(RetryFirstArm());
    }

    IEnumerator<Wait?> RetryFirstArm()
    {
        string participant = CredentialManager.userid;
        while (ArmMissing && CredentialManager.userid == participant)
        {
            yield return Wait.RealSeconds(FirstArmRetrySeconds);
            if (!ArmMissing || CredentialManager.userid != participant) break;
            yield return Wait.For(GetExperimentMode());
        }
        Show(connectionNeededText, false);
    }

    /// <summary>Reads the body as a JSON object with an optional string member "data".</summary>
    static bool TryReadAnswer(byte[] body, out ExperimentModeFromJson? answer)
    {
        answer = null;
        try
        {
            using var document = JsonDocument.Parse(Encoding.UTF8.GetString(body));
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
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
