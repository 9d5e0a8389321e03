using Brightward.Desktop.Services;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Tests.Timing;

/// <summary>
/// The local services started beside the scene: their settings are known before they are up, a request sent to
/// them early waits for them, and all other settings answer as before.
/// </summary>
public sealed class EmbeddedStartTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-embedded-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_settings_are_the_services_own_before_they_are_up_an_explicit_one_wins_and_an_early_request_waits_for_them()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Legal:TermsUrl"] = "https://example.org/terms",
        }).Build();
        var start = EmbeddedStart.Begin(config, dir);
        try
        {
            var overlay = start.Overlay(config, key => config[key] ?? (key == "Tuning:numRounds" ? "12" : null));
            // Read before the services are up (they take a few hundred milliseconds): nothing waits.
            var early = EmbeddedServices.LocalKeys.ToDictionary(k => k, k => overlay(k));
            Assert.Equal("12", overlay("Tuning:numRounds"));
            Assert.Equal("https://example.org/terms", early["Legal:TermsUrl"]);
            Assert.StartsWith("http://127.0.0.1:", early["UserPool:Endpoint"]);

            using var client = start.CreateClient();
            var answer = await client.GetAsync(new Uri(early["Study:EventBaseUrl"] + "/"));
            Assert.True(answer.IsSuccessStatusCode);

            var services = start.Services;
            Assert.NotNull(services);
            Assert.Equal(EmbeddedServices.LocalKeys.OrderBy(k => k), services!.settings.Keys.OrderBy(k => k));
            foreach (var key in EmbeddedServices.LocalKeys.Where(k => k != "Legal:TermsUrl"))
                Assert.Equal(services.settings[key], early[key]);
        }
        finally
        {
            start.Stop();
        }
    }
}
