using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Brimwing.Server.Api;

/// <summary>Reads a request body into memory, never more than its limit.</summary>
public static class Bodies
{
    /// <summary>The body's bytes, or null when it is longer than <paramref name="limit"/> (the caller answers 413).</summary>
    public static async Task<byte[]?> ReadAsync(HttpContext context, int limit)
    {
        var request = context.Request;
        if (request.ContentLength is long declared && declared > limit) return null;
        // Kestrel stops the stream itself past the limit, whatever the client declared.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit + 1L;
        using var buffer = new MemoryStream(request.ContentLength is long n ? (int)Math.Min(n, limit) : 16 * 1024);
        var chunk = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int read = await request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false);
                if (read == 0) break;
                if (buffer.Length + read > limit) return null;
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return buffer.ToArray();
    }
}
