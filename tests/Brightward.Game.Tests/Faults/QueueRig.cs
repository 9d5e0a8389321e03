using System.Text.Json;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Telemetry;
using Brightward.Game.Tests.Telemetry;

namespace Brightward.Game.Tests.Faults;

/// <summary>
/// The study events component in a headless loop against a fake backend, with the data folder the test chooses;
/// the loop fails the test on any handler or routine error.
/// </summary>
public sealed class QueueRig : IDisposable
{
    public const string EventBase = "https://study.example";

    public GameTestLoop T { get; } = new();
    public FakeHttp Http { get; } = new();
    public AnalyticsManager? Analytics { get; private set; }

    public QueueRig(IDataFolder? folder = null)
    {
        GameProcess.Reset();
        if (folder != null) Platform.dataFolder = folder;
        Platform.http = Http;
        Platform.setting = key => key == "Study:EventBaseUrl" ? EventBase : null;
        LoginFlowManager.loginSuccessful = false;
        LoginFlowManager.jsonIdToken = "id-token";
        CredentialManager.userid = "";
    }

    public AnalyticsManager Start(float waitTimeUponFailure = 0.5f)
    {
        Analytics = T.Add<AnalyticsManager>("analytics");
        Analytics.waitTimeUponFailure = waitTimeUponFailure;
        T.Step();
        return Analytics;
    }

    public static void SignIn()
    {
        LoginFlowManager.jsonIdToken = "id-token";
        LoginFlowManager.loginSuccessful = true;
        CredentialManager.userid = "user-1";
    }

    /// <summary>The posts the fake backend answered with a success, in order.</summary>
    public List<string> Delivered => Http.requests.Zip(Answers).Where(p => p.Second is > 0 and < 400)
        .Select(p => System.Text.Encoding.UTF8.GetString(p.First.body!)).ToList();

    /// <summary>The status given to each request, in order (0 for a refused connection).</summary>
    public List<int> Answers { get; } = new();

    /// <summary>Answers by the rule and records the answer.</summary>
    public void Answer(Func<int, int> statusOfAttempt) => Http.status = _ =>
    {
        int s = statusOfAttempt(Answers.Count);
        Answers.Add(s);
        return s;
    };

    public static string Subtype(string doc) => JsonDocument.Parse(doc).RootElement.GetProperty("eventSubtype").GetString()!;

    public static string SessionOf(string doc) =>
        JsonDocument.Parse(doc).RootElement.GetProperty("eventData")[0].GetProperty("value").GetString()!;

    public int QueueLength => Analytics?.eventQueue.Count ?? 0;

    public void Dispose()
    {
        LoginFlowManager.loginSuccessful = false;
        CredentialManager.userid = "";
        GameProcess.Reset();
    }
}
