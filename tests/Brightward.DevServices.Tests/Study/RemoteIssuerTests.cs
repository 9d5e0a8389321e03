/*
 * Runs the study backend against a second local web server that plays a remote token issuer, to
 * check which tokens it accepts and when it fetches the key set again. InitializeAsync starts the
 * key server first, because its port becomes part of the issuer address the StudyHost is
 * configured with. Tests swap the published key set and read the fetch counter, both shared with
 * the request handler, and move the host's clock by hand. The settings test at the end only reads
 * StudySettings from an in-memory configuration.
 */
using System.Net;
using Brightward.DevServices.Study;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;

namespace Brightward.DevServices.Tests.Study;

/// <summary>With "Study:Issuer" set, keys come from that issuer's published key set over HTTP.</summary>
public sealed class RemoteIssuerTests : IAsyncLifetime
{
    private const string Audience = "remoteclient";
    private readonly TestIssuer remoteKey = new();
    private readonly TestIssuer rotatedKey = new();
    private WebApplication keyServer = null!;
    /// <summary>
    /// The handler reads this on each request, so assigning it rotates the keys without restarting
    /// the server.
    /// </summary>
    private string published = "";
    private int fetches;
    private string issuer = "";
    private StudyHost host = null!;

    public async Task InitializeAsync()
    {
        published = remoteKey.JwksJson();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        keyServer = builder.Build();
        keyServer.MapGet("/eu-west-1_Remote/.well-known/jwks.json", () =>
        {
            // Handlers run on server threads, so the count is raised atomically.
            Interlocked.Increment(ref fetches);
            return Results.Text(published, "application/json");
        });
        await keyServer.StartAsync();
        // Port 0 asks for a free port, so the real address is known only after StartAsync. The
        // path must match the mapped route up to "/.well-known/jwks.json".
        issuer = keyServer.Urls.First().TrimEnd('/') + "/eu-west-1_Remote";
        host = await StudyHost.StartAsync(new() { ["Study:Issuer"] = issuer, ["Study:Audience"] = Audience });
    }

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        await keyServer.DisposeAsync();
        remoteKey.Dispose();
        rotatedKey.Dispose();
    }

    [Fact]
    public async Task TokensOfTheRemoteIssuerAreAcceptedAndLocalOnesAreNot()
    {
        using var remote = await host.GetModeAsync("r1", RemoteToken("r1", remoteKey));
        // This token carries the same key id as the remote one, but differs in signing key, issuer
        // and audience.
        using var local = await host.GetModeAsync("r1", host.Token("r1"));

        Assert.Equal(HttpStatusCode.OK, remote.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, local.StatusCode);
    }

    [Fact]
    public async Task ARotatedKeyIsFetchedAgainButNotOnEveryUnknownKeyId()
    {
        using var before = await host.GetModeAsync("r1", RemoteToken("r1", remoteKey));
        // JwksJson writes the constant Kid for whatever key it exports, so the id is replaced in
        // the text. The old key is no longer published.
        published = rotatedKey.JwksJson().Replace(TestIssuer.Kid, "rotated");
        var rotated = RemoteToken("r1", rotatedKey, kid: "rotated");

        using var tooSoon = await host.GetModeAsync("r1", rotated);
        using var tooSoonAgain = await host.GetModeAsync("r1", rotated);
        // Copied before the clock moves: three requests, two of them with an unknown key id, have
        // cost one fetch. The request after the 31 seconds brings the count to 2.
        var fetchesSoFar = fetches;
        host.Clock.Advance(TimeSpan.FromSeconds(31));
        using var later = await host.GetModeAsync("r1", RemoteToken("r1", rotatedKey, kid: "rotated"));

        Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, tooSoon.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, tooSoonAgain.StatusCode);
        Assert.Equal(1, fetchesSoFar);
        Assert.Equal(HttpStatusCode.OK, later.StatusCode);
        Assert.Equal(2, fetches);
    }

    [Theory]
    [InlineData("http://issuer.example/pool", false)]
    [InlineData("ftp://127.0.0.1/pool", false)]
    [InlineData("not a url", false)]
    [InlineData("https://issuer.example/pool/", true)]
    [InlineData("http://127.0.0.1:9/pool", true)]
    public void OnlyHttpsOrLoopbackIssuersAreTrusted(string value, bool accepted)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Study:Issuer"] = value }).Build();

        // Kept as a delegate so that Assert.Throws can run it and catch the exception.
        var read = () => StudySettings.From(config);

        if (accepted) Assert.Equal(value.TrimEnd('/'), read().RemoteIssuer);
        else Assert.Throws<InvalidOperationException>(read);
    }

    /// <summary>
    /// The key id only goes into the header and does not select the signing key, so the caller must
    /// pair the two.
    /// </summary>
    private string RemoteToken(string sub, TestIssuer key, string kid = TestIssuer.Kid) =>
        key.Sign(TestIssuer.IdClaims(sub, issuer, Audience, host.Clock.GetUtcNow()),
            header: new System.Text.Json.Nodes.JsonObject { ["alg"] = "RS256", ["kid"] = kid });
}
