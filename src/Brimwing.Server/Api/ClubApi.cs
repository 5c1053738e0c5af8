/*
 * Serves the club's pilots, runs, boards and tracks as JSON over HTTP, with ClubStore holding the
 * state between requests. Map ties the routes to handlers, which check their input, call the store
 * and shape the answer, or return early through Problems. Uploads of runs and tracks authenticate
 * first, then read a bounded body, then parse it, and only then write. An uploaded run is merely
 * queued: its verdict comes later from the verification workers, and clients poll the run to see
 * it. TryInt and TryPage give the listings common rules for numbers and paging.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Online;
using Brimwing.Game.Records;
using Brimwing.Server.Data;
using Brimwing.Server.Verify;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimwing.Server.Api;

/// <summary>The JSON API under /api/v1: pilots, runs, boards and tracks. Reads need no token; every write does.</summary>
public static class ClubApi
{
    /// <summary>
    /// Endpoints refer to the rate limiter by this name, so the host must register a policy under
    /// it.
    /// </summary>
    public const string WritePolicy = "writes";
    public const int DefaultPageSize = 20, MaxPageSize = 100;
    private const int MaxPilotBody = 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1");
        api.MapPost("/pilots", RegisterAsync).RequireRateLimiting(WritePolicy);
        api.MapPost("/runs", UploadRunAsync).RequireRateLimiting(WritePolicy);
        // The long constraint keeps a non-numeric id from matching the route, so the handler does
        // not see one.
        api.MapGet("/runs/{id:long}", GetRun);
        api.MapGet("/runs/{id:long}/replay", GetReplay);
        api.MapGet("/boards/{level}", GetBoard);
        api.MapPost("/tracks", UploadTrackAsync).RequireRateLimiting(WritePolicy);
        api.MapGet("/tracks", ListTracks);
        api.MapGet("/tracks/{id}", GetTrack);
    }

    // ---- pilots ---------------------------------------------------------------------------------

    private static async Task<IResult> RegisterAsync(HttpContext context, ClubStore store)
    {
        byte[]? body = await Bodies.ReadAsync(context, MaxPilotBody).ConfigureAwait(false);
        if (body == null) return Problems.TooLarge(MaxPilotBody);
        string? name;
        try
        {
            using var doc = JsonDocument.Parse(body);
            // TryGetProperty throws on anything but an object, and that exception is not a
            // JsonException, so the kind is checked first.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Problems.BadRequest("The body must be a JSON object: {\"name\": \"...\"}.");
            // A missing name and one that is not a string both become null, leaving the name check
            // below to word the refusal.
            name = doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        }
        catch (JsonException)
        {
            return Problems.BadRequest("The body is not JSON: it must be {\"name\": \"...\"}.");
        }
        if (ClubPilotNames.Problem(name) is { } problem) return Problems.BadRequest(problem);
        // The plain token appears only in this answer; the store receives its hash, so a lost
        // token cannot be read back from the database.
        string token = Tokens.NewToken();
        long? id = store.CreatePilot(name!, Tokens.Hash(token));
        if (id == null) return Problems.Of(StatusCodes.Status409Conflict, $"The pilot name '{name}' is taken.");
        return Results.Json(new { pilot = id.Value, name, token }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>The pilot whose token the request carries, or null.</summary>
    public static Pilot? Authenticate(HttpContext context, ClubStore store)
    {
        // A missing or malformed header and an unknown token all end as null, so callers answer
        // 401 without telling them apart.
        string? token = Tokens.FromHeader(context.Request.Headers.Authorization);
        return token == null ? null : store.PilotByTokenHash(Tokens.Hash(token));
    }

    // ---- runs -----------------------------------------------------------------------------------

    private static async Task<IResult> UploadRunAsync(HttpContext context, ClubStore store, ServerOptions options, VerificationWorkers queue)
    {
        // The token is checked before the body is read, so a request without a valid one does not
        // make the server buffer up to MaxReplayBytes.
        var pilot = Authenticate(context, store);
        if (pilot == null) return Problems.Unauthorized();
        byte[]? body = await Bodies.ReadAsync(context, options.MaxReplayBytes).ConfigureAwait(false);
        if (body == null) return Problems.TooLarge(options.MaxReplayBytes);
        ReplayData data;
        try
        {
            // This only establishes that the file can be parsed. Whether the run counts is decided
            // later, hence the 202 and the pending status below.
            data = ReplayFile.Read(body);
        }
        catch (RecordFormatException e)
        {
            return Problems.BadRequest("The replay cannot be read: " + e.Message + ".");
        }
        // A replay that names no level is filed under the level's SHA-256, the same form as a
        // track's id; that is how a track's runs are found for its best time and its removal.
        string level = data.LevelName.Length != 0 ? data.LevelName : data.LevelSha256;
        // Null means the pilot is at the cap: with a cap of 5, a sixth upload is refused while
        // five are still pending.
        long? id = store.AddRun(pilot.Id, LevelIdentity.Sha256Hex(body), body, level, data.Laps, RaceClass.Of(data), options.PendingPerPilot);
        if (id == null)
            return Problems.Of(StatusCodes.Status429TooManyRequests, $"{pilot.Name} already has {options.PendingPerPilot} runs waiting for their verification; send more when they are done.");
        // Wake comes after AddRun has committed, so a worker that it rouses can already find the
        // row.
        queue.Wake();
        return Results.Json(new { run = id.Value, status = RunStatus.Pending }, statusCode: StatusCodes.Status202Accepted);
    }

    private static IResult GetRun(long id, ClubStore store)
    {
        var run = store.GetRun(id);
        if (run == null) return Problems.NotFound($"There is no run {id}.");
        int? rank = null, of = null;
        // Both numbers stay null until the run is verified with a time in a ranked class. The rank
        // is for this run's own time against the other pilots' bests: if those are 900 and 950
        // steps, a run of 920 is 2 of 3, as the board size includes its pilot.
        if (run.Status == RunStatus.Verified && run.Class != RaceClass.Open && run.TimeSteps is int t)
        {
            rank = store.Rank(run.Level, run.Laps, run.Class, run.PilotId, t);
            of = store.BoardSize(run.Level, run.Laps, run.Class);
        }
        return Results.Json(new
        {
            run = run.Id,
            pilot = run.Pilot,
            status = run.Status,
            reason = run.Reason,
            level = run.Level,
            laps = run.Laps,
            @class = run.Class,
            timeMs = run.TimeMs,
            rank,
            of,
            attempts = run.Attempts,
            uploaded = Iso(run.UploadedAt),
        });
    }

    private static IResult GetReplay(long id, ClubStore store)
    {
        var run = store.GetRun(id);
        byte[]? bytes = run == null ? null : store.GetBlob(run.ReplaySha);
        if (run == null || bytes == null) return Problems.NotFound($"There is no run {id}.");
        return Results.Bytes(bytes, "application/octet-stream", $"run-{id}{ReplayFile.Extension}");
    }

    // ---- boards ---------------------------------------------------------------------------------

    /// <summary>A level as boards name it: a built-in level's name or a track's id (64 lower-case hex digits).</summary>
    public static bool IsLevelName(string level) => BuiltInLevels.Names.Contains(level) || LevelIdentity.IsValidKey(level) && level.Length == 64;

    private static IResult GetBoard(string level, HttpContext context, ClubStore store)
    {
        if (!IsLevelName(level)) return Problems.NotFound("A board is named by a built-in level's name or a track's id.");
        var q = context.Request.Query;
        if (!TryInt(q["laps"], 1, 1, 1000, out int laps)) return Problems.BadRequest("The field 'laps' must be a whole number from 1 to 1000.");
        // Only an absent class means the standard one; 'class=' with no value counts as given and
        // has to pass IsKnown.
        string runClass = q["class"].Count == 0 ? RaceClass.Standard : q["class"].ToString();
        if (!RaceClass.IsKnown(runClass)) return Problems.BadRequest($"The field 'class' must be one of: {string.Join(", ", RaceClass.Ranked)}, {RaceClass.Open}.");
        if (!TryPage(q, out int page, out int size, out var bad)) return bad!;

        // Pages start at 1, so page 3 of size 20 skips 40 entries. The limits in TryPage keep the
        // product at 99,999,900 or less, which fits an int.
        var entries = store.Board(level, laps, runClass, (page - 1) * size, size);
        object? you = null;
        // The pilot's own place is worked out apart from the page, so it shows even when their
        // entry is on another one. It stays null for an unknown pilot or one with no verified run
        // on this board.
        if (q["pilot"].Count > 0 && store.PilotByName(q["pilot"].ToString()) is { } pilot && store.PilotBest(level, laps, runClass, pilot.Id) is { } best)
            you = new { rank = store.Rank(level, laps, runClass, pilot.Id, best.TimeSteps), pilot = pilot.Name, timeMs = best.TimeMs, run = best.Run };
        // Entries of the open class are still listed by time, but with a null rank.
        bool ranked = runClass != RaceClass.Open;
        return Results.Json(new
        {
            level,
            laps,
            @class = runClass,
            total = store.BoardSize(level, laps, runClass),
            page,
            pageSize = size,
            entries = entries.Select(e => new { rank = ranked ? e.Rank : (int?)null, pilot = e.Pilot, timeMs = e.TimeMs, run = e.Run, date = Iso(e.Date) }),
            you,
        });
    }

    // ---- tracks ---------------------------------------------------------------------------------

    private static async Task<IResult> UploadTrackAsync(HttpContext context, ClubStore store, ServerOptions options)
    {
        var pilot = Authenticate(context, store);
        if (pilot == null) return Problems.Unauthorized();
        byte[]? body = await Bodies.ReadAsync(context, options.MaxTrackBytes).ConfigureAwait(false);
        if (body == null) return Problems.TooLarge(options.MaxTrackBytes);
        // The name travels in the query because the body is the track's text itself, whose hash
        // becomes the id.
        string name = TrackNames.Clean(context.Request.Query["name"].ToString());
        if (!TrackCheck.TryRead(body, out int gates, out string? problem)) return Problems.BadRequest(problem!);
        string sha = LevelIdentity.Sha256Hex(body);
        bool added = store.AddTrack(sha, body, name, pilot.Id, gates);
        // The row is read back because a repeated upload of the same bytes keeps the first name
        // and author. Such a repeat answers 200 with those values instead of 201.
        var track = store.Track(sha)!;
        return Results.Json(new { track = sha, name = track.Name, author = track.Author, gates = track.Gates },
            statusCode: added ? StatusCodes.Status201Created : StatusCodes.Status200OK);
    }

    private static IResult ListTracks(HttpContext context, ClubStore store)
    {
        if (!TryPage(context.Request.Query, out int page, out int size, out var bad)) return bad!;
        var tracks = store.Tracks((page - 1) * size, size);
        return Results.Json(new
        {
            total = store.TrackCount(),
            page,
            pageSize = size,
            tracks = tracks.Select(t =>
            {
                // Select is lazy, so this query runs once per listed track while the JSON is being
                // written, up to MaxPageSize times a page.
                var best = store.Best(t.Id);
                return new
                {
                    id = t.Id,
                    name = t.Name,
                    author = t.Author,
                    gates = t.Gates,
                    date = Iso(t.CreatedAt),
                    best = best == null ? null : new { timeMs = best.TimeMs, laps = best.Laps, @class = best.Class, pilot = best.Pilot },
                };
            }),
        });
    }

    private static IResult GetTrack(string id, ClubStore store)
    {
        // The shape of the id is checked before the store is asked, and Cut bounds what the
        // message echoes.
        if (!LevelIdentity.IsValidKey(id) || id.Length != 64 || store.Track(id) == null) return Problems.NotFound($"There is no track '{Cut(id)}'.");
        byte[]? text = store.GetBlob(id);
        return text == null ? Problems.NotFound("The track's text is missing.") : Results.Bytes(text, "text/plain; charset=utf-8");
    }

    // ---- helpers --------------------------------------------------------------------------------

    internal static string Iso(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// An absent value yields the fallback without a range check. Otherwise only plain digits pass:
    /// '-1', '+1', an overflowing number and a repeated field, which joins to '3,4', all fail.
    /// After a failure the result may be 0 or out of range, so use it only on true.
    /// </summary>
    internal static bool TryInt(Microsoft.Extensions.Primitives.StringValues value, int fallback, int min, int max, out int result)
    {
        result = fallback;
        if (value.Count == 0) return true;
        return int.TryParse(value.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out result) && result >= min && result <= max;
    }

    /// <summary>
    /// Reports the first bad field only. The size is set beforehand because a bad page skips the
    /// call that would assign it.
    /// </summary>
    internal static bool TryPage(IQueryCollection q, out int page, out int size, out IResult? problem)
    {
        problem = null;
        size = DefaultPageSize;
        if (!TryInt(q["page"], 1, 1, 1_000_000, out page)) problem = Problems.BadRequest("The field 'page' must be a whole number from 1.");
        else if (!TryInt(q["pageSize"], DefaultPageSize, 1, MaxPageSize, out size)) problem = Problems.BadRequest($"The field 'pageSize' must be a whole number from 1 to {MaxPageSize}.");
        return problem == null;
    }

    private static string Cut(string s)
    {
        var b = new StringBuilder();
        // Seventy characters leave room for a whole 64-digit id, and control characters become '?'
        // so they do not reach the message.
        foreach (char ch in s.Length > 70 ? s[..70] : s) b.Append(char.IsControl(ch) ? '?' : ch);
        return b.ToString();
    }
}
