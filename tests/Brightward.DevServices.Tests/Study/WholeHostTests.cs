/*
 * Starts the complete local services on a temporary folder and checks that the study endpoints
 * take an ID token signed with the user pool's key but refuse the access token of the same user
 * and session. The tokens come straight from TokenIssuer with a hand-built user and session, so no
 * sign-up or sign-in is needed. Post builds on Get, so both kinds of request carry the bearer
 * header in the same way. The host must be disposed before the folder is deleted, which the nested
 * blocks ensure.
 */
using System.Net;
using System.Text;
using Brightward.DevServices.UserPool.Storage;
using Brightward.DevServices.UserPool.Tokens;
using Microsoft.Extensions.DependencyInjection;

namespace Brightward.DevServices.Tests.Study;

/// <summary>The study face inside the real local services, checking tokens the local user pool itself issues.</summary>
public sealed class WholeHostTests
{
    [Fact]
    public async Task AnIdTokenOfTheLocalUserPoolIsAcceptedAndItsAccessTokenIsNot()
    {
        var folder = Directory.CreateTempSubdirectory("study-tests-").FullName;
        try
        {
            var log = new List<string>();
            // The callback locks the list because log lines can arrive from several threads and
            // List is not made for concurrent adds.
            await using (var host = await DevServicesHost.StartAsync(new DevServicesOptions { DataFolder = folder, Log = line => { lock (log) log.Add(line); } }))
            {
                var issuer = host.Services.GetRequiredService<TokenIssuer>();
                // No clock is passed in the options, so the token times are taken from the system
                // clock.
                var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                var user = new UserRecord("0b7e1d7a-1111-4222-8333-444455556666", "a@example.org", "", "", true,
                    [new("email", "a@example.org")], 0, 0);
                var session = new RefreshSession("s1", user.UserId, host.Context.ClientId, now, now + 3600, false);
                var idToken = Jwt.Sign(issuer.IdToken(user, session, now), issuer.Key);
                var accessToken = Jwt.Sign(issuer.AccessToken(user, session, now), issuer.Key);
                using var http = new HttpClient { BaseAddress = new Uri(host.BaseAddress + "/") };

                using var posted = await http.SendAsync(Post(SampleEvents.AppStart(user.UserId), idToken));
                using var refused = await http.SendAsync(Post(SampleEvents.AppStart(user.UserId), accessToken));
                using var mode = await http.SendAsync(Get($"consumers/{user.UserId}/mode", idToken));

                Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
                Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
                Assert.Equal(HttpStatusCode.OK, mode.StatusCode);
                Assert.StartsWith("{\"data\":\"", await mode.Content.ReadAsStringAsync());
            }
            // Checked after the host is gone: the study data must have been kept in the given data
            // folder.
            Assert.True(File.Exists(Path.Combine(folder, "study.db")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static HttpRequestMessage Post(string document, string token)
    {
        var request = Get("event", token);
        request.Method = HttpMethod.Post;
        request.Content = new StringContent(document, new UTF8Encoding(false), "application/json");
        return request;
    }

    private static HttpRequestMessage Get(string path, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Added without validation, so the header goes out exactly as written here.
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
        return request;
    }
}
