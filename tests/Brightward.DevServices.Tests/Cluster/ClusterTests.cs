/*
 * Runs two or three service instances on one database and checks that what one of them does holds
 * on the others. Most tests start a Cluster, act through one instance and then ask another over
 * HTTP, or read the tables directly. The tests about starting and readiness build their hosts
 * themselves from Cluster.Settings, because they need control over how and when each host starts.
 * ModeOf and PostEvent carry the repeated requests, both with an ID token as bearer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brightward.DevServices.Tests.Storage;
using Brightward.DevServices.Tests.Study;
using Brightward.DevServices.Tests.UserPool;

namespace Brightward.DevServices.Tests.Cluster;

/// <summary>Instances on one PostgreSQL database behave as one service: nothing that matters lives in one process.</summary>
public sealed class ClusterTests
{
    /// <summary>
    /// Called before a test makes a schema or a host, so a refusal here leaves nothing to clean up.
    /// </summary>
    private static void RequireServer() => TestDatabases.Require(TestDatabases.Postgres);

    [SkippableFact]
    public async Task A_document_posted_to_two_instances_at_the_same_moment_is_stored_once()
    {
        RequireServer();
        await using var cluster = await Cluster.StartAsync(2);
        var sub = await cluster[0].CreateUser("twice@example.org");
        var token = (string)(await cluster[0].Tokens("twice@example.org"))["IdToken"]!;
        const int documents = 40;

        // Each turn id goes to both instances, which makes 80 posts. The query is lazy: nothing is
        // sent until WhenAll enumerates it, and then all the posts start without waiting for one
        // another.
        var posts = Enumerable.Range(0, documents).SelectMany(i => new[] { 0, 1 }.Select(async instance =>
        {
            using var response = await PostEvent(cluster[instance], token, SampleEvents.TurnEnd(sub, turnId: "dup-" + i));
            return response.StatusCode;
        }));
        var statuses = await Task.WhenAll(posts);

        // The 80 answers must split into 40 Created and 40 OK, which leaves no room for an error
        // status: the duplicate is accepted, but not reported as new.
        Assert.Equal(documents, statuses.Count(s => s == HttpStatusCode.Created));
        Assert.Equal(documents, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(documents, cluster.Scalar("SELECT COUNT(*) FROM study_events"));
        // With 40 rows in total, 40 distinct turn ids mean one row for each id.
        Assert.Equal(documents, cluster.Scalar("SELECT COUNT(DISTINCT turn_id) FROM study_events"));
    }

    [SkippableFact]
    public async Task Two_hundred_first_arm_requests_across_three_instances_fill_balanced_blocks_and_no_slot_twice()
    {
        RequireServer();
        await using var cluster = await Cluster.StartAsync(3);
        // The key comes from instance 0, yet the tokens signed with it are sent to all three, so
        // the test also relies on the instances sharing that key.
        var issuer = cluster[0].Host.Services.GetService(typeof(Brightward.DevServices.UserPool.Tokens.SigningKey))
            as Brightward.DevServices.UserPool.Tokens.SigningKey;
        Assert.NotNull(issuer);
        const int participants = 200;

        var requests = Enumerable.Range(0, participants).Select(async i =>
        {
            // The index is padded to twelve digits, so 7 ends in 000000000007 and each participant
            // gets a different id in UUID form.
            var sub = $"00000000-0000-4000-8000-{i:D12}";
            var token = ArmTokens.IdToken(issuer!, sub);
            // The remainder spreads the participants over the instances: 67 requests go to
            // instance 0, 67 to instance 1 and 66 to instance 2.
            using var request = new HttpRequestMessage(HttpMethod.Get, $"{cluster[i % 3].BaseAddress}/consumers/{sub}/mode");
            request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
            using var response = await cluster[i % 3].Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return (sub, arm: (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!);
        });
        var answers = await Task.WhenAll(requests);

        // The order by seq matters: the check below for free slots among the taken ones reads the
        // list from its start. A null user_id marks a free slot.
        var slots = cluster.Rows("SELECT seq, block, arm, user_id FROM study_arm_slots ORDER BY seq",
            r => (Seq: r.GetInt64(0), Block: r.GetInt64(1), Arm: r.GetString(2), User: r.IsDBNull(3) ? null : r.GetString(3)));
        var taken = slots.Where(s => s.User is not null).ToList();
        Assert.Equal(participants, taken.Count);
        // As many distinct users as taken slots means that no participant holds two.
        Assert.Equal(participants, taken.Select(s => s.User).Distinct().Count());
        // Slots are handed out in order: every taken slot comes before every free one.
        Assert.True(slots.TakeWhile(s => s.User is not null).Count() == participants, "a free slot lies before a taken one");
        // The last block is left out of the checks below, since the participants may run out
        // before it is full.
        var blocks = slots.GroupBy(s => s.Block).OrderBy(g => g.Key).ToList();
        foreach (var block in blocks.Take(blocks.Count - 1))
        {
            Assert.All(block, s => Assert.NotNull(s.User));
            // Counts the slots of each arm in the block. There must be three arms, and a single
            // distinct count means they are equal: 2, 2, 2 passes, while 2, 2, 1 leaves two
            // distinct counts and fails.
            var perArm = block.GroupBy(s => s.Arm).Select(g => g.Count()).ToList();
            Assert.Equal(3, perArm.Count);
            Assert.Single(perArm.Distinct());
        }
        // Each participant was told the arm of their own slot.
        var slotArm = taken.ToDictionary(s => s.User!, s => s.Arm);
        Assert.All(answers, a => Assert.Equal(slotArm[a.sub], a.arm));
    }

    [SkippableFact]
    public async Task Tokens_codes_refresh_tokens_and_lockout_issued_by_one_instance_hold_on_another()
    {
        RequireServer();
        await using var cluster = await Cluster.StartAsync(2);
        PoolHost a = cluster[0], b = cluster[1];

        // Sign up on A, confirm on B with the code A sent.
        var sub = (string)(await a.SignUp("shared@example.org")).Ok()["UserSub"]!;
        (await b.Confirm("shared@example.org", await a.LatestCode("shared@example.org"))).Ok();

        // Sign in on A; B accepts its ID token at the study backend and its access token at GetUser.
        var tokens = await a.Tokens("shared@example.org");
        using (var post = await PostEvent(b, (string)tokens["IdToken"]!, SampleEvents.AppStart(sub)))
            Assert.Equal(HttpStatusCode.Created, post.StatusCode);
        Assert.Equal(sub, (string)(await b.GetUser((string)tokens["AccessToken"]!)).Ok()["Username"]!);

        // A's refresh token signs in on B.
        var refreshed = (await b.Refresh((string)tokens["RefreshToken"]!)).Ok();
        Assert.NotNull(refreshed["AuthenticationResult"]?["IdToken"]);

        // Failed sign-ins count across instances: alternate wrong passwords until the lock, which both then enforce.
        for (var i = 0; i < 5; i++)
            (await cluster[i % 2].SignIn("shared@example.org", "Wrong-Password1")).IsError("NotAuthorizedException");
        // Of the five wrong passwords, A saw three (i = 0, 2, 4) and B two (i = 1, 3), so an
        // instance that counted only its own failures would not have reached five.
        var locked = await a.SignIn("shared@example.org");
        var lockedOnB = await b.SignIn("shared@example.org");
        Assert.Equal("Password attempts exceeded", locked.Message);
        Assert.Equal("Password attempts exceeded", lockedOnB.Message);
    }

    [SkippableFact]
    public async Task An_arm_changed_by_the_study_team_on_one_instance_is_answered_by_every_other_at_once()
    {
        RequireServer();
        await using var cluster = await Cluster.StartAsync(3);
        var sub = await cluster[0].CreateUser("moved@example.org");
        var token = (string)(await cluster[0].Tokens("moved@example.org"))["IdToken"]!;
        // Every instance answers once before the change, so one that kept the old arm in its own
        // memory would be caught by the last loop.
        foreach (var host in cluster.Instances) await ModeOf(host, sub, token);

        // Picks an arm that differs from the current one, placebo becoming gameplay and anything
        // else placebo; otherwise the test could pass without a change.
        var target = (await ModeOf(cluster[0], sub, token)) == "placebo" ? "gameplay" : "placebo";
        using (var put = new HttpRequestMessage(HttpMethod.Put, cluster[1].BaseAddress + $"/admin/consumers/{sub}/mode"))
        {
            put.Headers.Add("X-Admin-Key", "admin-key-for-tests");
            put.Content = new StringContent("{\"data\":\"" + target + "\"}", Encoding.UTF8, "application/json");
            using var response = await cluster[1].Http.SendAsync(put);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // Asked right after the PUT is answered, with no delay or retry: the new arm must already
        // hold on all three, including the two that didn't take the change.
        foreach (var host in cluster.Instances) Assert.Equal(target, await ModeOf(host, sub, token));
    }

    [SkippableFact]
    public async Task A_timing_record_posted_to_one_instance_is_listed_by_every_other()
    {
        RequireServer();
        await using var cluster = await Cluster.StartAsync(3, new() { ["Study:TimingRecords"] = "true" });
        var sub = await cluster[0].CreateUser("timed@example.org");
        var token = (string)(await cluster[0].Tokens("timed@example.org"))["IdToken"]!;

        // Turn 1 goes to instance 0 and turn 2 to instance 1. Instance 2 receives nothing, so it
        // can list the records only if they are shared. Each post is awaited before the next,
        // which fixes the order expected below.
        foreach (var (instance, turn) in new[] { (0, 1), (1, 2) })
        {
            using var post = new HttpRequestMessage(HttpMethod.Post, cluster[instance].BaseAddress + "/timing")
            {
                Content = new StringContent($$"""{"version":1,"mode":"Phase1","turn":{{turn}},"valid":true}""", new UTF8Encoding(false), "application/json"),
            };
            post.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
            using var response = await cluster[instance].Http.SendAsync(post);
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        }

        foreach (var host in cluster.Instances)
        {
            using var list = new HttpRequestMessage(HttpMethod.Get, host.BaseAddress + "/admin/timing.jsonl");
            list.Headers.Add("X-Admin-Key", "admin-key-for-tests");
            using var response = await host.Http.SendAsync(list);
            // The list holds one JSON object per line; the empty piece after a final newline is
            // dropped before parsing.
            var lines = (await response.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToList();
            Assert.Equal([1, 2], lines.Select(l => (int)l["record"]!["turn"]!));
            Assert.All(lines, l => Assert.Equal(sub, (string)l["userId"]!));
        }
        // The records must not have gone to a file in an instance's own data folder, where the
        // others couldn't see them.
        Assert.All(cluster.Instances, h => Assert.False(File.Exists(Path.Combine(h.DataFolder, "timing-records.jsonl"))));
    }

    [SkippableFact]
    public async Task Instances_starting_together_share_one_signing_key_and_one_schema()
    {
        RequireServer();
        var connection = TestDatabases.NewPostgresSchema();
        // ToList fixes the three hosts; a lazy query would build new ones each time it is
        // enumerated below.
        var hosts = Enumerable.Range(0, 3).Select(_ => new PoolHost(Cluster.Settings(connection))).ToList();
        try
        {
            // All three starts are under way before any is awaited, so they meet on a schema that
            // no host has prepared.
            await Task.WhenAll(hosts.Select(h => h.InitializeAsync()));

            var keySets = await Task.WhenAll(hosts.Select(h => h.Get("/us-east-1_LocalPool/.well-known/jwks.json")));
            // The key sets are compared as whole strings, so one distinct value means that all
            // three publish the same keys.
            Assert.Single(keySets.Distinct());
            foreach (var host in hosts)
                Assert.Equal("ready\n", await host.Get("/ready"));
        }
        finally
        {
            // Runs for all three hosts even if one of the starts failed.
            foreach (var host in hosts) await host.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task An_instance_with_another_signing_key_passphrase_refuses_to_start()
    {
        RequireServer();
        var connection = TestDatabases.NewPostgresSchema();
        // The first host has to finish starting, so that the schema already has a signing key
        // under its passphrase when the second one arrives.
        await using var first = new PoolHost(Cluster.Settings(connection));
        await first.InitializeAsync();
        var settings = Cluster.Settings(connection);
        settings["UserPool:SigningKeyPassphrase"] = "another passphrase";
        await using var second = new PoolHost(settings);

        // ThrowsAsync accepts exactly this exception type, not a derived one, and the message must
        // name the setting to correct.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(second.InitializeAsync);
        Assert.Contains("UserPool:SigningKeyPassphrase", error.Message);
    }

    [SkippableFact]
    public async Task Ready_fails_while_the_database_lacks_the_schema_and_health_still_answers()
    {
        RequireServer();
        var connection = TestDatabases.NewPostgresSchema();
        await using var host = new PoolHost(Cluster.Settings(connection));
        await host.InitializeAsync();
        Assert.Equal("ready\n", await host.Get("/ready"));

        // The schema's name is read from the search path of the host's connection string. The drop
        // goes over a separate connection, while the host keeps running.
        var schema = new Npgsql.NpgsqlConnectionStringBuilder(connection).SearchPath;
        using (var admin = new Npgsql.NpgsqlConnection(TestDatabases.Server))
        {
            admin.Open();
            using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            drop.ExecuteNonQuery();
        }

        using var ready = await host.Http.GetAsync(host.BaseAddress + "/ready");
        using var health = await host.Http.GetAsync(host.BaseAddress + "/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Contains("schema not at version", await ready.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    /// <summary>
    /// Returns the arm that this host answers for the participant; any status but OK fails the
    /// calling test here.
    /// </summary>
    private static async Task<string> ModeOf(PoolHost host, string sub, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{host.BaseAddress}/consumers/{sub}/mode");
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
        using var response = await host.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!;
    }

    /// <summary>
    /// The caller owns the response and must dispose it. The request can be disposed here because
    /// SendAsync has finished by then.
    /// </summary>
    internal static async Task<HttpResponseMessage> PostEvent(PoolHost host, string idToken, string document)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, host.BaseAddress + "/event")
        {
            Content = new StringContent(document, new UTF8Encoding(false), "application/json"),
        };
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + idToken);
        return await host.Http.SendAsync(request);
    }
}
