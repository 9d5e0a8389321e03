/*
 * Tests the two-step SRP sign-in: StartSrp obtains a challenge, SrpClient computes the proof from
 * it, and Answer sends that proof back. Ordinary cases use the host's SignIn, while tests that
 * tamper with a step run the three parts themselves. Setup creates one confirmed user per test and
 * keeps the id the server gave it. Because lock, challenge age and timestamp checks follow the
 * manual clock, the order of Advance and Now calls decides what a test proves.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brightward.UserPool.Srp;

namespace Brightward.DevServices.Tests.UserPool;

public sealed class SrpSignInTests : IAsyncLifetime
{
    private const string Email = "erin@example.org";
    private readonly PoolHost pool = new();
    /// <summary>
    /// The server's id for the user, known once setup has run; challenges and log lines carry it
    /// instead of the address.
    /// </summary>
    private string sub = "";

    public async Task InitializeAsync()
    {
        await pool.InitializeAsync();
        sub = await pool.CreateUser(Email);
    }

    public Task DisposeAsync() => pool.DisposeAsync();

    [Fact]
    public async Task The_challenge_names_the_internal_user_and_carries_real_srp_values()
    {
        var p = (await pool.StartSrp(Email, new SrpClient().AHex)).Ok();

        Assert.Equal("PASSWORD_VERIFIER", (string?)p["ChallengeName"]);
        var parameters = p["ChallengeParameters"]!;
        // The proof is computed over this id, not over the address typed, so a client must take it
        // from the challenge.
        Assert.Equal(sub, (string?)parameters["USER_ID_FOR_SRP"]);
        Assert.Equal(sub, (string?)parameters["USERNAME"]);
        // Thirty-two hex digits are a salt of 16 bytes.
        Assert.Matches("^[0-9a-f]{32}$", (string)parameters["SALT"]!);
        Assert.True(SrpMath.IsValidPublicValue(SrpMath.ParseHex((string)parameters["SRP_B"]!)));
        // Decoding throws on malformed Base64, so this checks the encoding as well as the presence
        // of data.
        Assert.NotEmpty(Convert.FromBase64String((string)parameters["SECRET_BLOCK"]!));
    }

    [Fact]
    public async Task Many_random_sign_ins_all_verify()
    {
        // random a and b hit the leading-zero encodings of A, B, u and S now and then
        for (var i = 0; i < 40; i++)
        {
            var client = new SrpClient();
            // The two remainders mix address case and hex form. Round 0 sends the plain address
            // with upper-case hex, round 1 the upper-case address with lower-case hex, round 2
            // both plain and round 3 both upper, so all four pairs occur.
            var challenge = (await pool.StartSrp(i % 2 == 0 ? Email : Email.ToUpperInvariant(), i % 3 == 0 ? client.AHexUpper : client.AHex)).Ok();
            var reply = await pool.Answer(SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, pool.Now()));
            Assert.NotNull(reply.Ok()["AuthenticationResult"]?["RefreshToken"]);
        }
    }

    [Fact]
    public async Task A_wrong_password_is_refused_with_the_service_message()
    {
        var reply = await pool.SignIn(Email, "Wrong-Password1");

        reply.IsError("NotAuthorizedException", "Incorrect username or password.");
        // The client gets a neutral message, while the log names the user by id.
        Assert.Contains(pool.LogLines, l => l.Contains("failed sign-in") && l.Contains(sub));
    }

    [Fact]
    public async Task A_secret_block_answers_once_only()
    {
        var client = new SrpClient();
        var challenge = (await pool.StartSrp(Email, client.AHex)).Ok();
        // One answer object is sent twice unchanged, so the second refusal is due to the block
        // having been used.
        var answer = SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, pool.Now());

        (await pool.Answer(answer)).Ok();
        (await pool.Answer(answer)).IsError("NotAuthorizedException", "Incorrect username or password.");
    }

    [Fact]
    public async Task A_refused_answer_also_uses_up_the_secret_block()
    {
        // Both answers are built from the same challenge. The second has the right password and
        // would pass on a fresh block, so its refusal shows that the first attempt spent it.
        var client = new SrpClient();
        var challenge = (await pool.StartSrp(Email, client.AHex)).Ok();

        (await pool.Answer(SrpClient.Answer(client, challenge, PoolHost.PoolName, "Wrong-Password1", pool.Now()))).IsError("NotAuthorizedException");
        (await pool.Answer(SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, pool.Now()))).IsError("NotAuthorizedException");
    }

    [Fact]
    public async Task A_timestamp_other_than_the_signed_one_is_refused()
    {
        var client = new SrpClient();
        var challenge = (await pool.StartSrp(Email, client.AHex)).Ok();
        var signed = pool.Now();
        // One second off is tiny beside the six minutes used for the clock test, so what is probed
        // here is the mismatch with the signature, not the distance from the clock.
        var sent = SrpMath.FormatTimestamp(pool.Clock.GetUtcNow().UtcDateTime.AddSeconds(1));

        (await pool.Answer(SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, signed, sentTimestamp: sent)))
            .IsError("NotAuthorizedException", "Incorrect username or password.");
    }

    /// <summary>
    /// One row lies behind the clock and one ahead. The same stamp is signed and sent and the
    /// challenge is fresh, which leaves its distance from the server's time as the fault.
    /// </summary>
    [Theory]
    [InlineData(-6)]
    [InlineData(6)]
    public async Task A_correctly_signed_timestamp_far_from_the_server_clock_is_refused(int minutes)
    {
        var client = new SrpClient();
        var challenge = (await pool.StartSrp(Email, client.AHex)).Ok();
        var stamp = SrpMath.FormatTimestamp(pool.Clock.GetUtcNow().UtcDateTime.AddMinutes(minutes));

        (await pool.Answer(SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, stamp))).IsError("NotAuthorizedException");
    }

    /// <summary>
    /// The accepted form of this moment is Thu Mar 5 10:00:00 UTC 2026. Each stamp is properly
    /// signed, yet the answer is a parameter error and not a failed sign-in, so clients can tell a
    /// formatting bug from a wrong password.
    /// </summary>
    [Theory]
    [InlineData("Do Mär 5 10:00:00 UTC 2026")]      // localised names
    [InlineData("Thu Mar  5 10:00:00 UTC 2026")]    // space-padded day
    [InlineData("Fri Mar 5 10:00:00 UTC 2026")]     // weekday does not match the date
    [InlineData("2026-03-05T10:00:00Z")]
    public async Task A_timestamp_not_in_the_service_format_is_an_invalid_parameter(string stamp)
    {
        var client = new SrpClient();
        var challenge = (await pool.StartSrp(Email, client.AHex)).Ok();

        (await pool.Answer(SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, stamp)))
            .IsError("InvalidParameterException", "TIMESTAMP format should be EEE MMM d HH:mm:ss z yyyy in english.");
    }

    /// <summary>
    /// Contrast with the formats above: the error here is a failed sign-in, not an invalid
    /// parameter, although the client signs and sends the same padded text.
    /// </summary>
    [Fact]
    public async Task A_zero_padded_day_parses_but_never_verifies()
    {
        pool.Clock.Advance(TimeSpan.FromDays(-2)); // 3 March 2026, a Tuesday
        var client = new SrpClient();
        var challenge = (await pool.StartSrp(Email, client.AHex)).Ok();
        // Two day digits turn 3 into 03; the invariant culture keeps the names English on any
        // machine.
        var padded = pool.Clock.GetUtcNow().UtcDateTime.ToString("ddd MMM dd HH:mm:ss 'UTC' yyyy", CultureInfo.InvariantCulture);

        Assert.Equal("Tue Mar 03 10:00:00 UTC 2026", padded);
        (await pool.Answer(SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, padded))).IsError("NotAuthorizedException");
    }

    [Fact]
    public async Task An_answer_naming_another_user_is_refused_even_with_that_users_valid_proof()
    {
        // Created with the same default password, so the accounts differ by id and address, not by
        // secret.
        var otherSub = await pool.CreateUser("frank@example.org");
        var client = new SrpClient();
        var challenge = (await pool.StartSrp(Email, client.AHex)).Ok();

        // a proof that is valid for the block's user, sent under the other user's name
        var answer = SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, pool.Now(), sentUsername: otherSub);

        (await pool.Answer(answer)).IsError("NotAuthorizedException", "Incorrect username or password.");
    }

    [Fact]
    public async Task A_challenge_left_too_long_has_expired()
    {
        var client = new SrpClient();
        var challenge = (await pool.StartSrp(Email, client.AHex)).Ok();
        // Now is read after this step, so the timestamp is current and just the challenge is four
        // minutes old.
        pool.Clock.Advance(TimeSpan.FromMinutes(4));

        (await pool.Answer(SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, pool.Now()))).IsError("NotAuthorizedException");
    }

    [Fact]
    public async Task Five_failures_lock_the_account_for_a_while_even_for_the_right_password()
    {
        // Each of the five still gets the ordinary message; the lock shows from the sixth attempt
        // on, with a different text.
        for (var i = 0; i < 5; i++)
            (await pool.SignIn(Email, "Wrong-Password1")).IsError("NotAuthorizedException", "Incorrect username or password.");

        (await pool.SignIn(Email)).IsError("NotAuthorizedException", "Password attempts exceeded");

        // The first lock must be over after 31 seconds.
        pool.Clock.Advance(TimeSpan.FromSeconds(31));
        (await pool.SignIn(Email)).Ok();
        // success clears the count: a single failure no longer locks
        (await pool.SignIn(Email, "Wrong-Password1")).IsError("NotAuthorizedException", "Incorrect username or password.");
        (await pool.SignIn(Email)).Ok();
    }

    [Fact]
    public async Task The_lock_grows_with_further_failures()
    {
        for (var i = 0; i < 5; i++) await pool.SignIn(Email, "Wrong-Password1");
        // Waits out the first lock, so the sixth failure below is judged as a normal attempt and
        // gets the ordinary message.
        pool.Clock.Advance(TimeSpan.FromSeconds(31));
        (await pool.SignIn(Email, "Wrong-Password1")).IsError("NotAuthorizedException", "Incorrect username or password.");

        // The same 31 seconds that ended the first lock are not enough after the sixth failure.
        pool.Clock.Advance(TimeSpan.FromSeconds(31));
        (await pool.SignIn(Email)).IsError("NotAuthorizedException", "Password attempts exceeded");
        // Now 61 seconds have passed since the sixth failure. The second lock therefore lasts over
        // 31 seconds but no more than 61, and the attempt refused in between did not extend it
        // past that.
        pool.Clock.Advance(TimeSpan.FromSeconds(30));
        (await pool.SignIn(Email)).Ok();
    }

    /// <summary>
    /// If the replies differed, a caller could find out which addresses have accounts. The test
    /// compares the challenge's shape with a real one, its stability over repeated starts, and the
    /// final error.
    /// </summary>
    [Fact]
    public async Task An_unknown_user_gets_a_challenge_like_a_known_one_and_the_wrong_password_answer()
    {
        var known = (await pool.StartSrp(Email, new SrpClient().AHex)).Ok()["ChallengeParameters"]!.AsObject();
        var first = (await pool.StartSrp("nobody@example.org", new SrpClient().AHex)).Ok();
        // The same name in another case must lead to the same made-up user, as it does for a real
        // account.
        var again = (await pool.StartSrp("NOBODY@example.org", new SrpClient().AHex)).Ok()["ChallengeParameters"]!;
        var other = (await pool.StartSrp("somebody@example.org", new SrpClient().AHex)).Ok()["ChallengeParameters"]!;

        Assert.Equal("PASSWORD_VERIFIER", (string?)first["ChallengeName"]);
        var stand = first["ChallengeParameters"]!.AsObject();
        // Compares the sets of member names, sorted so that their order in the JSON does not
        // matter.
        Assert.Equal(known.Select(p => p.Key).Order(), stand.Select(p => p.Key).Order());
        Assert.Matches("^[0-9a-f]{32}$", (string)stand["SALT"]!);
        Assert.True(Guid.TryParse((string?)stand["USER_ID_FOR_SRP"], out _));
        Assert.Equal((string?)stand["USERNAME"], (string?)stand["USER_ID_FOR_SRP"]);
        Assert.True(SrpMath.IsValidPublicValue(SrpMath.ParseHex((string)stand["SRP_B"]!)));
        // The last argument is a tolerance: the hex lengths may differ by up to four digits, since
        // a random value can have leading zeros that shorten it.
        Assert.Equal(((string)known["SRP_B"]!).Length, ((string)stand["SRP_B"]!).Length, 4.0);
        // A real account's salt and id never change between sign-ins, so a stand-in's do not either.
        Assert.Equal((string?)stand["SALT"], (string?)again["SALT"]);
        Assert.Equal((string?)stand["USER_ID_FOR_SRP"], (string?)again["USER_ID_FOR_SRP"]);
        // A salt shared by all unknown names would give them away, so another name must get
        // another salt.
        Assert.NotEqual((string?)stand["SALT"], (string?)other["SALT"]);

        (await pool.SignIn("nobody@example.org")).IsError("NotAuthorizedException", "Incorrect username or password.");
        (await pool.SignIn(Email, "Wrong-Password1")).IsError("NotAuthorizedException", "Incorrect username or password.");
    }

    /// <summary>
    /// Each row spoils one parameter. A equal to N counts as zero modulo N, just like A = 0; such
    /// values would make the shared secret predictable without the password, so SRP requires
    /// refusing them.
    /// </summary>
    public static TheoryData<string, JsonObject> BadStarts => new()
    {
        { "no SRP_A", new JsonObject { ["USERNAME"] = Email } },
        { "no USERNAME", new JsonObject { ["SRP_A"] = "abc" } },
        { "A = 0", new JsonObject { ["USERNAME"] = Email, ["SRP_A"] = "0" } },
        { "A = N", new JsonObject { ["USERNAME"] = Email, ["SRP_A"] = SrpGroup.NHex } },
        { "A not hex", new JsonObject { ["USERNAME"] = Email, ["SRP_A"] = "xyz" } },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task Malformed_srp_starts_are_invalid_parameters(string why, JsonObject parameters)
    {
        // Built by hand because StartSrp sends both parameters and could not leave one out.
        var reply = await pool.Call("InitiateAuth", new JsonObject
        {
            ["AuthFlow"] = "USER_SRP_AUTH",
            ["ClientId"] = PoolHost.ClientId,
            ["AuthParameters"] = parameters,
        });

        Assert.True(reply.ErrorType == "InvalidParameterException", why);
    }

    [Theory]
    [InlineData("USERNAME")]
    [InlineData("PASSWORD_CLAIM_SECRET_BLOCK")]
    [InlineData("PASSWORD_CLAIM_SIGNATURE")]
    [InlineData("TIMESTAMP")]
    public async Task Answers_missing_a_response_are_invalid_parameters(string missing)
    {
        var client = new SrpClient();
        var challenge = (await pool.StartSrp(Email, client.AHex)).Ok();
        var answer = SrpClient.Answer(client, challenge, PoolHost.PoolName, PoolHost.Password, pool.Now());
        // The answer is complete and correct before this, so the removed member is the sole fault
        // and the error must name it.
        answer.Remove(missing);

        (await pool.Answer(answer)).IsError("InvalidParameterException", "Missing required parameter " + missing);
    }

    /// <summary>
    /// The request carries the right address and password, so the refusal is due to the flow and
    /// not to the credentials.
    /// </summary>
    [Theory]
    [InlineData("USER_PASSWORD_AUTH")]
    [InlineData("CUSTOM_AUTH")]
    public async Task Other_flows_are_not_offered(string flow)
    {
        var reply = await pool.Call("InitiateAuth", new JsonObject
        {
            ["AuthFlow"] = flow,
            ["ClientId"] = PoolHost.ClientId,
            ["AuthParameters"] = new JsonObject { ["USERNAME"] = Email, ["PASSWORD"] = PoolHost.Password },
        });

        reply.IsError("InvalidParameterException");
    }
}
