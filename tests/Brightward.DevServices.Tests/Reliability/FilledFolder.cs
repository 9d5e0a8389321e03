using Brightward.DevServices.Tests.Study;
using Brightward.DevServices.Tests.UserPool;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// A data folder written once by real services (accounts, an arm, two hundred events) and copied for each test,
/// so damage and restarts act on files laid out as a real run leaves them.
/// </summary>
public sealed class FilledFolder : IAsyncLifetime
{
    public const int Accounts = 20;
    public const int Events = 200;

    public string Template { get; } = Path.Combine(Path.GetTempPath(), "bw-filled-" + Guid.NewGuid().ToString("N"));

    public static string Email(int i) => $"kept{i}@example.org";

    public async Task InitializeAsync()
    {
        await using var pool = new PoolHost(dataFolder: Template) { DeleteFolderOnDispose = false };
        await pool.InitializeAsync();
        for (var i = 1; i < Accounts; i++) await pool.CreateUser(Email(i));
        var sub = await pool.CreateUser(Email(0));
        var token = "Bearer " + (string)(await pool.Tokens(Email(0)))["IdToken"]!;
        for (var i = 0; i < Events; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, pool.BaseAddress + "/event")
            {
                Content = new StringContent(SampleEvents.TurnEnd(sub, turnId: "kept-" + i)),
            };
            request.Headers.TryAddWithoutValidation("Authorization", token);
            using var response = await pool.Http.SendAsync(request);
            response.EnsureSuccessStatusCode();
        }
    }

    /// <summary>A fresh copy of the folder; the caller deletes it.</summary>
    public string Copy()
    {
        var copy = Path.Combine(Path.GetTempPath(), "bw-copy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(Template)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    public Task DisposeAsync()
    {
        Directory.Delete(Template, recursive: true);
        return Task.CompletedTask;
    }
}
