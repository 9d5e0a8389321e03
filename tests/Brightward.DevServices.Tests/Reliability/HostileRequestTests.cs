/*
 * Puts each named hostile case through the same check, RefusedAsync, which compares the stored
 * data and the log before and after the request. The theories choose cases by their fault tag:
 * Active takes those without one, and the others take one KnownFault each. A case with a new tag
 * therefore runs only once a theory asks for that tag.
 */
using Xunit.Abstractions;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// Hostile requests to both faces of the running services: each must be answered with a 4xx, store and change nothing,
/// leak no secret, and leave the services able to take a new participant from sign-up to a stored event.
/// </summary>
public sealed class HostileRequestTests(ServicesFixture services, ITestOutputHelper output) : IClassFixture<ServicesFixture>
{
    /// <summary>
    /// ToDictionary throws on a repeated key, so case names must be unique across the three lists.
    /// Theories pass only the name, and RefusedAsync looks the case up here.
    /// </summary>
    private static readonly Dictionary<string, HostileCase> Cases =
        UserPoolCases.All().Concat(StudyCases.All()).Concat(TransportCases.All()).ToDictionary(c => c.Name);

    public static TheoryData<string> Active => Names(null);

    public static TheoryData<string> Names(string? fault) => new(Cases.Values.Where(c => c.Fault == fault).Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Active))]
    public Task Is_refused_with_a_4xx_and_stores_nothing(string name) => RefusedAsync(name);

    [Theory]
    [MemberData(nameof(Names), KnownFault.UndecodableText)]
    public Task Strings_that_do_not_decode_are_refused(string name) => RefusedAsync(name);

    [Theory]
    [MemberData(nameof(Names), KnownFault.DuplicateMembers)]
    public Task Members_named_twice_are_refused(string name) => RefusedAsync(name);

    [Theory]
    [MemberData(nameof(Names), KnownFault.EchoedHeader)]
    public Task Values_echoed_in_error_messages_are_refused(string name) => RefusedAsync(name);

    [Theory]
    [MemberData(nameof(Names), KnownFault.BodyFraming)]
    public Task Bodies_that_break_http_framing_are_refused(string name) => RefusedAsync(name);

    private async Task RefusedAsync(string name)
    {
        // Taken before sending, because the fixture is shared and earlier cases may have left data
        // and log lines behind.
        var before = services.Dump();
        var logged = services.Pool.LogLines.Count;

        var answer = await Cases[name].SendAsync(services);

        output.WriteLine($"{name}: {answer.Status}");
        foreach (var line in services.Pool.LogLines.Skip(logged)) output.WriteLine("  log: " + line);
        // Status 0 fails here too, so dropping the connection without an answer does not count as
        // a refusal.
        Assert.True(answer.IsClientError, $"{name}: {answer}");
        Assert.DoesNotContain(answer.Headers.Keys, h => h is "Set-Cookie" or "X-Injected");
        Assert.DoesNotContain(services.AdminKey, answer.Body);
        Assert.Equal(before, services.Dump());
        Assert.DoesNotContain(services.Pool.LogLines.Skip(logged), l => l.Contains(services.IdToken) || l.Contains(services.RefreshToken)
            || l.Contains(services.AccessToken) || l.Contains(" Error: ") || l.Contains(" failed: "));
        await services.AssertHealthyAsync();
    }
}
