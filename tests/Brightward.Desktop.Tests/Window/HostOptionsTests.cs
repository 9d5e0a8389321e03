/*
 * Checks how HostOptions.From turns configuration values and command-line arguments into the
 * host's settings, including the defaults used when a value is absent or unusable. No window or
 * game is started.
 */
using Brightward.Desktop.Host;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Tests.Window;

public sealed class HostOptionsTests
{
    /// <summary>
    /// Configuration and arguments go in separately, so a test can show which of the two a setting
    /// came from.
    /// </summary>
    static HostOptions From(Dictionary<string, string?> values, params string[] args) =>
        HostOptions.From(new ConfigurationBuilder().AddInMemoryCollection(values).Build(), args);

    [Fact]
    public void Defaults_are_the_players_window()
    {
        var o = From(new());
        Assert.Equal("Brightward", o.productName);
        Assert.False(o.manualClock);
        Assert.Equal(0, o.frames);
        Assert.Null(o.screenshot);
        Assert.Equal("", o.scene);
    }

    /// <summary>
    /// Both spellings of the switch count, the name comes out in lower case, and an unknown switch
    /// leaves the scene empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "demo" }, "demo")]
    [InlineData(new[] { "--scene=Demo" }, "demo")]
    [InlineData(new[] { "--other" }, "")]
    public void The_scene_comes_from_the_plain_switch(string[] args, string scene)
    {
        Assert.Equal(scene, From(new(), args).scene);
    }

    [Fact]
    public void Test_settings_and_the_product_name_are_read()
    {
        var o = From(new()
        {
            ["App:ProductName"] = "Study Game",
            ["Host:ManualClock"] = "true",
            ["Host:Frames"] = "120",
            ["Host:Screenshot"] = "shot.png",
            ["Host:WindowScale"] = "1.5",
        });
        Assert.Equal(("Study Game", true, 120, "shot.png", 1.5f), (o.productName, o.manualClock, o.frames, o.screenshot, o.windowScale));
    }

    [Fact]
    public void Nonsense_values_fall_back_to_defaults()
    {
        // Each value fails in its own way: a negative count, a word that is no boolean, a word
        // that is no number, and a blank name.
        var o = From(new() { ["Host:Frames"] = "-3", ["Host:ManualClock"] = "yes please", ["Host:WindowScale"] = "big", ["App:ProductName"] = " " });
        Assert.Equal((0, false, 0f, "Brightward"), (o.frames, o.manualClock, o.windowScale, o.productName));
    }
}
