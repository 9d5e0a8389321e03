namespace Brightward.DevServices.Study.Auth;

/// <summary>
/// An issuer's key set fetched over HTTP and kept for an hour. An unknown key id triggers an early refetch,
/// at most once every half minute, so forged key ids cannot make us hammer the issuer.
/// </summary>
public sealed class RemoteKeySource(Uri jwksUri, TimeProvider clock, Action<string> log) : ISigningKeySource, IDisposable
{
    private static readonly TimeSpan MaxAge = TimeSpan.FromHours(1);
    private static readonly TimeSpan MinRefetchInterval = TimeSpan.FromSeconds(30);

    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 1024 * 1024 };
    private readonly SemaphoreSlim gate = new(1, 1);
    private SigningKeySet keys = SigningKeySet.Empty;
    private DateTimeOffset? fetchedAt;

    public async ValueTask<SigningKeySet> GetAsync(bool refresh, CancellationToken cancel)
    {
        if (!NeedsFetch(refresh)) return keys;
        await gate.WaitAsync(cancel);
        try
        {
            if (NeedsFetch(refresh)) await FetchAsync(cancel);
            return keys;
        }
        finally
        {
            gate.Release();
        }
    }

    private bool NeedsFetch(bool refresh)
    {
        if (fetchedAt is not { } at) return true;
        var age = clock.GetUtcNow() - at;
        return age >= MaxAge || (refresh && age >= MinRefetchInterval);
    }

    private async Task FetchAsync(CancellationToken cancel)
    {
        // A failed fetch keeps the previous keys; the attempt time still counts so a dead issuer is not retried per request.
        fetchedAt = clock.GetUtcNow();
        try
        {
            var json = await http.GetStringAsync(jwksUri, cancel);
            var fresh = SigningKeySet.Parse(json);
            if (fresh.Count == 0)
            {
                log($"Study: key set at {jwksUri} holds no usable RS256 key");
                return;
            }
            keys = fresh;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            log($"Study: could not fetch the key set at {jwksUri}: {e.Message}");
        }
    }

    public void Dispose()
    {
        http.Dispose();
        gate.Dispose();
    }
}
