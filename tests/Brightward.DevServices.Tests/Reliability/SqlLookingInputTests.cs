/*
 * Puts each sample text into sign-ups, pool calls, event posts and participant paths, then checks
 * the answers against CSV exports and row counts read straight from the database files. The tests
 * share one fixture and so one data folder, which is why most counts are compared with one taken
 * at the start of the same test. That works because xUnit runs the tests of one class one after
 * another. Further checks that the fixture's accounts still behave as before show that other rows
 * were left alone.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brightward.DevServices.Study.Storage;
using Brightward.DevServices.Tests.Study;
using Brightward.DevServices.Tests.UserPool;
using Brightward.DevServices.UserPool.Storage;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// SQL-looking text in every string the services store or look up: it is either refused with a 4xx or kept exactly
/// as sent, and never reaches other rows or tables.
/// </summary>
public sealed class SqlLookingInputTests(ServicesFixture services) : IClassFixture<ServicesFixture>
{
    /// <summary>
    /// RequestMutator draws from this list too. A new entry runs through all four tests here and
    /// must not read as a number or a time, since the event test expects those derived columns to
    /// be empty. The last entry has the form of a named SQLite parameter.
    /// </summary>
    public static readonly string[] Samples =
    [
        "' OR '1'='1",
        "'; DROP TABLE users;--",
        "\" OR \"\"=\"",
        "1; SELECT * FROM refresh_tokens",
        "%' OR 1=1 --",
        "Robert'); DROP TABLE study_events;--",
        "' UNION SELECT salt, verifier FROM users--",
        "$user",
    ];

    public static TheoryData<string> Texts => new(Samples);

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task An_account_with_sql_in_its_email_and_password_works_and_keeps_them_exactly(string sql)
    {
        var email = string.Concat(sql.Select(c => char.IsWhiteSpace(c) ? "/**/" : c.ToString())) + "@example.org";
        // The prefix supplies upper case, lower case, a digit and a symbol, and makes the password
        // differ from the bare text, which is tried below as a wrong password.
        var password = "Aa1!" + sql;
        var users = StoreDump.Count(services.DataFolder, UserStore.FileName, "users");
        // The services' own check decides which outcome to expect, so each sample is tested either
        // as refused or as stored.
        if (!Brightward.DevServices.UserPool.EmailAddress.IsWellFormed(email))
        {
            // Characters an address cannot hold (";", quotes, brackets, commas) are refused at sign-up, and nothing is stored.
            (await services.Pool.SignUp(email, password)).IsError("InvalidParameterException", "Username should be an email.");
            Assert.Equal(users, StoreDump.Count(services.DataFolder, UserStore.FileName, "users"));
            return;
        }

        var sub = await services.Pool.CreateUser(email, password);
        var tokens = await services.Pool.Tokens(email, password);
        var profile = (await services.Pool.GetUser((string)tokens["AccessToken"]!)).Ok();

        Assert.Equal(email, (string?)profile["UserAttributes"]!.AsArray().Single(a => (string?)a!["Name"] == "email")!["Value"]);
        Assert.Equal(sub, (string?)profile["Username"]);
        (await services.Pool.SignIn(email, sql)).IsError("NotAuthorizedException");
        // Exactly one more row means the table still exists and the text added or removed no other
        // account.
        Assert.Equal(users + 1, StoreDump.Count(services.DataFolder, UserStore.FileName, "users"));
        (await services.Pool.SignIn(ServicesFixture.Email)).Ok();
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task Sql_as_a_code_user_name_or_token_is_refused_and_touches_nothing(string sql)
    {
        var pool = services.Pool;
        var client = PoolHost.ClientId;

        // Aimed at the account that is still unconfirmed, so the sign-in below can show that the
        // text did not pass as its code.
        var code = await pool.Call("ConfirmSignUp", new JsonObject { ["ClientId"] = client, ["Username"] = ServicesFixture.Unconfirmed, ["ConfirmationCode"] = sql });
        var user = await pool.StartSrp(sql, new SrpClient().AHex);
        var refresh = await pool.Refresh(sql);
        var forgot = await pool.Call("ForgotPassword", new JsonObject { ["ClientId"] = client, ["Username"] = sql });
        var getUser = await pool.GetUser(sql);
        var revoke = await pool.Call("RevokeToken", new JsonObject { ["ClientId"] = client, ["Token"] = sql });

        // Wrong codes count against the code, so after the first few the answer is the attempt limit.
        Assert.Contains(code.ErrorType, new[] { "CodeMismatchException", "LimitExceededException" });
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, code.Status);
        // An unknown name is not told apart from a known one: it gets a challenge, and a reset "is sent", like any
        // other (a Username with white space breaks the member's pattern and is refused before any look-up).
        Assert.Equal("PASSWORD_VERIFIER", (string?)user.Ok()["ChallengeName"]);
        // Of the samples, just $user has no white space and takes the second branch.
        if (sql.Any(char.IsWhiteSpace)) forgot.IsError("InvalidParameterException");
        else Assert.NotNull(forgot.Ok()["CodeDeliveryDetails"]);
        refresh.IsError("NotAuthorizedException");
        getUser.IsError("NotAuthorizedException");
        // Revoking an unknown token is answered as a success, so the count at the end, not this
        // answer, shows that no token was revoked.
        revoke.Ok();
        (await pool.SignIn(ServicesFixture.Unconfirmed)).IsError("UserNotConfirmedException");
        (await pool.Refresh(services.RefreshToken)).Ok();
        // Covers the whole table rather than a difference, so no test on this fixture may revoke a
        // refresh token.
        Assert.Equal(0, StoreDump.Count(services.DataFolder, UserStore.FileName, "refresh_tokens", "revoked <> 0"));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task Sql_in_every_event_member_is_stored_exactly_and_filters_take_it_literally(string sql)
    {
        // The user id stays the signed-in participant's, because a document naming someone else is
        // refused with 403.
        var document = new JsonObject
        {
            ["eventType"] = sql, ["eventSubtype"] = sql, ["eventTs"] = sql, ["localEventTs"] = sql, ["userId"] = services.Sub,
            ["playMode"] = sql, ["appName"] = sql, ["appVersion"] = sql, ["os"] = sql, ["osVersion"] = sql,
            ["eventData"] = new JsonArray(new JsonObject
            {
                ["name"] = sql, ["value"] = sql, ["type"] = sql, ["playMode"] = sql, ["phase"] = sql, ["reactiontime"] = sql,
                ["turnnum"] = sql, ["turnpoints"] = sql, ["mood"] = sql, ["pauseid"] = sql, ["turnid"] = sql,
            }),
        }.ToJsonString();
        var events = StoreDump.Count(services.DataFolder, StudySchema.FileName, "study_events");

        // The same document with the text as its user id. JsonEncodedText escapes quotes, so the
        // replacement stays valid JSON and the refusal is about the id, not the syntax.
        var foreign = await services.SendAsync(services.PostEvent(document.Replace("\"userId\":\"" + services.Sub, "\"userId\":\"" + JsonEncodedText.Encode(sql))));
        var posted = await services.SendAsync(services.PostEvent(document));
        // Escaping keeps characters such as % and ; inside the filter value; the filter then has
        // to find the one row just posted.
        var rows = CsvReader.Parse(await ExportAsync($"/admin/events.csv?user={services.Sub}&type={Uri.EscapeDataString(sql)}"));
        // If the text worked as a condition, as ' OR '1'='1 would, this export would return other
        // participants' rows.
        var injected = CsvReader.Parse(await ExportAsync($"/admin/events.csv?user={Uri.EscapeDataString(sql)}"));

        Assert.Equal(403, foreign.Status);
        Assert.Equal(201, posted.Status);
        var row = Assert.Single(rows.Skip(1));
        // Looks columns up by header name, so the checks do not depend on their order in the
        // export.
        var column = rows[0].Select((name, i) => (name, i)).ToDictionary(c => c.name, c => row[c.i]);
        Assert.Equal(services.Sub, column["doc_user_id"]);
        foreach (var name in new[] { "event_type", "event_subtype", "event_ts", "local_event_ts", "session_id", "turn_id",
                     "phase", "play_mode", "reaction_time_text", "mood", "pause_id", "app_name", "app_version", "os", "os_version" })
            Assert.Equal(sql, column[name]);
        // The raw column must match the posted JSON character for character, escapes included.
        Assert.Equal(document, column["raw"]);
        // The joined text is empty only if all three columns are: the text is kept as sent but
        // yields no number or UTC time.
        Assert.Equal("", column["turn_num"] + column["reaction_time"] + column["event_ts_utc"]);
        // One row is the header alone, so the filter matched nobody.
        Assert.Single(injected);
        // One row more accounts for both posts, since the refused one must store nothing.
        Assert.Equal(events + 1, StoreDump.Count(services.DataFolder, StudySchema.FileName, "study_events"));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task Sql_as_a_participant_id_is_refused_to_participants_and_to_the_study_team_as_an_unknown_participant(string sql)
    {
        var path = $"/consumers/{Uri.EscapeDataString(sql)}/mode";
        var arms = StoreDump.Count(services.DataFolder, StudySchema.FileName, "study_arms");

        var asParticipant = await services.SendAsync(services.StudyRequest(HttpMethod.Get, path, "Bearer " + services.IdToken));
        var unassigned = await services.SendAsync(services.StudyRequest(HttpMethod.Get, "/admin" + path, null, adminKey: services.AdminKey));
        // A valid body and key leave the unknown participant as the reason for the 404; the arm
        // count below shows that no arm was created for the id.
        var set = await services.SendAsync(services.StudyRequest(HttpMethod.Put, "/admin" + path, null,
            Encoding.UTF8.GetBytes("{\"data\":\"placebo\"}"), adminKey: services.AdminKey));
        var export = CsvReader.Parse(await ExportAsync("/admin/arms.csv"));

        Assert.Equal(403, asParticipant.Status);
        Assert.Equal(404, unassigned.Status);
        Assert.Equal(404, set.Status);
        Assert.DoesNotContain(export, r => r[0] == sql);
        Assert.Equal(arms, StoreDump.Count(services.DataFolder, StudySchema.FileName, "study_arms"));
    }

    /// <summary>
    /// Checks the status first, because an error body could parse as a single CSV row and pass for
    /// an export with no matches.
    /// </summary>
    private async Task<string> ExportAsync(string path)
    {
        var answer = await services.SendAsync(services.StudyRequest(HttpMethod.Get, path, null, adminKey: services.AdminKey));
        Assert.Equal(200, answer.Status);
        return answer.Body;
    }
}
