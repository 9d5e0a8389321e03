using System.Globalization;
using Brightward.Desktop.Simulation;
using Brightward.Desktop.Tests.Services;
using Brightward.Engine;
using Brightward.StudyCheck;

namespace Brightward.Desktop.Tests.Simulation;

/// <summary>
/// The simulator plays the situations a four-week study meets — a backend that refuses posts or is down for whole
/// sessions, a change of participant, a quit and a resume, several participants against one backend — alone and
/// together, with several seeds; the study-integrity check over what the backend stored must pass, and the
/// summary's counts must be what the backend acknowledged.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class StudyIntegrityTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose()
    {
        Platform.UseHeadless();
        temp.Dispose();
    }

    (int exit, SimulationSummary summary, string output) Simulate(int seed, params string[] extra)
    {
        string[] args =
        [
            "--fast", "--strict", "--rounds", "4", "--phases", "2", "--arm", "placebo", "--quiet", "--miss-rate", "0.15",
            "--start", "2026-03-02T09:00:00Z", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data", temp.File("data"), .. extra,
        ];
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = SimulateCommand.Run(args, output, errors, temp.path, out var summary);
        Assert.True(summary != null, errors.ToString());
        return (exit, summary!, output + errors.ToString());
    }

    /// <summary>The run finished, the check passed, and every document raised is at the backend once, as acknowledged.</summary>
    static void AssertSound((int exit, SimulationSummary s, string output) run)
    {
        var (exit, s, output) = run;
        Assert.True(s.check != null, "the study check did not run: " + s.checkNote + "\n" + output);
        Assert.True(s.check!.Passed, s.check.Format());
        Assert.True(exit == SimulateCommand.ExitOk, output);
        Assert.Equal(0, s.eventFilesLeft);
        Assert.Equal(0, s.eventsPending);
        // What the summary calls sent is what the backend acknowledged: the backend holds exactly that, by type.
        Assert.Equal(s.eventsStoredByType!.OrderBy(k => k.Key), s.eventsSentByType.OrderBy(k => k.Key));
        Assert.Equal(s.turns.Count(t => t.counted), s.eventsStoredByType!.GetValueOrDefault("turnend"));
        Assert.All(s.turns, t => Assert.False(string.IsNullOrEmpty(t.turnId)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Two_placebo_sessions_against_a_backend_that_refuses_the_first_60_posts_keep_every_document_right(int seed)
    {
        var run = Simulate(seed, "--sessions", "2", "--refuse-posts", "60");

        AssertSound(run);
        var s = run.summary;
        Assert.Equal(60, s.postsRefused);
        Assert.True(s.check!.TurnsChecked >= 16);
        // The turn-end moods split half and half in every phase, as the probes did.
        Assert.All(s.turns.Where(t => t.counted).GroupBy(t => (t.session, t.phase)),
            g => Assert.Equal(g.Count(t => t.responseAtHappy == true), g.Count(t => t.responseAtHappy == false)));
    }

    [Theory]
    [InlineData("1", 3)]
    [InlineData("2", 4)]
    public void A_session_with_the_backend_down_from_the_start_is_played_in_the_participants_arm_and_delivered_later(string offline, int seed)
    {
        var run = Simulate(seed, "--sessions", "2", "--offline-sessions", offline);

        AssertSound(run);
        var s = run.summary;
        Assert.True(s.eventPostsFailed > 0, "the outage refused no post");
        Assert.All(s.sessions, p => Assert.Equal("placebo", p.arm));
        Assert.All(s.turns, t => Assert.Equal("placebo", t.arm));
    }

    [Fact]
    public void A_change_of_participant_keeps_each_ones_events_their_own()
    {
        var run = Simulate(5, "--sessions", "3", "--change-participant");

        AssertSound(run);
        var s = run.summary;
        Assert.Equal(2, s.participants.Count);
        Assert.Equal(["placebo", "experimental", "placebo"], s.sessions.Select(p => p.arm));
        var (a, b) = (s.participants[0].userId, s.participants[1].userId);
        Assert.Equal([a, b, a], s.sessions.Select(p => p.userId));
        Assert.Equal(s.turns.Where(t => t.session != 2).Select(t => a), s.turns.Where(t => t.session != 2).Select(t => t.userId));
        Assert.All(s.turns.Where(t => t.session == 2), t => Assert.Equal(b, t.userId));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(10)]
    public void A_quit_mid_phase_and_a_resume_continue_the_phase_with_its_own_balance(int seed)
    {
        var run = Simulate(seed, "--sessions", "2", "--quit-mid-phase");

        AssertSound(run);
        var s = run.summary;
        Assert.Equal(2, s.quits);
        // The turn left unfinished at the quit is played again after the resume: the phases still count their turns.
        Assert.All(s.sessions, p => Assert.Equal(16 / 2, p.countedTurns));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(11)]
    public void Three_participants_against_one_backend_never_share_a_session_id(int seed)
    {
        var run = Simulate(seed, "--sessions", "2", "--participants", "3");

        AssertSound(run);
        var s = run.summary;
        Assert.Equal(3, s.participants.Select(p => p.userId).Distinct().Count());
        Assert.Equal(6, s.check!.Sessions);
        Assert.Equal(3, s.check.Participants);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void Everything_together_refusals_an_offline_day_a_change_of_participant_quits_and_two_participants(int seed)
    {
        // The offline days come after both participants of a device have met the backend once: a participant whose
        // very first start is offline cannot know their arm yet.
        var run = Simulate(seed, "--sessions", "4", "--refuse-posts", "25", "--offline-sessions", "3,4", "--change-participant",
            "--participants", "2", "--quit-mid-phase");

        AssertSound(run);
        Assert.Equal(4, run.summary.participants.Count);
        Assert.Equal(8, run.summary.sessions.Count);
    }
}
