using System.Text;
using Brightward.Engine;
using Brightward.Game.Accounts;

namespace Brightward.Game.Telemetry;

/// <summary>
/// Sends each stored timing record to the study backend's timing endpoint ("/timing" beside "/event"), with
/// the token of the participant signed in when the turn ended. Sent once, not retried: the device's file is
/// the record; the backend's copy lets the study team see it. The host turns this on only for its own local
/// backend and only when the study asks for the records ("Study:TimingRecords").
/// </summary>
public static class TurnTimingSender
{
    public const string Setting = "Study:TimingRecords";

    public static bool Requested() => string.Equals(Platform.setting(Setting), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Sends the record now (in the background); nothing when nobody is signed in.</summary>
    public static HttpOperation? Send(TurnTimingRecord r)
    {
        var token = LoginFlowManager.jsonIdToken;
        if (!LoginFlowManager.loginSuccessful || string.IsNullOrEmpty(token)) return null;
        var baseUrl = Platform.Setting("Study:EventBaseUrl");
        if (baseUrl.Length == 0) return null;
        return Platform.http.Send(new HttpRequest
        {
            method = "POST",
            url = baseUrl.TrimEnd('/') + "/timing",
            headers = { ["authorization"] = "Bearer " + token },
            body = Encoding.UTF8.GetBytes(r.ToJson()),
            contentType = "application/json",
            timeoutSeconds = 10,
        });
    }
}
