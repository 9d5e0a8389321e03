/*
 * Starts the embedded services for real and checks them over HTTP: the pages the game links to,
 * the addresses they publish, and how the port setting is read. Each test builds its configuration
 * in memory and gives the services a temp folder. The port tests at the end call the parser alone,
 * without starting a server.
 */
using System.Globalization;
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
        // No port is configured, so the services choose one, and the test has to take the address
        // from their settings.
        var config = new ConfigurationBuilder().AddInMemoryCollection().Build();
        await using var services = await EmbeddedServices.StartAsync(config, dir.path);
        using var http = new HttpClient();

        var url = services.settings[setting];
        using var response = await http.GetAsync(url);
        var body = await response.Content.ReadAsStringAsync();

        Assert.True(response.IsSuccessStatusCode, $"{url} answered {(int)response.StatusCode}: {body}");
        // Compared by prefix because a charset may follow the media type.
        Assert.StartsWith("text/html", response.Content.Headers.ContentType?.ToString());
        Assert.Contains(word, body, StringComparison.OrdinalIgnoreCase);
        // The published link must use the loopback address, which is reachable only from this
        // machine.
        Assert.StartsWith("http://127.0.0.1:", url);
    }

    [Fact]
    public async Task The_embedded_services_listen_on_the_port_the_setting_names()
    {
        int port;
        // Binding to port 0 makes the system pick a free port. The probe is disposed before the
        // services start, since they could not bind while it still held the port.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [EmbeddedServices.PortSetting] = port.ToString(CultureInfo.InvariantCulture) }).Build();

        await using var services = await EmbeddedServices.StartAsync(config, dir.path);

        Assert.Equal($"http://127.0.0.1:{port}", services.baseAddress);
        Assert.Equal($"http://127.0.0.1:{port}/dev/mailbox", services.mailboxPage);
    }

    /// <summary>
    /// Zero is a valid result and means that any free port will do, so it is passed on and not
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("0", 0)]
    [InlineData("5080", 5080)]
    public void A_port_setting_is_a_port_or_a_free_one(string text, int port)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [EmbeddedServices.PortSetting] = text }).Build();
        Assert.Equal(port, EmbeddedServices.Port(config));
    }

    /// <summary>
    /// Above the highest port, 65535; below zero; and not a number. Each must be refused with an
    /// exception, not quietly replaced by a free port.
    /// </summary>
    [Theory]
    [InlineData("70000")]
    [InlineData("-1")]
    [InlineData("http")]
    public void A_port_setting_that_is_no_port_is_refused(string text)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [EmbeddedServices.PortSetting] = text }).Build();
        Assert.Throws<ArgumentException>(() => EmbeddedServices.Port(config));
    }
}
