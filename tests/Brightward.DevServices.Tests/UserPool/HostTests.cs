/*
 * Covers the host around the user pool: the address it binds, its configuration, restarts on the
 * same data folder, warm-up, stopping, the mailbox page and what reaches the disk. Most tests
 * start a PoolHost and look at it through its context, its log lines and HTTP; others call
 * DevServicesHost directly to pass command-line arguments or an address that must be refused. A
 * test whose files must outlive a host names the folder itself and sets DeleteFolderOnDispose to
 * false on the earlier hosts. Each host has to be disposed before the next opens the same folder.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Brightward.DevServices.Tests.UserPool;

public sealed class HostTests
{
    [Fact]
    public async Task The_host_binds_a_free_loopback_port_and_describes_itself_in_its_context()
    {
        await using var pool = new PoolHost();
        await pool.InitializeAsync();

        // The port may not start with 0, so the context must hold the port really bound and not a
        // requested port 0.
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", pool.BaseAddress);
        var context = pool.Host.Context;
        Assert.Equal(pool.BaseAddress, context.BaseAddress());
        Assert.Equal(pool.BaseAddress + "/us-east-1_LocalPool", context.Issuer);
        Assert.Equal(("us-east-1", "us-east-1_LocalPool", "brightwardlocalclient00000"), (context.Region, context.PoolId, context.ClientId));
        Assert.Equal(Path.GetFullPath(pool.DataFolder), context.DataFolder);
        // The discovery document has to agree with the context, since backends compare a token's
        // issuer with it and fetch the keys from the address it gives.
        var config = JsonNode.Parse(await pool.Get("/us-east-1_LocalPool/.well-known/openid-configuration"))!;
        Assert.Equal(context.Issuer, (string?)config["issuer"]);
        Assert.Equal(context.JwksUrl, (string?)config["jwks_uri"]);
    }

    [Fact]
    public async Task Pool_settings_come_from_configuration()
    {
        await using var pool = new PoolHost(new()
        {
            ["UserPool:Region"] = "eu-west-1",
            ["UserPool:PoolId"] = "eu-west-1_TestPool1",
            ["UserPool:ClientId"] = "otherclient",
            ["DevServices:AdminKey"] = "team-key",
        });
        await pool.InitializeAsync();

        var context = pool.Host.Context;
        Assert.Equal(("eu-west-1", "eu-west-1_TestPool1", "otherclient", "team-key"), (context.Region, context.PoolId, context.ClientId, context.AdminKey));
        // The key set is served under the configured pool id, so the path moves with the setting.
        Assert.Contains("\"keys\"", await pool.Get("/eu-west-1_TestPool1/.well-known/jwks.json"));
        // This pool knows only "otherclient", so a sign-up under the usual client id is turned
        // away, which shows that the setting is enforced and not just reported.
        var reply = await pool.SignUp("x@example.org");
        reply.IsError("ResourceNotFoundException");
    }

    [Fact]
    [Trait("Storage", "SqliteFiles")]
    public async Task Accounts_keys_and_the_admin_key_survive_a_restart_and_secret_files_are_private()
    {
        // A random name keeps tests that run at the same time out of each other's folders.
        var folder = Path.Combine(Path.GetTempPath(), "bw-pool-" + Guid.NewGuid().ToString("N"));
        string kid, adminKey, refreshToken, idToken;
        // The block ends, and the first host is disposed, before the second one opens the same
        // files.
        await using (var first = new PoolHost(dataFolder: folder) { DeleteFolderOnDispose = false })
        {
            await first.InitializeAsync();
            await first.CreateUser("kim@example.org");
            var tokens = await first.Tokens("kim@example.org");
            (refreshToken, idToken) = ((string)tokens["RefreshToken"]!, (string)tokens["IdToken"]!);
            kid = (string)JsonNode.Parse(first.Host.Context.JwksJson())!["keys"]![0]!["kid"]!;
            adminKey = first.Host.Context.AdminKey;
            // The key is a secret: the log says where it is kept, never what it is.
            Assert.Equal(adminKey, File.ReadAllText(Path.Combine(folder, DevServicesHost.AdminKeyFileName)).Trim());
            // Compared with the exact key, so the log may name the key file but not quote its
            // content.
            Assert.DoesNotContain(first.LogLines, l => l.Contains(adminKey, StringComparison.Ordinal));
            Assert.Single(first.LogLines, l => l.Contains("generated the admin key", StringComparison.Ordinal)
                                               && l.Contains(Path.Combine(Path.GetFullPath(folder), DevServicesHost.AdminKeyFileName), StringComparison.Ordinal));
        }

        await using var second = new PoolHost(dataFolder: folder);
        await second.InitializeAsync();

        // An equal key id means the signing key was read back from the folder; a new key would
        // make the tokens handed out before the restart useless.
        Assert.Equal(kid, (string)JsonNode.Parse(second.Host.Context.JwksJson())!["keys"]![0]!["kid"]!);
        Assert.Equal(adminKey, second.Host.Context.AdminKey);
        // The second start must find the stored key, so the line about generating one may not
        // appear again.
        Assert.DoesNotContain(second.LogLines, l => l.Contains(adminKey, StringComparison.Ordinal) || l.Contains("generated the admin key", StringComparison.Ordinal));
        // Both tokens used here were issued by the first host: the ID token must verify with the
        // second host's keys, and the refresh token must still be honoured.
        Assert.NotNull(JwksVerifier.Verify(idToken, second.Host.Context.JwksJson()));
        (await second.Refresh(refreshToken)).Ok();
        (await second.SignIn("kim@example.org")).Ok();
        // Unix file modes do not exist on Windows, where reading them throws.
        if (!OperatingSystem.IsWindows())
        {
            // Equality means read and write for the owner and nothing else, so a single group or
            // other bit fails the test.
            foreach (var file in new[] { "userpool-signing-key.pem", "admin.key", "mailbox.log", "userpool.db" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, file)));
        }
    }

    [Fact]
    public async Task Command_line_arguments_win_over_passed_configuration()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bw-pool-" + Guid.NewGuid().ToString("N"));
        // Both sources set the client id but only this one sets the folder. The first assertion
        // below shows which source wins, the second that configuration still counts where the
        // arguments are silent.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["UserPool:ClientId"] = "fromconfig", ["App:DataFolder"] = folder })
            .Build();
        var host = await DevServicesHost.StartAsync(new DevServicesOptions
        {
            Url = "http://127.0.0.1:0",
            Args = ["--UserPool:ClientId=fromargs"],
            Configuration = configuration,
            Log = _ => { },
        });
        try
        {
            Assert.Equal("fromargs", host.Context.ClientId);
            Assert.Equal(Path.GetFullPath(folder), host.Context.DataFolder);
        }
        finally
        {
            // The host is stopped first, since it keeps files in the folder open while it runs.
            await host.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_endpoint_in_the_servers_own_settings_section_binds_nothing()
    {
        // ASP.NET Core's default builder lets "Kestrel:Endpoints" replace the address the host checked for loopback.
        // 127.0.0.2 is loopback too, so nothing is exposed if this ever binds it, yet it shows which address won.
        await using var pool = new PoolHost(new() { ["Kestrel:Endpoints:Other:Url"] = "http://127.0.0.2:0" });
        await pool.InitializeAsync();

        // Asks the server itself for the addresses it bound, so the check does not rest on what
        // the host reports.
        var addresses = pool.Host.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        // Assert.Single returns the only element, so this checks the count and the form of the
        // address in one step.
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", Assert.Single(addresses));
        Assert.Equal(pool.BaseAddress, addresses.Single());
        Assert.Equal("ok\n", await pool.Get("/health"));
    }

    [Fact]
    [Trait("Storage", "SqliteFiles")]
    public async Task Asked_to_the_server_answers_its_own_first_request_and_a_stop_meanwhile_ends_it_cleanly()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bw-pool-" + Guid.NewGuid().ToString("N"));
        await using (var first = new PoolHost(dataFolder: folder) { DeleteFolderOnDispose = false })
        {
            await first.InitializeAsync();
            var warmUp = first.Host.WarmUpAsync();
            // A second call must hand back the same task, so several callers share one warm-up.
            Assert.Same(warmUp, first.Host.WarmUpAsync());
            // The time limit turns a warm-up that hangs into a failed test.
            await warmUp.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Contains(first.Host.StartTimes.Beside, s => s.Stage == "first request");
            // The warm-up sends a real request, which must not leave warnings or errors in the
            // log.
            Assert.DoesNotContain(first.LogLines, l => l.Contains("Warning", StringComparison.Ordinal) || l.Contains("Error", StringComparison.Ordinal));
        }

        // Stopped the moment it is up: the warm-up ends with the server and the files are released for the next start.
        var second = new PoolHost(dataFolder: folder) { DeleteFolderOnDispose = false };
        await second.InitializeAsync();
        // Left unawaited on purpose, so that the stop below overlaps a warm-up that may still be
        // running.
        var stopped = second.Host.WarmUpAsync();
        await second.DisposeAsync();
        // Looked at straight after disposal with no further wait, so stopping has to see the
        // warm-up through to its end.
        Assert.True(stopped.IsCompleted);
        // Asking after the stop must give a finished task, or a late caller could wait for a
        // server that is gone.
        Assert.True(second.Host.WarmUpAsync().IsCompleted);
        // A third start that can also write a user shows that the interrupted host let go of its
        // files.
        await using var third = new PoolHost(dataFolder: folder);
        await third.InitializeAsync();
        (await third.SignUp("late@example.org")).Ok();
    }

    /// <summary>
    /// The rows are the wildcard address, a private network address and a list in which only the
    /// second entry is not loopback, so checking just the first entry of a list would not be
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.20:5080")]
    [InlineData("http://127.0.0.1:0;http://example.org:80")]
    public async Task Non_loopback_addresses_are_refused(string url)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bw-pool-" + Guid.NewGuid().ToString("N"));
        try
        {
            await Assert.ThrowsAsync<ArgumentException>(() => DevServicesHost.StartAsync(new DevServicesOptions { Url = url, DataFolder = folder, Log = _ => { } }));
        }
        finally
        {
            // The refusal may come before the folder is made, and deleting a missing folder would
            // throw.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Stopping_twice_is_harmless_and_frees_the_port()
    {
        var pool = new PoolHost();
        await pool.InitializeAsync();
        // Kept before stopping, because the request below needs the address of the host that is
        // gone.
        var address = pool.BaseAddress;

        await pool.Host.StopAsync();
        await pool.Host.StopAsync();

        using var http = new HttpClient();
        // GetAsync throws only when no response arrives, while an error status would be returned
        // normally, so this shows that nothing listens on the port any more.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(address + "/"));
        // Disposal must cope with a host that has already been stopped.
        await pool.DisposeAsync();
    }

    [Fact]
    public async Task The_mailbox_page_lists_codes_html_escaped()
    {
        await using var pool = new PoolHost();
        await pool.InitializeAsync();
        // Markup cannot get into a user name any more (it must be a well-formed address), but "&" and "'" can.
        (await pool.SignUp("lee&o'neil@example.org")).Ok();
        var code = await pool.LatestCode("lee&o'neil@example.org");

        var page = await pool.Get("/dev/mailbox");

        // The address appears in its encoded form, with & as &amp; and ' as &#39;, and the next
        // check makes sure the raw form is not there beside it.
        Assert.Contains("lee&amp;o&#39;neil@example.org", page);
        Assert.DoesNotContain("lee&o'neil", page);
        Assert.Contains(code, page);
        // A filter that matches no mail gives an empty array and not an error.
        Assert.Equal("[]", await pool.Get("/dev/mailbox?format=json&address=someone@else.org"));
    }

    [Fact]
    [Trait("Storage", "SqliteFiles")]
    public async Task The_database_holds_no_password_and_no_refresh_token()
    {
        await using var pool = new PoolHost();
        await pool.InitializeAsync();
        await pool.CreateUser("mo@example.org");
        // Signing in first puts a refresh token on record, so there is something to look for in
        // the tables.
        var refreshToken = (string)(await pool.Tokens("mo@example.org"))["RefreshToken"]!;

        var texts = new List<string>();
        // Opened read-only beside the running pool, and without pooling, so disposing the
        // connection closes the file at once and does not hold up the folder's deletion.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(pool.DataFolder, UserStore.FileName)};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            // Each column of each row is turned into text, so a secret is found whichever column
            // it sits in; a new table that may hold secrets has to be added to this list.
            foreach (var table in new[] { "users", "codes", "srp_challenges", "refresh_tokens" })
            {
                using var command = connection.CreateCommand();
                command.CommandText = $"SELECT * FROM {table}";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    for (var i = 0; i < reader.FieldCount; i++)
                        texts.Add(Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture) ?? "");
            }
            using var mode = connection.CreateCommand();
            mode.CommandText = "PRAGMA journal_mode";
            // WAL mode is recorded in the database file, so this separate connection sees the mode
            // the pool set.
            Assert.Equal("wal", (string?)mode.ExecuteScalar());
        }

        // Guards the checks below, which would pass without meaning if no rows had been read.
        Assert.Contains(texts, t => t.Contains("mo@example.org"));
        Assert.DoesNotContain(texts, t => t.Contains(PoolHost.Password));
        Assert.DoesNotContain(texts, t => t.Contains(refreshToken));
        // The token is kept as its SHA-256 in hex, matched here as a whole value: enough to
        // recognise a token that is presented, but not to recover one from the file.
        Assert.Contains(UserStore.Sha256Hex(refreshToken), texts);
        Assert.DoesNotContain(pool.LogLines, l => l.Contains(PoolHost.Password) || l.Contains(refreshToken));
    }
}
