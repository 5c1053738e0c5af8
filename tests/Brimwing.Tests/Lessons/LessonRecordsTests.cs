/*
 * Submits lesson passes to a RecordsStore and checks the returned outcome, the best it holds and
 * the text of records.json. A best is stored in whole steps, from which its seconds follow at 0.02
 * s a step. Tests that need a file put one in a temporary folder, open a store on it, submit
 * passes, and then open a second store on the same path to see what was really saved. The parsing
 * cases feed hand-written JSON through the constructor, or straight through TryParse, and look at
 * the reason given.
 */
using System.Text;
using Brimwing.Engine;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;

namespace Brimwing.Tests.Lessons;

/// <summary>The lessons' bests in records.json, beside the races' records: kept, compared, written back and checked on reading.</summary>
public class LessonRecordsTests
{
    /// <summary>
    /// Fixed and in UTC, so that a date read back from the file can be compared exactly and does
    /// not depend on the machine's clock or time zone.
    /// </summary>
    private static readonly DateTime Day = new(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);
    private static readonly Log Quiet = new(null, echoToStderr: false);

    /// <summary>A file as the game wrote it before there were lessons (version 1, times in seconds): one race record.</summary>
    private const string RacesOnly = """
        {"version": 1, "records": [{"level": "field", "name": "Field", "laps": 1,
          "bestTotal": {"seconds": 20.5, "date": "2026-12-24T20:15:30Z"}, "bestLap": {"seconds": 20.5, "date": "2026-12-24T20:15:30Z"},
          "totals": [{"seconds": 20.5, "date": "2026-12-24T20:15:30Z"}]}]}
        """;

    /// <summary>
    /// Each row is one pass, followed by the outcome expected after it. The rows build on each
    /// other through the one store, so their order matters: (1, 500) is no best only because two
    /// stars were already reached.
    /// </summary>
    [Fact]
    public void More_stars_beat_fewer_and_at_equal_stars_the_faster_pass_wins()
    {
        // The store has no path, so this test is about what it holds in memory alone.
        var store = new RecordsStore(null, Quiet);
        (int Stars, int Steps, bool NewBest, int BestStars, int BestSteps)[] passes =
        {
            (1, 1500, true, 1, 1500),   // the first pass is always a best
            (2, 2000, true, 2, 2000),   // more stars, though slower
            (2, 2001, false, 2, 2000),  // same stars, slower
            (1, 500, false, 2, 2000),   // faster, fewer stars
            (2, 1999, true, 2, 1999),   // same stars, faster
            (3, 2500, true, 3, 2500),
        };
        for (int i = 0; i < passes.Length; i++)
        {
            var p = passes[i];
            var outcome = store.SubmitLesson("hover", p.Stars, p.Steps, Day.AddMinutes(i));
            // The last figure is the number of passes so far. It grows with every pass, also with
            // one that is no best: the third pass, at 2001 steps, still gives 3.
            Assert.Equal(new LessonOutcome(p.BestStars, p.BestSteps, p.NewBest, i + 1), outcome);
        }
        // The best is now the last row's 2500 steps, and 2500 × 0.02 s = 50 s.
        Assert.Equal(50f, store.FindLesson("hover")!.Seconds);
        // The date belongs to the pass that made the best, here the sixth, submitted at minute 5.
        Assert.Equal(Day.AddMinutes(5), store.FindLesson("hover")!.Best.Date);
        Assert.Null(store.FindLesson("gates"));
        // An id that looks like a path is refused on submitting, as it also is on reading.
        Assert.Throws<ArgumentException>(() => store.SubmitLesson("../gates", 3, 1, Day));
    }

    [Fact]
    public void An_older_file_reads_is_written_as_races_alone_until_a_lesson_is_passed_and_then_keeps_both_exactly()
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        File.WriteAllText(path, RacesOnly);

        var store = new RecordsStore(path, Quiet);
        Assert.Single(store.All);
        Assert.Empty(store.Lessons);
        // Without lessons the file is written as one of races alone.
        Assert.Equal(RecordsStore.Serialize(store.All), RecordsStore.Serialize(store.All, store.Lessons));
        Assert.DoesNotContain("lessons", Encoding.UTF8.GetString(RecordsStore.Serialize(store.All, store.Lessons)), StringComparison.Ordinal);

        // Each pass is saved within SubmitLesson: the store opened below finds both without any
        // further call.
        store.SubmitLesson("landing", 2, 719, Day);
        store.SubmitLesson("hover", 3, 560, Day);
        var again = new RecordsStore(path, Quiet);
        Assert.Equal(20.5f, again.Find("field", 1)!.BestTotal!.Value.Seconds);
        // The lessons keep the order in which they were first passed, not an alphabetical one.
        Assert.Equal(new[] { "landing", "hover" }, again.Lessons.Select(l => l.Lesson));
        var landing = again.FindLesson("landing")!;
        Assert.Equal((2, new TimedEntry(719, Day), 1), (landing.Stars, landing.Best, landing.Passes));
        // Writing what was read gives the same bytes, so repeated loading and saving does not make
        // the file drift.
        Assert.Equal(File.ReadAllBytes(path), RecordsStore.Serialize(again.All, again.Lessons));
        Assert.Contains("\"lessons\": [", File.ReadAllText(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// A valid best for the rows below, so that each can damage one other thing: 625 steps × 0.02 s
    /// = 12.5 s.
    /// </summary>
    private const string Best = "\"best\": {\"steps\": 625, \"seconds\": 12.5, \"date\": \"2027-01-03T12:00:00Z\"}";
    /// <summary>
    /// A whole valid entry. Given twice it makes the duplicate case, and with another id the
    /// unknown lesson further down.
    /// </summary>
    private const string Entry = "{\"lesson\": \"hover\", \"stars\": 3, " + Best + ", \"passes\": 2}";

    /// <summary>
    /// Each row pairs one damaged list with a part of the message that must name the damage. Stars
    /// are tried just outside 1 to 3, and steps and passes at 0, since both must be at least 1.
    /// </summary>
    [Theory]
    [InlineData("\"lessons\": {}", "\"lessons\" is not a list")]
    [InlineData("\"lessons\": [7]", "lessons[0]: not an object")]
    [InlineData("\"lessons\": [{\"lesson\": \"../hover\", \"stars\": 3, " + Best + ", \"passes\": 1}]", "\"lesson\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"\", \"stars\": 3, " + Best + ", \"passes\": 1}]", "\"lesson\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 4, " + Best + ", \"passes\": 1}]", "\"stars\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 0, " + Best + ", \"passes\": 1}]", "\"stars\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": \"3\", " + Best + ", \"passes\": 1}]", "\"stars\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 3, \"passes\": 1}]", "\"best\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 3, \"best\": {\"steps\": 0, \"date\": \"2027-01-03T12:00:00Z\"}, \"passes\": 1}]", "\"best\": \"steps\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 3, \"best\": {\"steps\": 5, \"date\": \"soon\"}, \"passes\": 1}]", "\"date\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 3, " + Best + ", \"passes\": 0}]", "\"passes\"")]
    [InlineData("\"lessons\": [" + Entry + ", " + Entry + "]", "there twice")]
    public void A_damaged_lessons_list_sets_the_whole_file_aside(string lessons, string reason)
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        string content = "{\"version\": 2, \"records\": [], " + lessons + "}";
        File.WriteAllText(path, content);
        // A log of its own, so that the single error counted below can only come from this store.
        var log = new Log(null, echoToStderr: false);

        var store = new RecordsStore(path, log);

        // One bad entry costs the whole file, not just that entry, and the constructor reports it
        // in the log instead of throwing.
        Assert.Empty(store.Lessons);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // The damaged file is kept under a new name with its content unchanged, so a player's
        // records can still be recovered by hand.
        string aside = Assert.Single(folder.Files(RecordsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
        // The next pass writes a fresh file and leaves the damaged one be.
        store.SubmitLesson("hover", 1, 1500, Day);
        Assert.Single(new RecordsStore(path, log).Lessons);
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
    }

    [Fact]
    public void A_lesson_of_a_newer_game_is_kept_as_it_is()
    {
        var into = new List<LevelRecord>();
        var lessons = new List<LessonBest>();
        // The id only has to be well formed: letters, hyphens, an underscore and a digit pass,
        // while "../hover" above does not. Dropping an id this game doesn't know would lose that
        // best at the next save.
        var bytes = Encoding.UTF8.GetBytes("{\"version\": 2, \"records\": [], \"lessons\": [" + Entry.Replace("hover", "loop-the-loop_2", StringComparison.Ordinal) + "]}");
        Assert.True(RecordsStore.TryParse(bytes, into, lessons, out string error), error);
        Assert.Equal("loop-the-loop_2", Assert.Single(lessons).Lesson);
    }
}
