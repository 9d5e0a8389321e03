using Brightward.Desktop.Services;
using Brightward.Game.Accounts;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Tests.Services;

/// <summary>
/// Every page the game sends a participant to is served by the embedded services: the privacy terms they are asked
/// to accept, and the mailbox page where the local setup shows the codes a real pool would e-mail.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class LinkedPagesTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(LoginFlowManager.LegalTermsSetting, "study terms")]
    [InlineData(LoginFlowManager.MailboxPageSetting, "mailbox")]
    public async Task A_linked_page_answers_with_a_page(string setting, string word)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection().Build();
        await using var services = await EmbeddedServices.StartAsync(config, dir.path);
        using var http = new HttpClient();

        var url = services.settings[setting];
        using var response = await http.GetAsync(url);
        var body = await response.Content.ReadAsStringAsync();

        Assert.True(response.IsSuccessStatusCode, $"{url} answered {(int)response.StatusCode}: {body}");
        Assert.StartsWith("text/html", response.Content.Headers.ContentType?.ToString());
        Assert.Contains(word, body, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith("http://127.0.0.1:", url);
    }
}
