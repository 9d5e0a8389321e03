namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// One hostile request. <see cref="Fault"/> names a known fault of the services that still answers it with a 5xx;
/// such cases run in a skipped theory until that fault is fixed.
/// </summary>
public sealed record HostileCase(string Name, Func<ServicesFixture, HttpRequestMessage>? Build, string? Fault = null)
{
    /// <summary>Sends the request by hand instead (see <see cref="RawHttp"/>), for what an HTTP client will not send.</summary>
    public Func<ServicesFixture, Task<Answer>>? Raw { get; init; }

    public Task<Answer> SendAsync(ServicesFixture services) => Raw?.Invoke(services) ?? services.SendAsync(Build!(services));
}

public static class KnownFault
{
    /// <summary>
    /// A JSON string or member name that does not decode to text (bytes that are not UTF-8, an escaped lone surrogate)
    /// throws where it is read: user-pool bodies and access tokens, event bodies, ID-token headers, arm overrides.
    /// </summary>
    public const string UndecodableText = "undecodable-text";

    /// <summary>A member named twice in a user-pool body throws while the body's object is built.</summary>
    public const string DuplicateMembers = "duplicate-members";

    /// <summary>A request value echoed in an error message is copied into the x-amzn-ErrorMessage header, which refuses CR, LF and non-ASCII.</summary>
    public const string EchoedHeader = "echoed-header";

    /// <summary>A body that breaks HTTP framing (a bad chunk size): the user pool answers 500, the study face logs an unhandled exception.</summary>
    public const string BodyFraming = "body-framing";
}
