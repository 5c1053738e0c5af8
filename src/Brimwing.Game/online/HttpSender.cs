/*
 * Sends single HTTP requests through one shared HttpClient and returns the status with the whole
 * body in memory. The constructor fixes the connection rules; SendAsync builds a request, checks
 * the announced size, then copies the body in chunks while counting. Statuses are returned, not
 * thrown, so judging them is the caller's part.
 */
using System.Net.Http.Headers;

namespace Brimwing.Game.Online;

/// <summary>The game's HTTP: one pooled client, short connect and answer timeouts, answers read up to their limit.</summary>
public sealed class HttpSender : IHttpSender, IDisposable
{
    private readonly HttpClient _client;

    public HttpSender(TimeSpan? timeout = null)
    {
        // With redirects off, a 3xx comes back as a plain status and the caller decides.
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
            UseCookies = false,
        };
        _client = new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(30) };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("FPV-Brimwing-Tolvane", "1.0"));
    }

    public async Task<HttpAnswer> SendAsync(HttpMethod method, Uri uri, byte[]? body, string? contentType, string? token, int maxAnswerBytes, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, uri);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? "application/octet-stream");
        }
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Returning at the headers leaves the body unread, so the size limit can act before it is
        // all in memory.
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        // An answer without a length compares as false here and is left to the count in the loop.
        if (response.Content.Headers.ContentLength > maxAnswerBytes) throw new HttpRequestException($"the answer is larger than {maxAnswerBytes} bytes");
        using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer does not grow past the limit.
            if (buffer.Length + read > maxAnswerBytes) throw new HttpRequestException($"the answer is larger than {maxAnswerBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return new HttpAnswer((int)response.StatusCode, buffer.ToArray());
    }

    public void Dispose() => _client.Dispose();
}
