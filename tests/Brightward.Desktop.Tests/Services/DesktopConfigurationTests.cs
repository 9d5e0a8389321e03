/*
 * Checks how settings are gathered and then read. DesktopConfiguration.Load merges the JSON file
 * in a folder, prefixed environment variables and command-line switches, and reports a damaged
 * file through its out parameter. DesktopSettings turns the merged result into typed values with
 * defaults. The merging tests use a temporary folder and a random section name, while the tests of
 * DesktopSettings build their configuration in memory.
 */
using Brightward.Desktop.Services;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Tests.Services;

public sealed class DesktopConfigurationTests : IDisposable
{
    readonly TempFolder temp = new();
    // A key of this test alone, so parallel tests never see its environment variable.
    readonly string section = "T" + Guid.NewGuid().ToString("N");

    public void Dispose()
    {
        // Environment variables belong to the whole process and would outlive the test; setting
        // one to null deletes it.
        Environment.SetEnvironmentVariable($"{DesktopConfiguration.EnvironmentPrefix}{section}__Key", null);
        temp.Dispose();
    }

    /// <summary>
    /// The expected value is that of the last source present: JSON with the command line but no
    /// environment variable gives "cli", and no source at all gives null.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null)]
    [InlineData(true, false, false, "json")]
    [InlineData(true, true, false, "env")]
    [InlineData(false, true, false, "env")]
    [InlineData(true, true, true, "cli")]
    [InlineData(true, false, true, "cli")]
    public void Later_sources_win_json_then_environment_then_command_line(bool json, bool env, bool cli, string? expected)
    {
        // "Other" is set only here, so it shows that a later source overrides single keys and
        // leaves the rest of the section in place.
        if (json) File.WriteAllText(temp.File(DesktopConfiguration.FileName), $"{{ \"{section}\": {{ \"Key\": \"json\", \"Other\": \"kept\" }} }}");
        // The double underscore stands for the colon between section and key, since a colon is not
        // usable in variable names on every platform.
        if (env) Environment.SetEnvironmentVariable($"{DesktopConfiguration.EnvironmentPrefix}{section}__Key", "env");
        // The standard command-line provider reads the argument after a bare switch as that
        // switch's value. With --fullscreen placed first, the test shows that the key switch
        // behind it is not swallowed.
        var args = cli ? new[] { "--fullscreen", $"--{section}:Key=cli", "positional" } : ["--fullscreen"];

        var config = DesktopConfiguration.Load(args, temp.path);

        Assert.Equal(expected, config[$"{section}:Key"]);
        Assert.Equal(json ? "kept" : null, config[$"{section}:Other"]);
    }

    /// <summary>
    /// A switch is kept when it starts with two dashes and has a key before the equals sign: "--=x"
    /// fails for its empty key, and "/tmp/a=b" for its missing dashes.
    /// </summary>
    [Theory]
    [InlineData("--App:ProductName=Study", true)]
    [InlineData("--Debug:Whitelist:0=@lab.example", true)]
    [InlineData("--fullscreen", false)]
    [InlineData("--=x", false)]
    [InlineData("/tmp/a=b", false)]
    [InlineData("value", false)]
    public void Only_key_value_switches_reach_the_configuration(string arg, bool kept) =>
        Assert.Equal(kept, DesktopConfiguration.SettingSwitches([arg]).Contains(arg));

    [Theory]
    // damaged content, the line and position the message must name
    [InlineData("{\n  \"App\": {\n    \"ProductName\": \"Study\"\n", "line 4, position 1")]      // cut short
    [InlineData("{\n  \"App\": { \"ProductName\": \"Study\" }\n  \"Study\": {}\n}", "line 3, position 3")] // a comma missing
    [InlineData("{ \"App\": { \"ProductName\": Study } }", "line 1, position 27")]           // a value without quotes
    [InlineData("\u0000\u0000\u0000\u0000", "line 1, position 1")]                               // zeroed by a crash
    [InlineData("[\"App\"]", "line 1")]                                                          // not an object
    public void A_damaged_settings_file_gives_the_defaults_and_a_plain_message_naming_the_file_and_the_place(string content, string place)
    {
        var file = temp.File(DesktopConfiguration.FileName);
        File.WriteAllText(file, content);
        var args = new[] { $"--{section}:Key=cli" };

        var config = DesktopConfiguration.Load(args, temp.path, out var problem);

        // The other sources still count; what the file would have set reads as the default.
        Assert.Equal("cli", config[$"{section}:Key"]);
        // Several rows hold a readable "Study" before the damage, so the default name here shows
        // that a damaged file is dropped whole and not used up to the fault.
        Assert.Equal("Brightward", new DesktopSettings(config).productName);
        Assert.NotNull(problem);
        Assert.Contains(file, problem);
        Assert.Contains(place, problem);
        Assert.Contains("default settings", problem);
        Assert.DoesNotContain("   at ", problem); // a sentence, not a stack trace
    }

    [Fact]
    public void A_key_given_twice_is_named_too_and_a_sound_file_gives_no_message()
    {
        var file = temp.File(DesktopConfiguration.FileName);
        File.WriteAllText(file, "{ \"App\": { \"ProductName\": \"A\", \"ProductName\": \"B\" } }");
        DesktopConfiguration.Load([], temp.path, out var problem);
        Assert.Contains(file, problem);
        Assert.Contains("App:ProductName", problem);

        // Comments and trailing commas are accepted, so a file edited by hand with either of them
        // must not be reported as damaged.
        File.WriteAllText(file, "{ // a comment\n \"App\": { \"ProductName\": \"Study\", }, }");
        var config = DesktopConfiguration.Load([], temp.path, out problem);
        Assert.Null(problem);
        Assert.Equal("Study", config["App:ProductName"]);
    }

    [Fact]
    public void Unset_keys_read_as_their_defaults()
    {
        var s = new DesktopSettings(new ConfigurationBuilder().Build());
        Assert.Equal("Brightward", s.productName);
        Assert.Equal("Brightward.Game", s.libraryName);
        Assert.Equal("embedded", s.servicesMode);
        Assert.True(s.isEmbedded);
        Assert.Equal(10, s.studyTimeoutSeconds);
        Assert.Equal(3, s.trustedDateTimeoutSeconds);
        Assert.Equal(3, s.trustedDateSites.Count);
        Assert.All(s.trustedDateSites, site => Assert.StartsWith("https://", site));
        Assert.Empty(s.debugWhitelist);
        Assert.Equal("Phase1", s.playInitialMode);
        Assert.Equal(DesktopSettings.DefaultDataFolder(), s.dataFolder);
        Assert.False(string.IsNullOrEmpty(s.version));
        // A plus sign starts the build metadata of a version, which must not show up in the
        // setting.
        Assert.DoesNotContain('+', s.version);
        Assert.Null(s.studyEventBaseUrl);
        // Get answers with defaults as text too, and reaches list entries by index. The default
        // list has three sites, so index 3 is past its end and gives null.
        Assert.Equal("10", s.Get("Study:TimeoutSeconds"));
        Assert.Equal(s.trustedDateSites[1], s.Get("TrustedDate:Sites:1"));
        Assert.Null(s.Get("TrustedDate:Sites:3"));
    }

    [Fact]
    public void Configured_values_replace_defaults_and_are_parsed()
    {
        // The values are chosen for their parsing: the trailing slash of the base address is cut,
        // "not a number" falls back to the default 3, and the whitelist comes out in index order
        // although 1 is given before 0. One configured site replaces all three default sites, so
        // index 1 then reads as null.
        var s = new DesktopSettings(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["App:DataFolder"] = "/data/bw",
            ["Services:Mode"] = "remote",
            ["Study:EventBaseUrl"] = "https://study.example/api/",
            ["Study:TimeoutSeconds"] = "25",
            ["TrustedDate:TimeoutSeconds"] = "not a number",
            ["TrustedDate:Sites:0"] = "https://one.example",
            ["Debug:Whitelist:1"] = "@b.example",
            ["Debug:Whitelist:0"] = "@a.example",
        }).Build());
        Assert.Equal("/data/bw", s.dataFolder);
        Assert.False(s.isEmbedded);
        Assert.Equal("https://study.example/api", s.studyEventBaseUrl);
        Assert.Equal(25, s.studyTimeoutSeconds);
        Assert.Equal(3, s.trustedDateTimeoutSeconds);
        Assert.Equal(["https://one.example"], s.trustedDateSites);
        Assert.Null(s.Get("TrustedDate:Sites:1"));
        Assert.Equal(["@a.example", "@b.example"], s.debugWhitelist);
    }

    [LinuxFact]
    public void The_Linux_data_folder_follows_XDG()
    {
        string? Env(string name, string? xdg) => name switch { "HOME" => "/home/p", "XDG_DATA_HOME" => xdg, _ => null };
        Assert.Equal("/xdg/data/Brightward", DesktopSettings.DefaultDataFolder(n => Env(n, "/xdg/data")));
        Assert.Equal("/home/p/.local/share/Brightward", DesktopSettings.DefaultDataFolder(n => Env(n, null)));
        // A relative XDG_DATA_HOME is treated as if it were unset, as the XDG base directory
        // specification asks.
        Assert.Equal("/home/p/.local/share/Brightward", DesktopSettings.DefaultDataFolder(n => Env(n, "relative/path")));
    }
}
