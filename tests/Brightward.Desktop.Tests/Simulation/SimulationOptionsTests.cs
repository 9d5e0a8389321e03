/*
 * Checks how the simulator's command line becomes options. SimulationArgs.ToSettings first
 * rewrites short flags as configuration settings, then SimulationOptions.From reads and validates
 * the built configuration. The tests cover the rewriting alone, both steps together with good and
 * bad values, and finally SimulateCommand.Run, which turns a bad argument into an exit code and a
 * message.
 */
using Brightward.Desktop.Simulation;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Tests.Simulation;

public class SimulationOptionsTests
{
    /// <summary>
    /// Takes the arguments through both steps, so an exception seen by a test may come from the
    /// rewriting or from the reading of the values.
    /// </summary>
    static SimulationOptions Options(params string[] args) =>
        SimulationOptions.From(new ConfigurationBuilder().AddCommandLine(SimulationArgs.ToSettings(args)).Build());

    /// <summary>
    /// A flag takes its value from the next argument or after an equals sign, and a bare switch
    /// becomes true. "-7" is accepted as a value although it starts with a dash. Some flags land
    /// outside the Simulate section, and an argument already in Section:Key form passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--sessions", "3" }, "--Simulate:Sessions=3")]
    [InlineData(new[] { "--sessions=3" }, "--Simulate:Sessions=3")]
    [InlineData(new[] { "--fast" }, "--Simulate:Fast=true")]
    [InlineData(new[] { "--seed", "-7" }, "--Simulate:Seed=-7")]
    [InlineData(new[] { "--rounds", "5" }, "--Tuning:numRounds=5")]
    [InlineData(new[] { "--data", "somewhere" }, "--App:DataFolder=somewhere")]
    [InlineData(new[] { "--Tuning:autoAdvanceTime=2" }, "--Tuning:autoAdvanceTime=2")]
    public void Flags_become_settings(string[] args, string expected) =>
        Assert.Equal([expected], SimulationArgs.ToSettings(args));

    /// <summary>
    /// The cases cover unknown flags, missing values, values out of range or of the wrong type, and
    /// options that do not combine, such as kills with several participants. In "--sessions --fast"
    /// the second flag must not be swallowed as the value of the first.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option")]
    [InlineData(new[] { "--sessions" }, "needs a value")]
    [InlineData(new[] { "--sessions", "--fast" }, "needs a value")]
    [InlineData(new[] { "--sessions", "0" }, "Simulate:Sessions")]
    [InlineData(new[] { "--miss-rate", "1.5" }, "Simulate:MissRate")]
    [InlineData(new[] { "--rt-mean", "fast" }, "Simulate:ReactionMean")]
    [InlineData(new[] { "--phases", "3" }, "Simulate:Phases")]
    [InlineData(new[] { "--arm", "control" }, "Simulate:Arm")]
    [InlineData(new[] { "--email", "a@example.com" }, "go together")]
    [InlineData(new[] { "--start", "yesterday" }, "Simulate:Start")]
    [InlineData(new[] { "--fast=maybe" }, "Simulate:Fast")]
    [InlineData(new[] { "--offline-sessions", "0" }, "Simulate:OfflineSessions")]
    [InlineData(new[] { "--offline-sessions", "two" }, "Simulate:OfflineSessions")]
    [InlineData(new[] { "--participants", "0" }, "Simulate:Participants")]
    [InlineData(new[] { "--refuse-posts", "-1" }, "Simulate:RefusePosts")]
    [InlineData(new[] { "--down-share", "1.5" }, "Simulate:DownShare")]
    [InlineData(new[] { "--kills", "3", "--participants", "2" }, "Simulate:Kills")]
    [InlineData(new[] { "--kills", "3", "--change-participant" }, "Simulate:Kills")]
    public void Bad_options_are_refused_with_the_setting_named(string[] args, string fragment)
    {
        // Assert.Throws wants exactly ArgumentException: a derived type, or a FormatException let
        // through from parsing, fails the test.
        var e = Assert.Throws<ArgumentException>(() => Options(args));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Values_are_read_and_defaults_fill_the_rest()
    {
        // "Placebo" is capitalised on purpose, as the arm is expected back in lower case.
        var o = Options("--sessions", "4", "--arm", "Placebo", "--rt-mean", "0.8", "--start", "2026-03-02T09:00:00Z", "--quiet");
        Assert.Equal(4, o.sessions);
        Assert.Equal("placebo", o.arm);
        Assert.Equal(0.8, o.reactionMean);
        Assert.Equal(new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc), o.start);
        // DateTime equality ignores the kind, so the comparison above would also pass for a local
        // or unspecified time.
        Assert.Equal(DateTimeKind.Utc, o.start!.Value.Kind);
        Assert.True(o.quiet);
        Assert.Equal(2, o.phases);
        Assert.Equal(0.1, o.missRate);
        Assert.Null(o.email);
    }

    [Fact]
    public void The_situations_are_read_and_a_seed_not_given_is_drawn_afresh()
    {
        var o = Options("--refuse-posts", "60", "--offline-sessions", "2,4", "--change-participant", "--quit-mid-phase",
            "--participants", "3", "--seed", "9");
        Assert.Equal((60, true, true, 3), (o.refusePosts, o.changeParticipant, o.quitMidPhase, o.participants));
        // Sorting first keeps the test from depending on the order in which the session numbers
        // are held.
        Assert.Equal([2, 4], o.offlineSessions.Order());
        Assert.Equal((9, true), (o.seed, o.seedGiven));

        // Two different seeds among the five runs are enough, so a chance repeat does not fail the
        // test.
        var drawn = Enumerable.Range(0, 5).Select(_ => Options()).ToList();
        Assert.All(drawn, d => Assert.False(d.seedGiven));
        Assert.True(drawn.Select(d => d.seed).Distinct().Count() > 1, "five runs without a seed all drew the same one");
    }

    [Fact]
    public void Bad_arguments_end_the_command_with_the_usage_code_before_anything_starts()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Run reports the bad value through its exit code, the error writer and a null summary
        // instead of throwing, so callers must check the summary before using it.
        Assert.Equal(SimulateCommand.ExitUsage, SimulateCommand.Run(["--sessions", "none"], output, errors, Path.GetTempPath(), out var summary));
        Assert.Null(summary);
        Assert.Contains("Simulate:Sessions", errors.ToString());

        // Asking for help counts as success, and its text goes to the output writer, not to the
        // errors.
        Assert.Equal(SimulateCommand.ExitOk, SimulateCommand.Run(["--help"], output, errors, Path.GetTempPath(), out _));
        Assert.Contains("--miss-rate", output.ToString());
    }
}
