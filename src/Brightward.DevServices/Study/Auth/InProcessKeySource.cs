namespace Brightward.DevServices.Study.Auth;

/// <summary>The local user pool's key set read in-process; parsed again only when its text changes (a new key).</summary>
public sealed class InProcessKeySource(Func<string> jwksJson) : ISigningKeySource
{
    private (string Json, SigningKeySet Keys)? cached;

    public ValueTask<SigningKeySet> GetAsync(bool refresh, CancellationToken cancel)
    {
        var json = jwksJson();
        var current = cached;
        if (current is { } hit && string.Equals(hit.Json, json, StringComparison.Ordinal))
            return ValueTask.FromResult(hit.Keys);
        var keys = SigningKeySet.Parse(json);
        cached = (json, keys);
        return ValueTask.FromResult(keys);
    }
}
