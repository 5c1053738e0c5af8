namespace Brimwing.Game.Online;

/// <summary>An HTTP answer: the status and the body's bytes (cut at the request's limit).</summary>
public sealed record HttpAnswer(int Status, byte[] Body);

/// <summary>
/// Sends one HTTP request. The game's own sends through .NET's HttpClient (<see cref="HttpSender"/>); nothing of it
/// runs on the main thread or inside a physics step: the online service starts requests between frames and reads
/// their answers in a later frame.
/// </summary>
public interface IHttpSender
{
    /// <exception cref="HttpRequestException">The server cannot be reached, or the answer is larger than <paramref name="maxAnswerBytes"/>.</exception>
    /// <exception cref="TaskCanceledException">It timed out.</exception>
    Task<HttpAnswer> SendAsync(HttpMethod method, Uri uri, byte[]? body, string? contentType, string? token, int maxAnswerBytes, CancellationToken cancel);
}
