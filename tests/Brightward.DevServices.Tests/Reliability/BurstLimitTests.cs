/*
 * Fires parallel calls at a freshly started pool and counts how many got past each limit, which
 * shows whether the counting holds when requests race. Each test starts its own host through
 * StartAsync, sends its burst with Task.WhenAll, and sorts the replies by error type or message.
 * GuessCodesAsync and WrongPasswordsAsync build the bursts for codes and passwords. Each serves a
 * pair of tests: one checks that the correct secret is refused afterwards, the other that at most
 * five wrong ones were checked.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brightward.DevServices.Tests.UserPool;
using Brightward.DevServices.UserPool.Protocol;
using Xunit.Abstractions;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>The user pool's limits under bursts of parallel requests: the request quota, code sends, code guesses and sign-in lockout.</summary>
public sealed class BurstLimitTests(ITestOutputHelper output)
{
    private const int Burst = 40;

    [Fact]
    public async Task The_request_quota_holds_under_a_burst()
    {
        // A quota of one request a second keeps the refill small, so the number served stays near
        // the bucket's starting size.
        await using var pool = await StartAsync(new() { ["UserPool:Limits:RequestsPerSecond"] = "1" });
        var tally = new StatusTally();

        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(async _ =>
        {
            var reply = await pool.GetUser("not-a-token");
            tally.Add(new Answer((int)reply.Status, "", new Dictionary<string, string>()));
            return reply;
        }));

        output.WriteLine("quota burst: " + tally);
        // Served and refused calls both answer 400, because the token is invalid, so only the
        // error type tells them apart.
        Assert.All(replies, r => Assert.Equal(System.Net.HttpStatusCode.BadRequest, r.Status));
        var served = replies.Count(r => r.ErrorType != "TooManyRequestsException");
        // The bucket holds ten requests and refills one a second; twenty allows ten seconds of refill during the burst.
        Assert.InRange(served, 10, 20);
    }

    [Fact]
    public async Task Code_sends_stay_within_their_window_under_a_burst()
    {
        await using var pool = await StartAsync();
        (await pool.SignUp("burst@example.org")).Ok();

        var replies = await Task.WhenAll(Enumerable.Range(0, Burst).Select(_ => pool.Call("ResendConfirmationCode",
            new JsonObject { ["ClientId"] = PoolHost.ClientId, ["Username"] = "burst@example.org" })));

        var mailbox = JsonNode.Parse(await pool.Get("/dev/mailbox?format=json&address=burst@example.org"))!.AsArray();
        output.WriteLine($"resend burst: {replies.Count(r => r.ErrorType is null)} sent, {replies.Count(r => r.ErrorType == "LimitExceededException")} refused");
        // Sign-up has already sent one code, so four resends use up a window of five: 4 of 40
        // succeed, 36 are refused, and the mailbox holds 1 + 4 = 5 messages.
        Assert.Equal(4, replies.Count(r => r.ErrorType is null));
        Assert.Equal(Burst - 4, replies.Count(r => r.ErrorType == "LimitExceededException"));
        Assert.Equal(5, mailbox.Count);
    }

    [Fact]
    public async Task After_a_burst_of_wrong_codes_the_right_code_is_refused()
    {
        await using var pool = await StartAsync();
        (await pool.SignUp("guess@example.org")).Ok();
        var code = await pool.LatestCode("guess@example.org");

        var replies = await GuessCodesAsync(pool, "guess@example.org", code);

        Assert.All(replies, r => Assert.Equal(System.Net.HttpStatusCode.BadRequest, r.Status));
        (await pool.Confirm("guess@example.org", code)).IsError("LimitExceededException");
    }

    [Fact]
    public async Task A_burst_of_wrong_codes_gets_no_more_tries_than_the_limit()
    {
        await using var pool = await StartAsync();
        (await pool.SignUp("guess@example.org")).Ok();

        var replies = await GuessCodesAsync(pool, "guess@example.org", await pool.LatestCode("guess@example.org"));

        // The lower bound of 1 fails a run in which the limit refused the whole burst and no guess
        // was compared at all.
        Assert.InRange(replies.Count(r => r.ErrorType == "CodeMismatchException"), 1, 5);
    }

    [Fact]
    public async Task After_a_burst_of_wrong_passwords_the_right_one_is_refused()
    {
        await using var pool = await StartAsync();
        await pool.CreateUser("lock@example.org");

        var replies = await WrongPasswordsAsync(pool, "lock@example.org");

        // A wrong password and a locked account share this error type, so the lock can be
        // recognised only by its message.
        Assert.All(replies, r => Assert.Equal("NotAuthorizedException", r.ErrorType));
        (await pool.SignIn("lock@example.org")).IsError("NotAuthorizedException", "Password attempts exceeded");
    }

    [Fact]
    public async Task A_burst_of_wrong_passwords_gets_no_more_tries_than_the_limit()
    {
        await using var pool = await StartAsync();
        await pool.CreateUser("lock@example.org");

        var replies = await WrongPasswordsAsync(pool, "lock@example.org");

        Assert.InRange(replies.Count(r => r.Message == UserPoolErrors.IncorrectCredentials), 1, 5);
    }

    private async Task<PoolReply[]> GuessCodesAsync(PoolHost pool, string email, string code)
    {
        // Counting up from the real code, modulo one million, gives 40 distinct guesses that never
        // equal it. For code 999990 they are 999991 to 999999, then 000000 to 000030; D6 keeps the
        // leading zeros.
        var guesses = Enumerable.Range(0, Burst).Select(i => ((int.Parse(code, CultureInfo.InvariantCulture) + 1 + i) % 1_000_000).ToString("D6", CultureInfo.InvariantCulture));
        var replies = await Task.WhenAll(guesses.Select(g => pool.Confirm(email, g)));
        output.WriteLine($"code burst: {replies.Count(r => r.ErrorType == "CodeMismatchException")} of {Burst} guesses checked, "
            + $"{replies.Count(r => r.ErrorType == "LimitExceededException")} refused by the limit");
        return replies;
    }

    /// <summary>Opens one challenge per try first (the lock is checked there too), then answers them all at once with a wrong password.</summary>
    private async Task<PoolReply[]> WrongPasswordsAsync(PoolHost pool, string email)
    {
        var challenges = new List<(SrpClient Client, JsonObject Challenge)>();
        for (var i = 0; i < Burst / 2; i++)
        {
            var client = new SrpClient();
            // Each client stays paired with its own challenge, because the answer is computed from
            // both.
            challenges.Add((client, (await pool.StartSrp(email, client.AHex)).Ok()));
        }
        // Task.WhenAll runs through the whole sequence before waiting, so the answers are in
        // flight together rather than one by one.
        var replies = await Task.WhenAll(challenges.Select(c =>
            pool.Answer(SrpClient.Answer(c.Client, c.Challenge, PoolHost.PoolName, "Wrong-Password1", pool.Now()))));
        output.WriteLine($"password burst: {replies.Count(r => r.Message == UserPoolErrors.IncorrectCredentials)} of {Burst / 2} passwords checked, "
            + $"{replies.Count(r => r.Message == "Password attempts exceeded")} refused by the lock");
        return replies;
    }

    /// <summary>
    /// Creates and initialises a host inside the test, since xUnit initialises only fixtures and
    /// test classes by itself. The caller owns the host and must dispose of it.
    /// </summary>
    private static async Task<PoolHost> StartAsync(Dictionary<string, string?>? settings = null)
    {
        var pool = new PoolHost(settings);
        await pool.InitializeAsync();
        return pool;
    }
}
