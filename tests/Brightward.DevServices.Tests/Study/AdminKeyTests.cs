/*
 * Checks where the study service gets its admin key, by starting hosts with an empty adminKey and
 * requesting the events CSV with the key under test. With no key configured, one is generated into
 * study-admin.key in the data folder and reused by the next host on that folder. With
 * DevServices:AdminKey set, that value works and no file is written.
 */
using System.Net;

namespace Brightward.DevServices.Tests.Study;

public sealed class AdminKeyTests
{
    [Fact]
    public async Task WithoutAKeyOneIsGeneratedAndKeptAndOnlyItsPlaceIsLoggedOnce()
    {
        // The test owns this folder because it must outlive the first host; the key can only be
        // found again if both hosts use the same one.
        var folder = Directory.CreateTempSubdirectory("study-tests-").FullName;
        try
        {
            string key;
            // The block stops the first host before the second starts, so the second run is a true
            // restart.
            await using (var first = await StudyHost.StartAsync(adminKey: "", dataFolder: folder))
            {
                key = File.ReadAllText(Path.Combine(folder, "study-admin.key")).Trim();
                Assert.True(key.Length >= 32);
                // A secret: the log names the file, never the key.
                Assert.DoesNotContain(first.Log, line => line.Contains(key, StringComparison.Ordinal));
                Assert.Single(first.Log, line => line.Contains("generated the admin key", StringComparison.Ordinal)
                                                 && line.Contains(Path.Combine(folder, "study-admin.key"), StringComparison.Ordinal));
                Assert.Equal(HttpStatusCode.OK, await CsvStatusAsync(first, key));
            }

            await using var second = await StudyHost.StartAsync(adminKey: "", dataFolder: folder);

            Assert.DoesNotContain(second.Log, line => line.Contains(key, StringComparison.Ordinal) || line.Contains("generated the admin key", StringComparison.Ordinal));
            Assert.Equal(HttpStatusCode.OK, await CsvStatusAsync(second, key));
            // Owner read and write only, mode 600. File.GetUnixFileMode is not supported on
            // Windows, hence the condition.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "study-admin.key")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task TheConfiguredKeyIsUsedWhenTheContextHasNone()
    {
        await using var host = await StudyHost.StartAsync(
            new() { ["DevServices:AdminKey"] = "configured-key" }, adminKey: "");

        Assert.Equal(HttpStatusCode.OK, await CsvStatusAsync(host, "configured-key"));
        // A configured key must also keep the service from generating one beside it.
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "study-admin.key")));
    }

    private static async Task<HttpStatusCode> CsvStatusAsync(StudyHost host, string key)
    {
        using var response = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/events.csv", key));
        return response.StatusCode;
    }
}
