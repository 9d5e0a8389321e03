/*
 * Checks over HTTP how the study backend assigns, keeps, overrides and exports the arm of each
 * participant. Participants ask with their own token, mostly through ArmOfAsync, and the first
 * such request assigns the arm. The admin endpoints then serve as the second view: they change an
 * arm, or show that a refused request stored nothing. Balance is judged from the order and number
 * of assignments, so those tests depend on starting with no participants.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.Study;

public sealed class StudyArmTests : IAsyncLifetime
{
    /// <summary>
    /// These are the exact words the backend answers with and accepts; the comparison is
    /// case-sensitive, as the refused "Placebo" below shows.
    /// </summary>
    private static readonly string[] Words = ["gameplay", "placebo", "experimental"];
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own host and
    /// data folder.
    /// </summary>
    private StudyHost host = null!;

    public async Task InitializeAsync() => host = await StudyHost.StartAsync();

    public async Task DisposeAsync() => await host.DisposeAsync();

    [Fact]
    public async Task TheArmIsAnsweredAsDataAndStaysTheSame()
    {
        using var response = await host.GetModeAsync("p1", host.Token("p1"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        var arm = (string)body["data"]!;
        Assert.Contains(arm, Words);
        // A second request must return the stored arm and not draw again.
        Assert.Equal(arm, await host.ArmOfAsync("p1"));
    }

    [Fact]
    public async Task AnotherParticipantsArmIsForbidden()
    {
        using var response = await host.GetModeAsync("p2", host.Token("p1"));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // The refused request must not have assigned anything to p2.
        using var admin = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/consumers/p2/mode"));
        // The admin read answers 404 while no arm is stored; unlike the participant's own request,
        // it does not assign one.
        Assert.Equal(HttpStatusCode.NotFound, admin.StatusCode);
    }

    [Fact]
    public async Task ThirtyParticipantsAreSpreadInBalancedBlocks()
    {
        var arms = new List<string>();
        // Awaited one by one, so the list is in order of assignment, which the prefix checks below
        // rely on.
        for (var i = 0; i < 30; i++) arms.Add(await host.ArmOfAsync($"participant-{i:D2}"));

        // Blocks of 3 or 6 end on every multiple of 3 except inside a 6-block, so after 30 either all blocks are
        // complete (10 each) or 27 are plus half a 6-block: every arm then has 9 to 11, and each 3 of a block at most 2.
        var counts = Words.ToDictionary(w => w, w => arms.Count(a => a == w));
        // Only the known words are counted, so a sum of 30 also proves that no other word was
        // answered.
        Assert.Equal(30, counts.Values.Sum());
        Assert.All(counts.Values, c => Assert.InRange(c, 9, 11));
        for (var end = 3; end <= 30; end += 3)
        {
            var prefix = arms.Take(end).ToList();
            // After 9 participants the even share is 3, so each arm may have 2 to 4. The slack of
            // one covers a prefix that ends halfway through a 6-block, where an arm may have none
            // or two of the last three.
            Assert.All(Words, w => Assert.InRange(prefix.Count(a => a == w), end / 3 - 1, end / 3 + 1));
        }
    }

    [Fact]
    public async Task TheStudyTeamCanOverrideAnArm()
    {
        var first = await host.ArmOfAsync("p1");
        // A word different from the drawn one, so that an override without effect would be
        // noticed.
        var other = Words.First(w => w != first);

        using var put = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Put, "admin/consumers/p1/mode", body: $"{{\"data\":\"{other}\"}}"));

        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        var answer = JsonNode.Parse(await put.Content.ReadAsStringAsync())!;
        Assert.Equal(other, (string)answer["data"]!);
        Assert.Equal("override", (string)answer["source"]!);
        Assert.Equal(other, await host.ArmOfAsync("p1"));
    }

    [Fact]
    public async Task AnOverrideBeforeTheFirstArmRequestIsKept()
    {
        // The event makes p9 known to the study without assigning an arm. Without it the override
        // would be answered 404, as for the unknown participant in the next test.
        using var posted = await host.PostEventAsync(SampleEvents.AppStart("p9"), host.Token("p9"));
        using var put = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Put, "admin/consumers/p9/mode", body: "{\"data\":\"placebo\"}"));

        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal("placebo", await host.ArmOfAsync("p9"));
    }

    [Fact]
    public async Task AnArmForAParticipantTheStudyDoesNotKnowIsRefused()
    {
        // The word itself is valid, so the 404 comes from the unknown participant and not from the
        // body.
        using var put = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Put, "admin/consumers/not-a-user/mode", body: "{\"data\":\"placebo\"}"));
        using var admin = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/consumers/not-a-user/mode"));
        using var arms = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/arms.csv"));

        Assert.Equal(HttpStatusCode.NotFound, put.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, admin.StatusCode);
        Assert.DoesNotContain("not-a-user", await arms.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The cases are wrong letter case, an unknown word, null, a missing property and text that is
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":\"Placebo\"}")]
    [InlineData("{\"data\":\"training\"}")]
    [InlineData("{\"data\":null}")]
    [InlineData("{}")]
    [InlineData("placebo")]
    public async Task AnOverrideWithAnotherWordIsRefused(string body)
    {
        using var put = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Put, "admin/consumers/p1/mode", body: body));

        // The study does not know p1 here, yet the answer is 400 and not 404: the body is judged
        // before the participant is looked up.
        Assert.Equal(HttpStatusCode.BadRequest, put.StatusCode);
        using var admin = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/consumers/p1/mode"));
        Assert.Equal(HttpStatusCode.NotFound, admin.StatusCode);
    }

    /// <summary>
    /// No header, an empty key, the real key short of its last letter, and a longer key that begins
    /// with the real one: only an exact match may pass.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("admin-key-for-test")]
    [InlineData("admin-key-for-tests-and-more")]
    public async Task AdminEndpointsNeedTheKey(string? key)
    {
        using var put = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Put, "admin/consumers/p1/mode", key, "{\"data\":\"placebo\"}"));
        using var csv = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/events.csv", key));
        using var arms = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/arms.csv", key));
        // A participant's ID token is not an admin key.
        using var withToken = await host.Http.SendAsync(host.Request(HttpMethod.Get, "admin/events.csv", host.Token("p1")));

        Assert.All([put, csv, arms, withToken], r => Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode));
        // Read with the right key, to show that the refused PUT stored nothing.
        using var admin = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/consumers/p1/mode"));
        Assert.Equal(HttpStatusCode.NotFound, admin.StatusCode);
    }

    [Fact]
    public async Task TheArmsExportListsEveryParticipant()
    {
        var a1 = await host.ArmOfAsync("p1");
        // Gives p2 a random arm first, so the export must show the override in its place.
        await host.ArmOfAsync("p2");
        using var _ = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Put, "admin/consumers/p2/mode", body: "{\"data\":\"gameplay\"}"));

        using var response = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/arms.csv"));

        // ToDictionary throws on a repeated key, so this also checks that each participant has
        // only one row.
        var rows = CsvReader.Rows(await response.Content.ReadAsStringAsync()).ToDictionary(r => r["user_id"]);
        Assert.Equal((a1, "random"), (rows["p1"]["arm"], rows["p1"]["source"]));
        Assert.Equal(("gameplay", "override"), (rows["p2"]["arm"], rows["p2"]["source"]));
    }

    [Fact]
    public async Task ConcurrentFirstRequestsTakeOneSlotEach()
    {
        var subs = Enumerable.Range(0, 12).Select(i => $"c{i}").ToList();

        // Seventeen requests run at once: c0 to c11, then c0 five more times. WhenAll keeps the
        // order of its input, so c0's answers are at index 0 and 12 to 16.
        var arms = await Task.WhenAll(subs.Concat(Enumerable.Repeat("c0", 5)).Select(host.ArmOfAsync));

        Assert.Single(arms.Where((_, i) => i == 0 || i >= 12).Distinct());
        using var response = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/arms.csv"));
        var rows = CsvReader.Rows(await response.Content.ReadAsStringAsync());
        Assert.Equal(12, rows.Count);
        // Twelve slots are either complete blocks, 4 per arm, or 9 plus half a 6-block, which
        // gives 3 plus 0 to 2.
        Assert.All(Words, w => Assert.InRange(rows.Count(r => r["arm"] == w), 3, 5));
    }
}
