namespace Brightward.DevServices.Study.Auth;

/// <summary>Where the issuer's public keys come from.</summary>
public interface ISigningKeySource
{
    /// <summary>The current key set; <paramref name="refresh"/> asks for a fresh copy because a key id was not found.</summary>
    ValueTask<SigningKeySet> GetAsync(bool refresh, CancellationToken cancel);
}
