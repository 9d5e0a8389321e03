using System.Text.Json;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;
using Brightward.Game.Tests.Accounts;

namespace Brightward.Game.Tests.Faults;

/// <summary>
/// A change of participant through the real account flow against the local user pool: A plays while the study
/// backend is down and logs out, B signs in and the backend comes back. Nothing of A's may go out with B's token
/// (not even in the moment between B's tokens arriving and B's user id being looked up), and A's progress is not B's.
/// </summary>
public sealed class ParticipantChangeFlowTests(LocalPool pool) : IClassFixture<LocalPool>, IDisposable
{
    readonly AccountsRig rig = new(pool);
    readonly Telemetry.FakeHttp backend = new();

    public void Dispose()
    {
        rig.Dispose();
        GameProcess.Reset();
        CredentialManager.userid = "";
    }

    static JsonElement Root(string doc) => JsonDocument.Parse(doc).RootElement.Clone();

    string SignIn(string email)
    {
        rig.SignIn(email, LocalPool.Password);
        rig.SettleQuery();
        Assert.True(LoginFlowManager.loginSuccessful);
        return CredentialManager.userid;
    }

    [Fact]
    public async Task The_events_of_the_participant_before_never_go_out_with_the_next_ones_token()
    {
        string emailA = pool.NewEmail("a"), emailB = pool.NewEmail("b");
        await pool.CreateUser(emailA);
        await pool.CreateUser(emailB);
        Platform.http = backend;
        var settings = Platform.setting;
        Platform.setting = key => key == "Study:EventBaseUrl" ? "https://study.example" : settings(key);
        bool down = true;
        backend.status = _ => down ? 0 : 201;
        var analytics = rig.Game.Add<AnalyticsManager>("AnalyticsManager");
        analytics.waitTimeUponFailure = 0.2f;
        rig.Step();

        // A signs in and plays a little while the backend is down.
        var userA = SignIn(emailA);
        Assert.Equal(userA, SaveData.participant);
        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, 0);
        SaveData.SaveTurnsInSession(6);
        var sessionOfA = SaveData.GetSessionID();
        rig.Step(30);
        var tokenA = LoginFlowManager.jsonIdToken;

        // A logs out, as the home screen does it; the backend comes back; B signs in.
        SaveData.SaveRefreshToken("");
        LoginFlowManager.SignOut();
        rig.Reload();
        down = false;
        var userB = SignIn(emailB);
        var tokenB = LoginFlowManager.jsonIdToken;
        Assert.NotEqual(tokenA, tokenB);
        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, 0);
        rig.Step(120);

        var withB = backend.requests.Where(r => r.headers["authorization"] == "Bearer " + tokenB)
            .Select(r => Root(System.Text.Encoding.UTF8.GetString(r.body!))).ToList();
        Assert.NotEmpty(withB);
        Assert.All(withB, d => Assert.Equal(userB, d.GetProperty("userId").GetString()));
        Assert.All(withB, d => Assert.NotEqual(sessionOfA, d.GetProperty("eventData")[0].GetProperty("value").GetString()));
        // B's own phase start, with B's progress.
        Assert.Contains(withB, d => d.GetProperty("eventSubtype").GetString() == "phasestart");
        Assert.Equal(0, SaveData.LoadTurnsInSession());
        // A's events wait for A on the device.
        var left = Platform.dataFolder.List("*.json").Select(n => Root(Platform.dataFolder.ReadText(n))).ToList();
        Assert.Equal(3, left.Count); // appstart, phasestart, entertipscreen
        Assert.All(left, d => Assert.Equal(userA, d.GetProperty("userId").GetString()));
    }
}
