using Brightward.Desktop.Services;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Tests.Timing;

/// <summary>The local services started beside the scene: their own settings wait for them, all others answer at once.</summary>
public sealed class EmbeddedStartTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-embedded-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_settings_known_to_wait_for_the_services_are_exactly_the_ones_they_provide_and_an_explicit_one_wins()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Legal:TermsUrl"] = "https://example.org/terms",
        }).Build();
        var start = EmbeddedStart.Begin(config, dir);
        try
        {
            var overlay = start.Overlay(config, key => config[key] ?? (key == "Tuning:numRounds" ? "12" : null));
            Assert.Equal("12", overlay("Tuning:numRounds"));
            var services = start.Services;
            Assert.NotNull(services);
            Assert.Equal(EmbeddedServices.LocalKeys.OrderBy(k => k), services!.settings.Keys.OrderBy(k => k));
            Assert.Equal(services.baseAddress, overlay("Study:EventBaseUrl"));
            Assert.StartsWith("http://127.0.0.1:", overlay("UserPool:Endpoint"));
            Assert.Equal("https://example.org/terms", overlay("Legal:TermsUrl"));
        }
        finally
        {
            start.Stop();
        }
    }
}
