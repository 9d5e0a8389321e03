using Brightward.Engine;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Sessions;

/// <summary>
/// A test loop with headless services, an offline fake HTTP client, a settable clock and settings, and the
/// sessions' process-wide state as a new process has it.
/// </summary>
internal sealed class SessionsFixture : IDisposable
{
    public const string DateSite = "https://date.example/";
    public const string StudyBase = "https://study.example";

    public GameTestLoop Game { get; } = new();
    public FakeHttp Http { get; } = new();
    public ManualClock Clock { get; } = new();
    public Dictionary<string, string> Settings { get; } = new()
    {
        ["TrustedDate:Sites:0"] = DateSite,
        ["TrustedDate:Sites:1"] = DateSite,
        ["TrustedDate:Sites:2"] = DateSite,
        ["TrustedDate:TimeoutSeconds"] = "0.05",
        ["Study:ParticipantBaseUrl"] = StudyBase,
    };

    public MemoryLog Log => Game.Log;

    public SessionsFixture()
    {
        Platform.http = Http;
        Platform.clock = Clock;
        Platform.setting = key => Settings.TryGetValue(key, out var value) ? value : null;
        GameProcess.Reset();
    }

    /// <summary>The date sites answer with this "date" header.</summary>
    public void SitesSay(string dateHeader) => Http.On(DateSite, _ => FakeHttp.Answer(200, "", ("Date", dateHeader)));

    /// <summary>Sets the device clock and moves to a new frame, so no earlier date answer is reused.</summary>
    public void SetNow(DateTime utc)
    {
        Clock.UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        Game.Step();
    }

    public void StoreDate(string key, DateTime date) => Platform.preferences.SetString(key, SaveData.ToStoredDate(date));

    public void Dispose()
    {
        // Destroying the scene clears the single instances it holds, so later tests do not see them.
        foreach (var root in Game.Scene.RootObjects.ToArray()) root.Destroy();
        Game.Step();
        // Later tests of other parts store dates with the device clock again.
        GameProcess.Reset();
    }
}
