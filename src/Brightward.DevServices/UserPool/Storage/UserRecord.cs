namespace Brightward.DevServices.UserPool.Storage;

/// <summary>
/// One account. <see cref="UserId"/> is the sub and also the internal user name (the pool uses e-mail addresses as user names).
/// Only the salt and the SRP verifier stand for the password.
/// </summary>
public sealed record UserRecord(
    string UserId,
    string Username,
    string SaltHex,
    string VerifierHex,
    bool Confirmed,
    IReadOnlyList<KeyValuePair<string, string>> Attributes,
    int FailedSignIns,
    long LockedUntil)
{
    public string Email => Attributes.FirstOrDefault(a => a.Key == "email").Value ?? Username;
}
