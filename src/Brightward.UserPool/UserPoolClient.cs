using System.Net.Http.Headers;
using System.Text.Json;

namespace Brightward.UserPool;

/// <summary>
/// A client for the user pool's unauthenticated operations over the JSON 1.1 protocol. Every call
/// is a Task that completes in the background, so a game loop can poll it once per frame; failures
/// of any kind arrive as <see cref="UserPoolException"/>, cancellation by the caller's token as
/// <see cref="OperationCanceledException"/>.
/// </summary>
public sealed partial class UserPoolClient : IDisposable
{
    public const string ContentType = "application/x-amz-json-1.1";
    public const string TargetHeader = "X-Amz-Target";
    public const string TargetPrefix = "AWSCognitoIdentityProviderService.";

    /// <summary>The time-out used when none is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpClient http;
    private readonly bool ownsHttp;

    /// <param name="endpoint">Base address of the service; requests are POSTed to it as is.</param>
    /// <param name="region">The service region (the pool id's prefix).</param>
    /// <param name="clientId">The app client id; the app client must have no secret.</param>
    /// <param name="httpClient">A shared client to send through; created and owned here when null.</param>
    /// <param name="timeout">Time allowed for each call, answer included; <see cref="DefaultTimeout"/> when null.</param>
    public UserPoolClient(Uri endpoint, string region, string clientId, HttpClient? httpClient = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ArgumentException.ThrowIfNullOrEmpty(region);
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        if (!endpoint.IsAbsoluteUri)
        {
            throw new ArgumentException("The endpoint must be an absolute address.", nameof(endpoint));
        }

        var effectiveTimeout = timeout ?? DefaultTimeout;
        if (effectiveTimeout <= TimeSpan.Zero && effectiveTimeout != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out must be positive.");
        }

        Endpoint = endpoint;
        Region = region;
        ClientId = clientId;
        RequestTimeout = effectiveTimeout;
        ownsHttp = httpClient is null;
        // Our own time-out governs; an owned client must not cut calls short with its default of 100 s.
        http = httpClient ?? new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    public Uri Endpoint { get; }

    public string Region { get; }

    public string ClientId { get; }

    public TimeSpan RequestTimeout { get; }

    /// <summary>The service's public endpoint for a region.</summary>
    public static Uri DefaultEndpoint(string region) => new($"https://cognito-idp.{region}.amazonaws.com/");

    public void Dispose()
    {
        if (ownsHttp)
        {
            http.Dispose();
        }
    }

    /// <summary>
    /// Sends one operation and reads its answer. Public so that operations not wrapped here can
    /// still be called with request and response types of the caller's own.
    /// </summary>
    public async Task<TResponse> InvokeAsync<TRequest, TResponse>(string operation, TRequest request, CancellationToken cancellationToken = default)
        where TResponse : new()
    {
        ArgumentException.ThrowIfNullOrEmpty(operation);
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (RequestTimeout != Timeout.InfiniteTimeSpan)
        {
            timeoutSource.CancelAfter(RequestTimeout);
        }

        using var message = new HttpRequestMessage(HttpMethod.Post, Endpoint)
        {
            Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, UserPoolJson.Options)),
        };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
        message.Headers.TryAddWithoutValidation(TargetHeader, TargetPrefix + operation);

        HttpResponseMessage response;
        string body;
        try
        {
            response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeoutSource.Token).ConfigureAwait(false);
            try
            {
                body = await response.Content.ReadAsStringAsync(timeoutSource.Token).ConfigureAwait(false);
            }
            catch
            {
                response.Dispose();
                throw;
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException e)
        {
            // Our time-out, or the time-out of a caller-supplied HttpClient.
            throw new UserPoolException(UserPoolErrorKind.Timeout, UserPoolErrorTypes.Timeout,
                $"The user pool did not answer {operation} in time.", e) { Operation = operation };
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new UserPoolException(UserPoolErrorKind.Network, UserPoolErrorTypes.NetworkError,
                $"The user pool could not be reached: {e.Message}", e) { Operation = operation, StatusCode = (e as HttpRequestException)?.StatusCode };
        }

        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                throw UserPoolErrorParser.Parse(operation, response.StatusCode, body, response.Headers);
            }

            return ReadSuccess<TResponse>(operation, response, body);
        }
    }

    private static TResponse ReadSuccess<TResponse>(string operation, HttpResponseMessage response, string body)
        where TResponse : new()
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return new TResponse();
        }

        try
        {
            return JsonSerializer.Deserialize<TResponse>(body, UserPoolJson.Options) ?? new TResponse();
        }
        catch (JsonException e)
        {
            throw new UserPoolException(UserPoolErrorKind.InvalidResponse, UserPoolErrorTypes.InvalidResponse,
                $"The user pool's answer to {operation} is not valid JSON.", e)
            {
                Operation = operation,
                StatusCode = response.StatusCode,
                RequestId = response.Headers.TryGetValues("x-amzn-RequestId", out var ids) ? ids.FirstOrDefault() : null,
            };
        }
    }
}
