/*
 * Turns calls to a club server into HTTP requests and folds the outcomes handled here into a
 * ClubAnswer. The public request methods build a path relative to the server's address and hand it
 * to the private SendAsync, which sends it through IHttpSender and sorts the answer by status. The
 * address comes in with each call and should first have gone through ParseServer, since the paths
 * rely on its closing slash. Text, Number and Items then read a successful answer's JSON, giving
 * null or nothing where a value is missing or of the wrong kind.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brimwing.Game.Online;

/// <summary>What became of a request: answered, refused by the server (with its reason), or no server reached.</summary>
public enum ClubAnswerKind { Ok, Refused, Unreachable }

/// <summary>A club server's answer: the JSON (or bytes) of a success, or the reason of a refusal, in a sentence.</summary>
public sealed record ClubAnswer(ClubAnswerKind Kind, int Status, JsonElement Json, byte[] Bytes, string Message)
{
    public bool Ok => Kind == ClubAnswerKind.Ok;
}

/// <summary>
/// The club server's API as the game uses it. Every answer is untrusted: bodies are read up to a limit, JSON is read
/// defensively, and a server that answers nonsense is a refusal with a plain reason, never an exception.
/// </summary>
public sealed class ClubClient
{
    /// <summary>
    /// Each request passes one of these as its limit. HttpSender throws when a body is larger, and
    /// SendAsync then reports the server as unreachable.
    /// </summary>
    public const int MaxJsonBytes = 1024 * 1024, MaxReplayBytes = 4 * 1024 * 1024, MaxTrackBytes = 64 * 1024 * 1024;

    private readonly IHttpSender _http;

    public ClubClient(IHttpSender http) => _http = http;

    /// <summary>The server's address as the player typed it, checked: http or https, a host, no user or query.</summary>
    public static Uri? ParseServer(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > 512) return null;
        // A bare host with a port must get its scheme here, before parsing: "host:8080" alone
        // would be read as a URI whose scheme is "host" and be turned down below.
        if (!text.Contains("://", StringComparison.Ordinal)) text = "http://" + text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Host.Length == 0 || uri.UserInfo.Length != 0 || uri.Query.Length != 0 || uri.Fragment.Length != 0) return null;
        // The closing slash matters when the server lives under a path: joining "/club" with
        // "api/v1/runs" would replace "club", while "/club/" gives "/club/api/v1/runs".
        return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
    }

    /// <summary>
    /// Needs no token. The serializer escapes the name, so quotes in it cannot break the JSON.
    /// </summary>
    public Task<ClubAnswer> RegisterAsync(Uri server, string name, CancellationToken cancel) =>
        SendAsync(HttpMethod.Post, server, "api/v1/pilots", JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["name"] = name }),
            "application/json", null, MaxJsonBytes, json: true, cancel);

    public Task<ClubAnswer> UploadRunAsync(Uri server, byte[] replay, string token, CancellationToken cancel) =>
        SendAsync(HttpMethod.Post, server, "api/v1/runs", replay, "application/octet-stream", token, MaxJsonBytes, json: true, cancel);

    /// <summary>
    /// The body is the level's text itself, so the name travels in the query, escaped so that a
    /// space or '&amp;' stays part of it.
    /// </summary>
    public Task<ClubAnswer> UploadTrackAsync(Uri server, byte[] levelText, string name, string token, CancellationToken cancel) =>
        SendAsync(HttpMethod.Post, server, "api/v1/tracks?name=" + Uri.EscapeDataString(name), levelText, "text/plain; charset=utf-8", token, MaxJsonBytes, json: true, cancel);

    public Task<ClubAnswer> RunAsync(Uri server, long run, CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, server, "api/v1/runs/" + run.ToString(CultureInfo.InvariantCulture), null, null, null, MaxJsonBytes, json: true, cancel);

    /// <summary>
    /// The replay comes back in Bytes; with json false, Json stays undefined and must not be read.
    /// </summary>
    public Task<ClubAnswer> ReplayAsync(Uri server, long run, CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, server, "api/v1/runs/" + run.ToString(CultureInfo.InvariantCulture) + "/replay", null, null, null, MaxReplayBytes, json: false, cancel);

    public Task<ClubAnswer> BoardAsync(Uri server, string level, int laps, string raceClass, string? pilot, int pageSize, CancellationToken cancel)
    {
        // Numbers are written in the invariant culture so that the player's locale cannot change
        // the URL.
        var q = new StringBuilder("api/v1/boards/").Append(Uri.EscapeDataString(level)).Append("?laps=").Append(laps.ToString(CultureInfo.InvariantCulture))
            .Append("&class=").Append(Uri.EscapeDataString(raceClass)).Append("&pageSize=").Append(pageSize.ToString(CultureInfo.InvariantCulture));
        // Without a pilot name the parameter is left out instead of being sent empty.
        if (!string.IsNullOrEmpty(pilot)) q.Append("&pilot=").Append(Uri.EscapeDataString(pilot));
        return SendAsync(HttpMethod.Get, server, q.ToString(), null, null, null, MaxJsonBytes, json: true, cancel);
    }

    public Task<ClubAnswer> TracksAsync(Uri server, int page, int pageSize, CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, server, $"api/v1/tracks?page={page.ToString(CultureInfo.InvariantCulture)}&pageSize={pageSize.ToString(CultureInfo.InvariantCulture)}",
            null, null, null, MaxJsonBytes, json: true, cancel);

    public Task<ClubAnswer> TrackAsync(Uri server, string id, CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, server, "api/v1/tracks/" + Uri.EscapeDataString(id), null, null, null, MaxTrackBytes, json: false, cancel);

    /// <summary>
    /// The common path of all requests. The order of the tests below decides the kind: first no
    /// answer, then a server in trouble, then a refusal, and only then a body worth reading.
    /// </summary>
    private async Task<ClubAnswer> SendAsync(HttpMethod method, Uri server, string path, byte[]? body, string? type, string? token, int max, bool json, CancellationToken cancel)
    {
        HttpAnswer answer;
        try
        {
            answer = await _http.SendAsync(method, new Uri(server, path), body, type, token, max, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            // Status 0 marks that no usable HTTP answer came. A timeout, an oversized answer and a
            // cancel that arrives as TaskCanceledException also end here.
            return new ClubAnswer(ClubAnswerKind.Unreachable, 0, default, Array.Empty<byte>(), "Server unreachable");
        }
        // Tested before the general refusal, or these would count as one: 503 and 429 mean "try
        // later", while 404 is a refusal with its reason.
        if (answer.Status >= 500 || answer.Status == 429)
            return new ClubAnswer(ClubAnswerKind.Unreachable, answer.Status, default, Array.Empty<byte>(),
                answer.Status == 429 ? "Server busy" : "Server unreachable");
        // Redirects land here too, because HttpSender does not follow them: a 302 without a detail
        // reads "the server refused it (302)".
        if (answer.Status >= 300)
            return new ClubAnswer(ClubAnswerKind.Refused, answer.Status, default, Array.Empty<byte>(), ProblemDetail(answer.Body, answer.Status));
        if (!json) return new ClubAnswer(ClubAnswerKind.Ok, answer.Status, default, answer.Body, "");
        try
        {
            using var doc = JsonDocument.Parse(answer.Body, new JsonDocumentOptions { MaxDepth = 16 });
            // The clone outlives the document, which is disposed on return; the bare RootElement
            // would throw when read later.
            return new ClubAnswer(ClubAnswerKind.Ok, answer.Status, doc.RootElement.Clone(), answer.Body, "");
        }
        catch (JsonException)
        {
            // The status kept here is still that of a success, so callers must go by Kind and not
            // by Status.
            return new ClubAnswer(ClubAnswerKind.Refused, answer.Status, default, Array.Empty<byte>(), "the server's answer is not readable");
        }
    }

    /// <summary>The "detail" of a problem body, cut to a line; the status when there is none.</summary>
    private static string ProblemDetail(byte[] body, int status)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            // The kind is checked first because TryGetProperty throws on anything but an object,
            // such as a body that is just a list.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String)
                return Line(d.GetString()!);
        }
        catch (JsonException) { }
        // Reached when the body has no textual detail, is not JSON, or nests deeper than 8 levels.
        return status == 404 ? "not found on the server" : $"the server refused it ({status.ToString(CultureInfo.InvariantCulture)})";
    }

    /// <summary>A text from a server, fit for a label: one line of printable characters, at most 160.</summary>
    public static string Line(string s)
    {
        var b = new StringBuilder();
        foreach (char c in s)
        {
            // Tested before appending, so a text of exactly 160 characters stays whole and only a
            // longer one gets the '…'.
            if (b.Length >= 160) { b.Append('…'); break; }
            // A line break becomes a space, which keeps the label to one line. An emoji made of
            // two surrogates becomes two spaces, so a cut cannot leave half of one.
            b.Append(char.IsControl(c) || char.IsSurrogate(c) ? ' ' : c);
        }
        return b.ToString().Trim();
    }

    // ---- reading answers ---------------------------------------------------------------------

    public static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Line(v.GetString()!) : null;

    /// <summary>
    /// Null also for a number that is no whole 64-bit value, such as 12.5, and for digits sent as a
    /// string.
    /// </summary>
    public static long? Number(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : null;

    /// <summary>
    /// Lazy: the array is walked as the caller iterates, so the element must still be readable
    /// then. A missing or wrong-kind property gives an empty sequence.
    /// </summary>
    public static IEnumerable<JsonElement> Items(JsonElement e, string name, int max)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) yield break;
        int n = 0;
        foreach (var item in v.EnumerateArray())
        {
            // With max 20 the twenty-first item ends the walk, however long the server's list is.
            if (n++ >= max) yield break;
            yield return item;
        }
    }
}
