namespace Brightward.DevServices.Common;

/// <summary>
/// What both faces of the local services share: where data lives, how they are reached and the user pool's identity.
/// The base address is a function because it is only known once the server has bound its port.
/// </summary>
public sealed class DevServicesContext
{
    /// <summary>Folder holding the databases, the signing key, the admin key and the mailbox.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Bound base address without a trailing "/", e.g. "http://127.0.0.1:5080". Throws before the server started.</summary>
    public required Func<string> BaseAddress { get; init; }

    public required string Region { get; init; }
    public required string PoolId { get; init; }
    public required string ClientId { get; init; }

    /// <summary>Key for the study team's endpoints of the local backend.</summary>
    public required string AdminKey { get; init; }

    /// <summary>The user pool's current public key set (JWKS JSON), for verifying its tokens in-process.</summary>
    public required Func<string> JwksJson { get; init; }

    /// <summary>Plain-text log sink. Never pass passwords or tokens to it.</summary>
    public required Action<string> Log { get; init; }

    /// <summary>The clock every expiry and token time is read from (tests substitute a manual one).</summary>
    public required TimeProvider Clock { get; init; }

    private Storage.StorageFactory? storage;

    /// <summary>
    /// Where both faces keep their tables. Unless set, SQLite files in <see cref="DataFolder"/>; the host sets it from
    /// the "ConnectionStrings:Postgres" setting.
    /// </summary>
    public Storage.StorageFactory Storage
    {
        get => storage ??= Brightward.DevServices.Storage.StorageFactory.Sqlite(DataFolder);
        init => storage = value;
    }

    /// <summary>The databases and schema versions "/ready" checks.</summary>
    public Storage.Readiness Readiness { get; } = new();

    /// <summary>
    /// The public address the services are reached at (behind a proxy, or shared by several instances); it names the
    /// token issuer, so every instance must be given the same one. Null: the bound address.
    /// </summary>
    public string? PublicBaseAddress { get; init; }

    /// <summary>Issuer of the user pool's tokens: "{base address}/{pool id}".</summary>
    public string Issuer => (PublicBaseAddress ?? BaseAddress()) + "/" + PoolId;

    /// <summary>Address of the published key set.</summary>
    public string JwksUrl => Issuer + "/.well-known/jwks.json";
}
