using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// HTTP/1.1 written by hand over a socket, for requests no HTTP client would send (broken headers, endless bodies),
/// reading the answer while still writing so an early refusal is seen even when the server stops reading.
/// </summary>
public static class RawHttp
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>Sends <paramref name="head"/> (request line and headers, with the blank line) and then the body writer's bytes.</summary>
    public static async Task<Answer> SendAsync(string baseAddress, byte[] head, Func<Stream, Task>? body = null)
    {
        var uri = new Uri(baseAddress);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
#pragma warning disable CA2025 // Awaited below; past the bound the test has failed and the read ends with the client.
        var reading = ReadAnswerAsync(stream);
#pragma warning restore CA2025
        try
        {
            await stream.WriteAsync(head);
            if (body is not null) await body(stream);
        }
        catch (IOException)
        {
            // The server answered and closed while we were still writing; the answer is what counts.
        }
        return await reading.WaitAsync(Bound);
    }

    public static Task<Answer> SendAsync(string baseAddress, string head, string body = "") =>
        SendAsync(baseAddress, Encoding.Latin1.GetBytes(head + body));

    /// <summary>Writes <paramref name="total"/> zero bytes as 64 KB chunks, then the last chunk.</summary>
    public static Func<Stream, Task> Chunks(int total) => async stream =>
    {
        var chunk = new byte[64 * 1024];
        var size = Encoding.ASCII.GetBytes(chunk.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
        for (var sent = 0; sent < total; sent += chunk.Length)
        {
            await stream.WriteAsync(size);
            await stream.WriteAsync(chunk);
            await stream.WriteAsync("\r\n"u8.ToArray());
        }
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
    };

    private static async Task<Answer> ReadAnswerAsync(Stream stream)
    {
        var received = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int headEnd;
        while ((headEnd = IndexOf(received, "\r\n\r\n"u8)) < 0)
        {
            var read = await ReadOrZeroAsync(stream, buffer);
            if (read == 0) return new Answer(0, "connection closed without an answer", new Dictionary<string, string>());
            received.Write(buffer, 0, read);
        }
        var head = Encoding.Latin1.GetString(received.GetBuffer(), 0, headEnd).Split("\r\n");
        var headers = head.Skip(1).Select(line => line.Split(':', 2)).Where(p => p.Length == 2)
            .GroupBy(p => p[0].Trim(), StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => string.Join(", ", g.Select(p => p[1].Trim())), StringComparer.OrdinalIgnoreCase);
        var length = headers.TryGetValue("Content-Length", out var text) && int.TryParse(text, out var n) ? n : 0;
        while (received.Length - headEnd - 4 < length)
        {
            var read = await ReadOrZeroAsync(stream, buffer);
            if (read == 0) break;
            received.Write(buffer, 0, read);
        }
        var body = Encoding.UTF8.GetString(received.GetBuffer(), headEnd + 4, (int)received.Length - headEnd - 4);
        var status = head[0].Split(' ') is [_, var code, ..] && int.TryParse(code, out var s) ? s : 0;
        return new Answer(status, body, headers);
    }

    private static async Task<int> ReadOrZeroAsync(Stream stream, byte[] buffer)
    {
        try { return await stream.ReadAsync(buffer); }
        catch (IOException) { return 0; }
    }

    private static int IndexOf(MemoryStream stream, ReadOnlySpan<byte> pattern) =>
        stream.GetBuffer().AsSpan(0, (int)stream.Length).IndexOf(pattern);
}
