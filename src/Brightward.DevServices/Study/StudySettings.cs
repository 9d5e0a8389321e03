namespace Brightward.DevServices.Study;

/// <summary>
/// Settings of the study backend. Without <see cref="RemoteIssuer"/> tokens are checked against the local user pool
/// in-process; with it, against that issuer's published key set fetched over HTTP (for a real user pool).
/// </summary>
public sealed record StudySettings(string? RemoteIssuer, string? Audience, int MaxEventBytes)
{
    public const int DefaultMaxEventBytes = 64 * 1024;

    /// <summary>Tolerated difference between our clock and the issuer's when reading token times.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(60);

    public static StudySettings From(IConfiguration config)
    {
        var issuer = Blank(config["Study:Issuer"])?.TrimEnd('/');
        if (issuer is not null) CheckIssuer(issuer);
        var maxBytes = DefaultMaxEventBytes;
        if (Blank(config["Study:MaxEventBytes"]) is { } text && (!int.TryParse(text, out maxBytes) || maxBytes < 1024))
            throw new InvalidOperationException("Study:MaxEventBytes must be a whole number of at least 1024.");
        return new StudySettings(issuer, Blank(config["Study:Audience"]), maxBytes);
    }

    /// <summary>Keys are fetched from the issuer, so only HTTPS is trusted, except on this machine's loopback.</summary>
    private static void CheckIssuer(string issuer)
    {
        if (!Uri.TryCreate(issuer, UriKind.Absolute, out var uri))
            throw new InvalidOperationException("Study:Issuer must be an absolute URL.");
        var secure = uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
        if (!secure)
            throw new InvalidOperationException("Study:Issuer must use HTTPS (plain HTTP only on loopback).");
    }

    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
