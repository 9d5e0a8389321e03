using System.Net.Sockets;
using System.Text;
using Brightward.DevServices.UserPool;
using Xunit.Abstractions;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// A client that promises a body and stops sending half-way (a phone losing its network mid-post). The client
/// half-closes, so the server sees the body end early, and the test waits until the server has closed its side.
/// </summary>
public sealed class DroppedUploadTests(ServicesFixture services, ITestOutputHelper output) : IClassFixture<ServicesFixture>
{
    [Theory]
    [InlineData("event")]
    [InlineData("arm override")]
    public Task A_study_body_cut_short_logs_no_error_and_leaves_the_services_healthy(string face) => CutShortAsync(face);

    [Theory]
    [InlineData("user pool")]
    public Task A_user_pool_body_cut_short_logs_no_error_and_leaves_the_services_healthy(string face) => CutShortAsync(face);

    private async Task CutShortAsync(string face)
    {
        var logged = services.Pool.LogLines.Count;

        var answer = await SendHalfAndStopAsync(face switch
        {
            "user pool" => $"POST / HTTP/1.1\r\nX-Amz-Target: {UserPoolEndpoints.TargetPrefix}SignUp\r\nContent-Type: {ServicesFixture.AmzJson}\r\n",
            "event" => $"POST /event HTTP/1.1\r\nAuthorization: Bearer {services.IdToken}\r\nContent-Type: application/json\r\n",
            _ => $"PUT /admin/consumers/{services.Sub}/mode HTTP/1.1\r\nX-Admin-Key: {services.AdminKey}\r\nContent-Type: application/json\r\n",
        });

        var lines = services.Pool.LogLines.Skip(logged).ToList();
        output.WriteLine($"{face}: answer \"{answer}\"");
        lines.ForEach(l => output.WriteLine("log: " + l));
        Assert.True(answer == "" || answer.Split(' ')[1].StartsWith('4'), $"{face}: {answer}");
        Assert.DoesNotContain(lines, l => l.Contains(" Error: ") || l.Contains(" failed: "));
        Assert.Equal(0, StoreDump.Count(services.DataFolder, "study.db", "study_arms", "user_id = '" + services.Sub + "'"));
        await services.AssertHealthyAsync();
    }

    /// <summary>Sends the head and 8 of 1000 promised bytes, half-closes, and returns the status line (or "") once the server hangs up.</summary>
    private async Task<string> SendHalfAndStopAsync(string head)
    {
        var uri = new Uri(services.Pool.BaseAddress);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "Host: 127.0.0.1\r\nContent-Length: 1000\r\n\r\n{\"data\":"));
        client.Client.Shutdown(SocketShutdown.Send);
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(30))) > 0) received.Write(buffer, 0, read);
        }
        catch (IOException)
        {
            // A reset is the server hanging up too.
        }
        return Encoding.Latin1.GetString(received.ToArray()).Split("\r\n")[0];
    }
}
