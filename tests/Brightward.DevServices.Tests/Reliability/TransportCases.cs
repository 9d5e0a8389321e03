/*
 * Produces cases whose bytes an HTTP client library would refuse to write or would tidy up, so
 * they bypass HttpRequestMessage: the request delegate is null and Raw sends a hand-written head
 * and body to the pool's base address. Head wraps a broken header block around a sign-up, Chunked
 * sends long bodies without a declared length, and the remaining cases spell out their own
 * request. Fixture values are read when Raw runs, not when the cases are listed.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.UserPool;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// Requests broken at the HTTP level, written by hand: header injection, folded and malformed headers, conflicting
/// lengths, and bodies too long to be worth reading, sent in chunks so no declared length gives them away.
/// </summary>
public static class TransportCases
{
    /// <summary>
    /// Keep this ASCII: the case without a Host header uses its Length as the byte count for
    /// Content-Length.
    /// </summary>
    private const string SignUpBody = "{\"ClientId\":\"" + UserPoolSettings.DefaultClientId
        + "\",\"Username\":\"wire@example.org\",\"Password\":\"Correct-Horse7\"}";

    public static IEnumerable<HostileCase> All()
    {
        // A valid sign-up behind each broken head: had the server taken it, an account would be stored.
        HostileCase Head(string name, string headers, string body = SignUpBody) => new("http: " + name, null)
        {
            Raw = f => RawHttp.SendAsync(f.Pool.BaseAddress, "POST / HTTP/1.1\r\nHost: 127.0.0.1\r\n" + headers
                + $"Content-Type: {ServicesFixture.AmzJson}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n", body),
        };
        // Has no line ending, so a case can add bytes inside the value before closing the line
        // itself.
        const string Target = "X-Amz-Target: " + UserPoolEndpoints.TargetPrefix + "SignUp";

        // Head inserts this text verbatim between Host and Content-Type, so each string must end
        // its last line with CR LF. The bare CR here is not a line ending in HTTP.
        yield return Head("CR inside a header value", Target + "\rX-Injected: 1\r\n");
        yield return Head("NUL inside a header value", Target + "\0\r\n");
        // The name is spelled out because Target already fixes the colon directly after it.
        yield return Head("space before the colon", "X-Amz-Target : " + UserPoolEndpoints.TargetPrefix + "SignUp\r\n");
        // The second line starts with a space, which marks it as a continuation; unfolded, the
        // value has a space in the middle of the target's prefix.
        yield return Head("folded header line", "X-Amz-Target: AWSCognito\r\n IdentityProviderService.SignUp\r\n");
        yield return Head("non-ASCII header name", Target + "\r\nX-\u00e9: 1\r\n");
        // Head still appends the true Content-Length, so the request declares both 3 and the real
        // size.
        yield return Head("two different lengths", Target + "\r\nContent-Length: 3\r\n");
        // Lines are 1,011 bytes for i below 10 and 1,012 after that, 101,190 bytes in total.
        yield return Head("100 KB of headers", Target + "\r\n" + string.Concat(Enumerable.Range(0, 100).Select(i => $"X-Pad-{i}: {new string('a', 1000)}\r\n")));
        yield return new("http: no Host header", null)
        {
            Raw = f => RawHttp.SendAsync(f.Pool.BaseAddress, $"POST / HTTP/1.1\r\n{Target}\r\nContent-Type: {ServicesFixture.AmzJson}\r\n"
                + $"Content-Length: {SignUpBody.Length}\r\n\r\n", SignUpBody),
        };
        // The unescaped space splits the request line into four parts instead of three.
        yield return new("http: space in the path", null)
        {
            Raw = f => RawHttp.SendAsync(f.Pool.BaseAddress, $"GET /consumers/{f.Sub} x/mode HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {f.IdToken}\r\n\r\n"),
        };
        yield return new("http: absolute target naming another host", null)
        {
            Raw = f => RawHttp.SendAsync(f.Pool.BaseAddress, "GET http://example.org/admin/arms.csv HTTP/1.1\r\nHost: example.org\r\n\r\n"),
        };
        // A chunk size must be hexadecimal, and "zz" is not; the rest of the body, down to the
        // zero-size chunk, is framed properly. The next two cases send the same body to other
        // endpoints.
        yield return new("http: invalid chunk size in an event", null, KnownFault.BodyFraming)
        {
            Raw = f => RawHttp.SendAsync(f.Pool.BaseAddress, $"POST /event HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {f.IdToken}\r\n"
                + "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n", "zz\r\n{}\r\n0\r\n\r\n"),
        };
        yield return new("http: invalid chunk size in a user pool request", null, KnownFault.BodyFraming)
        {
            Raw = f => RawHttp.SendAsync(f.Pool.BaseAddress, $"POST / HTTP/1.1\r\nHost: 127.0.0.1\r\n{Target}\r\n"
                + $"Content-Type: {ServicesFixture.AmzJson}\r\nTransfer-Encoding: chunked\r\n\r\n", "zz\r\n{}\r\n0\r\n\r\n"),
        };
        yield return new("http: invalid chunk size in an arm override", null, KnownFault.BodyFraming)
        {
            Raw = f => RawHttp.SendAsync(f.Pool.BaseAddress, $"PUT /admin/consumers/{f.Sub}/mode HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Admin-Key: {f.AdminKey}\r\n"
                + "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n", "zz\r\n{}\r\n0\r\n\r\n"),
        };

        // requestHead is a format string: {0} becomes the ID token, and a head without a
        // placeholder ignores it. A literal brace in a head would have to be doubled.
        HostileCase Chunked(string name, string requestHead, int bytes) => new("http: " + name, null)
        {
            Raw = f => RawHttp.SendAsync(f.Pool.BaseAddress, Encoding.ASCII.GetBytes(string.Format(CultureInfo.InvariantCulture, requestHead, f.IdToken)), RawHttp.Chunks(bytes)),
        };
        const string PoolHead = "POST / HTTP/1.1\r\nHost: 127.0.0.1\r\n" + Target + "\r\nContent-Type: application/x-amz-json-1.1\r\nTransfer-Encoding: chunked\r\n\r\n";
        const string EventHead = "POST /event HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {0}\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n";
        yield return Chunked("user pool body of 1 MB in chunks", PoolHead, 1 << 20);
        yield return Chunked("user pool body of 10 MB in chunks", PoolHead, 10 << 20);
        yield return Chunked("event body of 1 MB in chunks", EventHead, 1 << 20);
        yield return Chunked("event body of 10 MB in chunks", EventHead, 10 << 20);
    }
}
