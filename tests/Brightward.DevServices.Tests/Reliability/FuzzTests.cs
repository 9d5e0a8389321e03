/*
 * Sends 2000 requests from a seeded mutator, one after another, and collects bad answers instead
 * of stopping at the first. After the loop it prints up to 20 failures and 20 logged errors, so
 * the evidence is in the output before the assertions can end the test.
 */
using Xunit.Abstractions;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>A seeded loop of mutated valid requests to both faces: no 5xx, no unhandled exception in the log, healthy after.</summary>
public sealed class FuzzTests(ServicesFixture services, ITestOutputHelper output) : IClassFixture<ServicesFixture>
{
    private const int Requests = 2000;

    [Theory]
    [InlineData(20260307, false)]
    [InlineData(20260307, true)]
    public async Task Mutated_requests_get_no_5xx_and_log_no_unhandled_exception(int seed, bool faultTriggers)
    {
        var mutator = new RequestMutator(seed, faultTriggers);
        var tally = new StatusTally();
        // The fixture's log outlives a single run, so only lines added after this point are
        // judged.
        var logged = services.Pool.LogLines.Count;
        var failures = new List<string>();

        for (var i = 0; i < Requests; i++)
        {
            using var request = mutator.Next(services);
            var shown = $"{request.Method} {request.RequestUri!.AbsolutePath} {request.Headers.FirstOrDefault(h => h.Key == "X-Amz-Target").Value?.FirstOrDefault()}";
            var answer = await services.SendAsync(request);
            tally.Add(answer);
            // Status 0 means that no answer arrived, which counts as a failure just like a 5xx;
            // any other status passes.
            if (answer.Status is >= 500 or 0) failures.Add($"#{i} {shown}: {answer}");
        }

        output.WriteLine($"fuzz seed {seed}, fault triggers {faultTriggers}: {tally}");
        failures.Take(20).ToList().ForEach(output.WriteLine);
        var errors = services.Pool.LogLines.Skip(logged).Where(l => l.Contains(" Error: ") || l.Contains(" failed: ")).ToList();
        errors.Take(20).ToList().ForEach(l => output.WriteLine("log: " + l));
        Assert.Empty(failures);
        Assert.Empty(errors);
        await services.AssertHealthyAsync();
    }
}
