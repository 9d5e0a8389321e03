using Microsoft.AspNetCore.Http.Features;

namespace Brightward.DevServices.Study.Endpoints;

/// <summary>Reads a request body up to a limit, without trusting the declared length.</summary>
public static class RequestBody
{
    /// <summary>The body's bytes, or null when it is longer than <paramref name="limit"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContext http, int limit)
    {
        if (http.Request.ContentLength > limit) return null;
        // Lets the server stop a longer body early instead of draining all of it after we answer.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } max)
            max.MaxRequestBodySize = limit;
        try
        {
            using var copy = new MemoryStream();
            var buffer = new byte[8192];
            int read;
            while ((read = await http.Request.Body.ReadAsync(buffer, http.RequestAborted)) > 0)
            {
                if (copy.Length + read > limit) return null;
                copy.Write(buffer, 0, read);
            }
            return copy.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        catch (BadHttpRequestException)
        {
            // A body the server could not read (bad chunking, cut short) counts as none; every caller refuses an empty body.
            return [];
        }
    }
}
