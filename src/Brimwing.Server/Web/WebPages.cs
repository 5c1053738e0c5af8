/*
 * Builds the club's pages on the server as HTML strings. Map binds two GET routes; Index and Board
 * read the query, ask ClubStore for rows and fill a StringBuilder, calling Head first and Foot
 * last so that the document opens and closes properly. The class keeps no state between requests.
 * Names and class texts pass through Html and link parts through Url at the point where they are
 * appended, so helpers that return or take ready markup, such as BestText and Pager, must not have
 * it encoded a second time.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Online;
using Brimwing.Game.Screen;
using Brimwing.Server.Api;
using Brimwing.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimwing.Server.Web;

/// <summary>
/// The club's pages for people: the levels and tracks with their best times at /, one board at /boards/{level}.
/// Plain HTML with one small style sheet, laid out for a phone's width; no script, so any browser reads them.
/// </summary>
public static class WebPages
{
    /// <summary>
    /// Serves as the store's row limit, as the step of its offset and as Pager's divisor; the three
    /// must agree, or pages would skip or repeat rows.
    /// </summary>
    private const int PageRows = 50;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", Index);
        // The segment holds either a built-in level's name or a shared track's id; Board finds out
        // which.
        app.MapGet("/boards/{level}", Board);
    }

    /// <summary>
    /// The page number moves only through the shared tracks; the built-in levels are listed in full
    /// whatever the page.
    /// </summary>
    private static IResult Index(HttpContext context, ClubStore store)
    {
        // A page that TryPage refuses becomes the first page, so a mistyped link still shows
        // something.
        if (!ClubApi.TryPage(context.Request.Query, out int page, out _, out _)) page = 1;
        var html = new StringBuilder();
        Head(html, "Brimwing club");
        html.Append("<h1>Brimwing club</h1>\n<p class=\"sub\">Every time here was flown again by the server, step by step, before it went on a board.</p>\n");

        html.Append("<h2>Built-in levels</h2>\n<table>\n<tr><th>Level</th><th>Best</th></tr>\n");
        // Costs one Best query per level, and the track table below adds one for each row, up to
        // 50 a page.
        foreach (string level in BuiltInLevels.Names)
        {
            var best = store.Best(level);
            html.Append("<tr><td><a href=\"/boards/").Append(Url(level)).Append("\">").Append(Html(Display(level))).Append("</a></td><td>")
                .Append(BestText(best)).Append("</td></tr>\n");
        }
        html.Append("</table>\n");

        int total = store.TrackCount();
        // Pages count from 1 and offsets from 0: page 3 skips 100 rows and takes the next 50.
        var tracks = store.Tracks((page - 1) * PageRows, PageRows);
        html.Append("<h2>Shared tracks</h2>\n");
        // Tests the total and not the rows fetched, so a page past the end shows an empty table
        // with its pager instead of claiming that nothing was shared.
        if (total == 0) html.Append("<p>No track has been shared yet: the track editor's Share button sends one.</p>\n");
        else
        {
            html.Append("<table>\n<tr><th>Track</th><th>By</th><th class=\"n\">Gates</th><th>Best</th></tr>\n");
            foreach (var t in tracks)
            {
                html.Append("<tr><td><a href=\"/boards/").Append(Url(t.Id)).Append("\">").Append(Html(t.Name)).Append("</a></td><td>")
                    .Append(Html(t.Author)).Append("</td><td class=\"n\">").Append(t.Gates.ToString(CultureInfo.InvariantCulture)).Append("</td><td>")
                    .Append(BestText(store.Best(t.Id))).Append("</td></tr>\n");
            }
            html.Append("</table>\n");
            Pager(html, "/?", page, total, PageRows);
        }
        Foot(html);
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Both kinds of level share this page. Laps, class and page fall back to defaults when they
    /// are refused; only an unknown level gives a 404.
    /// </summary>
    private static IResult Board(string level, HttpContext context, ClubStore store)
    {
        var q = context.Request.Query;
        TrackRow? track = null;
        // && binds tighter than ||, so the store is asked only for a well-formed name that is not
        // built in. From here on a null track means a built-in level, and the code below relies on
        // that.
        if (!ClubApi.IsLevelName(level) || !BuiltInLevels.Names.Contains(level) && (track = store.Track(level)) == null)
            return NotFound();
        if (!ClubApi.TryInt(q["laps"], 1, 1, 1000, out int laps)) laps = 1;
        // A repeated parameter is joined, so class=a&class=b is looked up as "a,b"; a class that
        // is not known shows the standard board.
        string runClass = q["class"].Count == 0 ? RaceClass.Standard : q["class"].ToString();
        if (!RaceClass.IsKnown(runClass)) runClass = RaceClass.Standard;
        if (!ClubApi.TryPage(q, out int page, out _, out _)) page = 1;

        string title = track?.Name ?? Display(level);
        var html = new StringBuilder();
        Head(html, title + " · Brimwing club");
        html.Append("<p class=\"nav\"><a href=\"/\">‹ All levels and tracks</a></p>\n<h1>").Append(Html(title)).Append("</h1>\n");
        if (track != null)
            html.Append("<p class=\"sub\">By ").Append(Html(track.Author)).Append(" · ").Append(track.Gates.ToString(CultureInfo.InvariantCulture))
                .Append(track.Gates == 1 ? " gate" : " gates").Append(" · <a href=\"/api/v1/tracks/").Append(Url(track.Id)).Append("\">download</a></p>\n");

        // The boards this level has, as links: laps and class.
        var boards = store.BoardsOf(level);
        if (boards.Count > 0)
        {
            html.Append("<p class=\"boards\">");
            foreach (var (l, c, pilots) in boards)
            {
                // The board on show is bold text and the others are links; the opening and closing
                // tags both depend on this flag and must change together.
                bool here = l == laps && c == runClass;
                html.Append(here ? "<b>" : $"<a href=\"/boards/{Url(level)}?laps={l}&amp;class={Url(c)}\">")
                    .Append(l.ToString(CultureInfo.InvariantCulture)).Append(l == 1 ? " lap, " : " laps, ").Append(Html(RaceClass.Describe(c)))
                    .Append(" (").Append(pilots.ToString(CultureInfo.InvariantCulture)).Append(')').Append(here ? "</b>" : "</a>").Append(' ');
            }
            html.Append("</p>\n");
        }

        // Counts the whole board, not the page, because both the empty message and the number of
        // pages need it.
        int total = store.BoardSize(level, laps, runClass);
        html.Append("<h2>").Append(laps.ToString(CultureInfo.InvariantCulture)).Append(laps == 1 ? " lap" : " laps").Append(", ")
            .Append(Html(RaceClass.Describe(runClass))).Append("</h2>\n");
        if (total == 0) html.Append("<p>No verified run yet.</p>\n");
        else
        {
            // The open class shows a dash in place of a rank.
            bool ranked = runClass != RaceClass.Open;
            html.Append("<table>\n<tr><th class=\"n\">#</th><th>Pilot</th><th class=\"n\">Time</th><th>Date</th><th></th></tr>\n");
            // Ranks come from the store and not from the loop, so they carry on over pages and
            // equal times can share one.
            foreach (var e in store.Board(level, laps, runClass, (page - 1) * PageRows, PageRows))
            {
                // The date is stored in Unix milliseconds and shown as the UTC day, the same for
                // readers in different time zones.
                html.Append("<tr><td class=\"n\">").Append(ranked ? e.Rank.ToString(CultureInfo.InvariantCulture) : "–").Append("</td><td>").Append(Html(e.Pilot))
                    .Append("</td><td class=\"n t\">").Append(Time(e.TimeMs)).Append("</td><td>")
                    .Append(DateTimeOffset.FromUnixTimeMilliseconds(e.Date).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
                    .Append("</td><td><a href=\"/api/v1/runs/").Append(e.Run.ToString(CultureInfo.InvariantCulture)).Append("/replay\">replay</a></td></tr>\n");
            }
            html.Append("</table>\n");
            // The prefix ends in an escaped ampersand because Pager appends "page=" straight after
            // it.
            Pager(html, $"/boards/{Url(level)}?laps={laps}&amp;class={Url(runClass)}&amp;", page, total, PageRows);
        }
        Foot(html);
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Sends a readable page and still sets status 404, so programs can tell it from a board.
    /// </summary>
    private static IResult NotFound()
    {
        var html = new StringBuilder();
        Head(html, "Not found · Brimwing club");
        html.Append("<p class=\"nav\"><a href=\"/\">‹ All levels and tracks</a></p>\n<h1>Not found</h1>\n<p>There is no such level or track here.</p>\n");
        Foot(html);
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// Encodes the title itself, so callers pass plain text. It leaves the body element open for
    /// Foot to close.
    /// </summary>
    private static void Head(StringBuilder html, string title)
    {
        html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<title>").Append(Html(title)).Append("</title>\n<style>\n")
            .Append("body{font-family:system-ui,-apple-system,'Segoe UI',Roboto,'DejaVu Sans',sans-serif;margin:0 auto;max-width:46rem;padding:0.8rem;")
            .Append("background:#12161c;color:#e8ecf0;line-height:1.4}\n")
            .Append("h1{font-size:1.5rem;margin:0.4rem 0}h2{font-size:1.1rem;margin:1.4rem 0 0.4rem;color:#f2c14e}\n")
            .Append("a{color:#7cc4ff}.sub,.nav{color:#9aa7b4;font-size:0.9rem;margin:0.2rem 0}\n")
            .Append("table{width:100%;border-collapse:collapse;font-size:0.95rem}th,td{padding:0.45rem 0.35rem;text-align:left;border-bottom:1px solid #2a323c}\n")
            .Append("th{color:#9aa7b4;font-weight:600;font-size:0.8rem;text-transform:uppercase}.n{text-align:right}.t{font-variant-numeric:tabular-nums;white-space:nowrap}\n")
            .Append("tr:nth-child(even) td{background:#171d25}.boards a,.boards b{display:inline-block;margin:0.15rem 0.4rem 0.15rem 0}\n")
            .Append(".pager{margin:0.8rem 0}.pager a{margin-right:1rem}footer{margin-top:2rem;color:#6d7a87;font-size:0.8rem}\n")
            .Append("</style>\n</head>\n<body>\n");
    }

    private static void Foot(StringBuilder html) =>
        html.Append("<footer>FPV Brimwing Tolvane club server · the same boards as JSON under <a href=\"/api/v1/tracks\">/api/v1</a></footer>\n</body>\n</html>\n");

    private static void Pager(StringBuilder html, string prefix, int page, int total, int rows)
    {
        // Division rounded up: 50 rows give 99 / 50 = 1 page, 51 give 100 / 50 = 2, and none give
        // 49 / 50 = 0, which shows no pager.
        int pages = (total + rows - 1) / rows;
        if (pages <= 1) return;
        html.Append("<p class=\"pager\">");
        if (page > 1) html.Append("<a href=\"").Append(prefix).Append("page=").Append(page - 1).Append("\">‹ Previous</a>");
        html.Append("Page ").Append(page).Append(" of ").Append(pages);
        if (page < pages) html.Append(" <a href=\"").Append(prefix).Append("page=").Append(page + 1).Append("\">Next ›</a>");
        html.Append("</p>\n");
    }

    /// <summary>
    /// Returns finished markup with the pilot and class already encoded; a level without a best
    /// time gets a dash.
    /// </summary>
    private static string BestText(TrackBest? best) => best == null ? "–"
        : $"<span class=\"t\">{Time(best.TimeMs)}</span> {Html(best.Pilot)} <span class=\"sub\">({best.Laps} {(best.Laps == 1 ? "lap" : "laps")}, {Html(best.Class)})</span>";

    /// <summary>"0:23.46", as the game shows race times.</summary>
    public static string Time(long ms) => OsdText.RaceTimeText(ms / 1000f);

    /// <summary>
    /// Turns "long_way" into "Long way". The empty check comes first because level[0] would throw.
    /// </summary>
    private static string Display(string level) => level.Length == 0 ? level : char.ToUpperInvariant(level[0]) + level[1..].Replace('_', ' ');

    /// <summary>
    /// Escapes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and quoted attributes.
    /// </summary>
    private static string Html(string s) => HtmlEncoder.Default.Encode(s);

    /// <summary>
    /// Percent-encodes one path segment or query value, never a whole address: a slash becomes %2F.
    /// </summary>
    private static string Url(string s) => UrlEncoder.Default.Encode(s);
}
