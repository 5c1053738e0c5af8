using System.Text;
using Brimwing.Engine;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;

namespace Brimwing.Tests.Lessons;

/// <summary>The lessons' bests in records.json, beside the races' records: kept, compared, written back and checked on reading.</summary>
public class LessonRecordsTests
{
    private static readonly DateTime Day = new(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);
    private static readonly Log Quiet = new(null, echoToStderr: false);

    /// <summary>A file as the game wrote it before there were lessons: one race record.</summary>
    private const string RacesOnly = """
        {
          "version": 2,
          "records": [
            {
              "level": "field",
              "name": "Field",
              "laps": 1,
              "bestTotal": {
                "steps": 1025,
                "seconds": 20.5,
                "date": "2026-12-24T20:15:30Z"
              },
              "bestLap": {
                "steps": 1025,
                "seconds": 20.5,
                "date": "2026-12-24T20:15:30Z"
              },
              "totals": [
                {
                  "steps": 1025,
                  "seconds": 20.5,
                  "date": "2026-12-24T20:15:30Z"
                }
              ]
            }
          ]
        }

        """;

    [Fact]
    public void More_stars_beat_fewer_and_at_equal_stars_the_faster_pass_wins()
    {
        var store = new RecordsStore(null, Quiet);
        (int Stars, float Seconds, bool NewBest, int BestStars, float BestSeconds)[] passes =
        {
            (1, 30f, true, 1, 30f),   // the first pass is always a best
            (2, 40f, true, 2, 40f),   // more stars, though slower
            (2, 41f, false, 2, 40f),  // same stars, slower
            (1, 10f, false, 2, 40f),  // faster, fewer stars
            (2, 35f, true, 2, 35f),   // same stars, faster
            (3, 50f, true, 3, 50f),
        };
        for (int i = 0; i < passes.Length; i++)
        {
            var p = passes[i];
            var outcome = store.SubmitLesson("hover", p.Stars, p.Seconds, Day.AddMinutes(i));
            Assert.Equal(new LessonOutcome(p.BestStars, p.BestSeconds, p.NewBest, i + 1), outcome);
        }
        Assert.Equal(Day.AddMinutes(5), store.FindLesson("hover")!.Date);
        Assert.Null(store.FindLesson("gates"));
        Assert.Throws<ArgumentException>(() => store.SubmitLesson("../gates", 3, 1, Day));
    }

    [Fact]
    public void An_older_file_reads_keeps_its_bytes_until_a_lesson_is_passed_and_then_keeps_both_exactly()
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        File.WriteAllText(path, RacesOnly);

        var store = new RecordsStore(path, Quiet);
        Assert.Single(store.All);
        Assert.Empty(store.Lessons);
        // Without lessons the file is written as before.
        Assert.Equal(Encoding.UTF8.GetBytes(RacesOnly), RecordsStore.Serialize(store.All, store.Lessons));

        store.SubmitLesson("landing", 2, 14.379999f, Day);
        store.SubmitLesson("hover", 3, 11.2f, Day);
        var again = new RecordsStore(path, Quiet);
        Assert.Equal(20.5f, again.Find("field", 1)!.BestTotal!.Value.Seconds);
        Assert.Equal(new[] { "landing", "hover" }, again.Lessons.Select(l => l.Lesson));
        var landing = again.FindLesson("landing")!;
        Assert.Equal((2, 14.379999f, Day, 1), (landing.Stars, landing.Seconds, landing.Date, landing.Passes));
        Assert.Equal(File.ReadAllBytes(path), RecordsStore.Serialize(again.All, again.Lessons));
        Assert.Contains("\"lessons\": [", File.ReadAllText(path), StringComparison.Ordinal);
    }

    private const string Entry = """{"lesson": "hover", "stars": 3, "seconds": 12.5, "date": "2027-01-03T12:00:00Z", "passes": 2}""";

    [Theory]
    [InlineData("\"lessons\": {}", "\"lessons\" is not a list")]
    [InlineData("\"lessons\": [7]", "lessons[0]: not an object")]
    [InlineData("\"lessons\": [{\"lesson\": \"../hover\", \"stars\": 3, \"seconds\": 1, \"date\": \"2027-01-03T12:00:00Z\", \"passes\": 1}]", "\"lesson\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"\", \"stars\": 3, \"seconds\": 1, \"date\": \"2027-01-03T12:00:00Z\", \"passes\": 1}]", "\"lesson\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 4, \"seconds\": 1, \"date\": \"2027-01-03T12:00:00Z\", \"passes\": 1}]", "\"stars\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 0, \"seconds\": 1, \"date\": \"2027-01-03T12:00:00Z\", \"passes\": 1}]", "\"stars\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": \"3\", \"seconds\": 1, \"date\": \"2027-01-03T12:00:00Z\", \"passes\": 1}]", "\"stars\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 3, \"seconds\": -1, \"date\": \"2027-01-03T12:00:00Z\", \"passes\": 1}]", "\"seconds\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 3, \"seconds\": 1, \"date\": \"soon\", \"passes\": 1}]", "\"date\"")]
    [InlineData("\"lessons\": [{\"lesson\": \"hover\", \"stars\": 3, \"seconds\": 1, \"date\": \"2027-01-03T12:00:00Z\", \"passes\": 0}]", "\"passes\"")]
    [InlineData("\"lessons\": [" + Entry + ", " + Entry + "]", "there twice")]
    public void A_damaged_lessons_list_sets_the_whole_file_aside(string lessons, string reason)
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        string content = "{\"version\": 1, \"records\": [], " + lessons + "}";
        File.WriteAllText(path, content);
        var log = new Log(null, echoToStderr: false);

        var store = new RecordsStore(path, log);

        Assert.Empty(store.Lessons);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        string aside = Assert.Single(folder.Files(RecordsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
        // The next pass writes a fresh file and leaves the damaged one be.
        store.SubmitLesson("hover", 1, 30, Day);
        Assert.Single(new RecordsStore(path, log).Lessons);
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
    }

    [Fact]
    public void A_lesson_of_a_newer_game_is_kept_as_it_is()
    {
        var into = new List<LevelRecord>();
        var lessons = new List<LessonBest>();
        var bytes = Encoding.UTF8.GetBytes("{\"version\": 1, \"records\": [], \"lessons\": [" + Entry.Replace("hover", "loop-the-loop_2", StringComparison.Ordinal) + "]}");
        Assert.True(RecordsStore.TryParse(bytes, into, lessons, out string error), error);
        Assert.Equal("loop-the-loop_2", Assert.Single(lessons).Lesson);
    }
}
