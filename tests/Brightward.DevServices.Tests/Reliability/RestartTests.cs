/*
 * Runs the services twice on one data folder and checks the second run against what the first one
 * answered. One test compares exports, arms and accounts across an orderly stop; the other stops
 * the host amid concurrent posts and resends whatever got no 201. StartAsync builds each host on
 * the test's folder and leaves that folder in place on disposal, so the first host must be
 * disposed before the second starts. Dispose removes the folder at the end.
 */
using System.Text.Json.Nodes;
using Brightward.DevServices.Tests.Study;
using Brightward.DevServices.Tests.UserPool;
using Xunit.Abstractions;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// The services stopped and started again on the same data folder, as when the game quits or the backend goes down:
/// nothing stored is lost, and the game's resending of documents it saw no answer for stores each one once.
/// </summary>
public sealed class RestartTests(ITestOutputHelper output) : IDisposable
{
    private const string Email = "stay@example.org";

    /// <summary>
    /// xUnit creates a new instance for each test, so the two tests never share a folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bw-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which would hide the real error if the host
        // failed before creating it.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Events_arms_and_accounts_survive_a_restart_and_resent_documents_are_stored_once()
    {
        string sub, refreshToken, arm, events, arms, address;
        List<string> documents;
        // The block's end disposes the first host, so what the later checks need is copied into
        // the locals above.
        await using (var first = await StartAsync())
        {
            sub = await first.CreateUser(Email);
            var tokens = await first.Tokens(Email);
            (refreshToken, var idToken) = ((string)tokens["RefreshToken"]!, (string)tokens["IdToken"]!);
            documents = Enumerable.Range(0, 50).Select(i => SampleEvents.TurnEnd(sub, turnId: "turn-" + i)).ToList();
            foreach (var document in documents) Assert.Equal(201, (await StudyCalls.PostAsync(first, document, idToken)).Status);
            arm = await StudyCalls.ArmAsync(first, sub, idToken);
            // A second participant gets an arm through the admin route, so the arms export
            // compared later also covers one set by hand.
            var byHand = await first.CreateUser("by-hand@example.org");
            Assert.Equal(200, (await StudyCalls.AdminAsync(first, HttpMethod.Put, $"/admin/consumers/{byHand}/mode", "{\"data\":\"placebo\"}")).Status);
            events = await StudyCalls.ExportAsync(first, "/admin/events.csv");
            arms = await StudyCalls.ExportAsync(first, "/admin/arms.csv");
            address = first.BaseAddress;
        }

        using var http = new HttpClient();
        // Sent to the old address before the second start, while this test has no host running.
        // Status 0 stands for no answer.
        var whileDown = await Answer.ReadAsync(http, new HttpRequestMessage(HttpMethod.Post, address + "/event"));
        await using var second = await StartAsync();
        // The refresh token was issued by the first run, so this also proves that sessions survive
        // the restart.
        var newIdToken = (string)(await second.Refresh(refreshToken)).Ok()["AuthenticationResult"]!["IdToken"]!;
        var resent = await Task.WhenAll(documents.Select(d => StudyCalls.PostAsync(second, d, newIdToken)));

        Assert.Equal(0, whileDown.Status);
        Assert.All(resent, a =>
        {
            Assert.Equal(200, a.Status);
            Assert.Contains("\"duplicate\":true", a.Body);
        });
        // Read after the resends, so equal text shows both that nothing was lost and that no
        // duplicate added a row.
        Assert.Equal(events, await StudyCalls.ExportAsync(second, "/admin/events.csv"));
        Assert.Equal(arms, await StudyCalls.ExportAsync(second, "/admin/arms.csv"));
        Assert.Equal(arm, await StudyCalls.ArmAsync(second, sub, newIdToken));
        Assert.Equal(sub, (string?)(await second.GetUser((string)(await second.Tokens(Email))["AccessToken"]!)).Ok()["Username"]);
    }

    [Fact]
    public async Task Posts_cut_off_by_a_stop_are_each_stored_once_after_the_restart()
    {
        const int count = 300;
        // Each post writes its own slot, so no lock is needed; a slot left at 0 means no answer
        // came.
        var statuses = new int[count];
        List<string> documents;
        string refreshToken;
        var tally = new StatusTally();
        await using (var first = await StartAsync())
        {
            var sub = await first.CreateUser(Email);
            var tokens = await first.Tokens(Email);
            (refreshToken, var idToken) = ((string)tokens["RefreshToken"]!, (string)tokens["IdToken"]!);
            documents = Enumerable.Range(0, count).Select(i => SampleEvents.TurnEnd(sub, turnId: "cut-" + i)).ToList();

            // Eight posts at a time, as a game draining its queue; the backend is stopped once a third have been answered.
            var answered = 0;
            var third = new TaskCompletionSource();
            // Waits beside the posts and stops the host while others are still queued or in
            // flight.
            var stopping = Task.Run(async () => { await third.Task; await first.Host.StopAsync(); });
            using var gate = new SemaphoreSlim(8);
            await Task.WhenAll(documents.Select(async (document, i) =>
            {
                await gate.WaitAsync();
                try
                {
                    var answer = await StudyCalls.PostAsync(first, document, idToken);
                    statuses[i] = answer.Status;
                    tally.Add(answer);
                    // Interlocked.Increment gives each post a different number, so exactly one of
                    // them, the hundredth, sets off the stop.
                    if (Interlocked.Increment(ref answered) == count / 3) third.TrySetResult();
                }
                finally
                {
                    gate.Release();
                }
            }));
            // The stop must have finished before the block disposes the host.
            await stopping;
        }
        output.WriteLine("before the stop: " + tally);

        await using var second = await StartAsync();
        var idAfter = (string)(await second.Refresh(refreshToken)).Ok()["AuthenticationResult"]!["IdToken"]!;
        // Taken before any resend, so it counts what the first run stored; the 1 is the header
        // row.
        var storedBefore = CsvReader.Parse(await StudyCalls.ExportAsync(second, "/admin/events.csv")).Count - 1;
        // Includes posts whose row was stored but whose answer was lost, which is why a resend may
        // give 200 as well as 201.
        var unanswered = Enumerable.Range(0, count).Where(i => statuses[i] != 201).ToList();
        var delivered = await Task.WhenAll(unanswered.Select(i => StudyCalls.PostAsync(second, documents[i], idAfter)));
        // Starts after the first resends have finished, so each document is stored by now and has
        // to come back as 200.
        var again = await Task.WhenAll(documents.Select(d => StudyCalls.PostAsync(second, d, idAfter)));
        var rows = CsvReader.Parse(await StudyCalls.ExportAsync(second, "/admin/events.csv"));
        output.WriteLine($"stored before the stop {storedBefore}, resent {unanswered.Count}: "
            + $"{delivered.Count(a => a.Status == 201)} new, {delivered.Count(a => a.Status == 200)} already stored");

        Assert.DoesNotContain(statuses, s => s >= 500);
        Assert.Equal(count - statuses.Count(s => s == 201), unanswered.Count);
        Assert.All(delivered, a => Assert.Contains(a.Status, new[] { 200, 201 }));
        Assert.All(again, a => Assert.Equal(200, a.Status));
        var turnIds = rows.Skip(1).Select(r => r[Array.IndexOf(rows[0], "turn_id")]).ToList();
        Assert.Equal(count, turnIds.Count);
        Assert.Equal(documents.Select((_, i) => "cut-" + i).Order(), turnIds.Order());
        // With 110 posts answered 201 and 3 stored without an answer, 190 are resent, 3 of them
        // return 200, and 113 rows were there before.
        Assert.Equal(statuses.Count(s => s == 201) + delivered.Count(a => a.Status == 200), storedBefore);
    }

    private async Task<PoolHost> StartAsync()
    {
        // Without this setting, disposing the first host would take the data away from the second.
        var pool = new PoolHost(dataFolder: folder) { DeleteFolderOnDispose = false };
        await pool.InitializeAsync();
        return pool;
    }
}
