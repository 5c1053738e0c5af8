/*
 * Exercises RecordsStore in memory and on disk: what Submit answers and keeps, what a second store
 * on the same path reads back, and how a store starts when its path holds something it can't read.
 * Records are looked up by level key and lap count together. The disk tests open further stores on
 * the same path without closing the first, so they rely on Submit having written the file before
 * it returns.
 */
using Brimwing.Engine;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;

namespace Brimwing.Tests.Records;

public class RecordsStoreTests
{
    private static readonly LevelIdentity Field = LevelIdentity.ForBuiltIn("field", "text");
    /// <summary>
    /// A fixed UTC time; offsets from it tell races with equal totals apart.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Races_set_bests_only_when_faster_and_the_ten_best_totals_stay_in_order()
    {
        var store = new RecordsStore(null, new Log(null, echoToStderr: false));
        var first = store.Submit(Field, 3, 60f, new[] { 22f, 19f, 19f }, Day);
        // The outcome holds, in this order, the best total after the race, whether this total is a
        // new best, whether its fastest lap (19 here) is one, and the place among the kept totals,
        // counted from 1, with 0 for not placed.
        Assert.Equal(new RaceRecordOutcome(60f, true, true, 1), first);
        // Slower total, but a faster lap: only the lap record moves.
        var second = store.Submit(Field, 3, 61f, new[] { 25f, 18f, 18f }, Day.AddMinutes(1));
        Assert.Equal(new RaceRecordOutcome(60f, false, true, 2), second);
        // An equal total is no new best, and goes behind the earlier one.
        var third = store.Submit(Field, 3, 60f, new[] { 20f, 20f, 20f }, Day.AddMinutes(2));
        Assert.Equal(new RaceRecordOutcome(60f, false, false, 2), third);
        // r is fetched once and read again after later races, so the test also needs the store to
        // go on updating the record it handed out.
        var r = store.Find("field", 3)!;
        Assert.Equal(new TimedEntry(60f, Day), r.BestTotal);
        Assert.Equal(new TimedEntry(18f, Day.AddMinutes(1)), r.BestLap);
        Assert.Equal(new[] { Day, Day.AddMinutes(2), Day.AddMinutes(1) }, r.Totals.Select(t => t.Date));

        // Other lap counts keep records of their own.
        Assert.True(store.Submit(Field, 1, 19.5f, new[] { 19.5f }, Day).NewBestTotal);
        Assert.Null(store.Find("field", 5));

        // Only ten totals are kept; one slower than all ten is not placed.
        for (int i = 0; i < 8; i++) store.Submit(Field, 3, 50f + i, new[] { 17f }, Day);
        // Totals of 50 to 57 join 60, 60 and 61, which makes eleven, so the 61 drops out.
        Assert.Equal(10, r.Totals.Count);
        Assert.Equal(0, store.Submit(Field, 3, 99f, new[] { 30f }, Day).Place);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => 50f + i).Concat(new[] { 60f, 60f }), r.Totals.Select(t => t.Seconds));
    }

    [Fact]
    public void Records_survive_a_restart_exactly()
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        var log = new Log(null, echoToStderr: false);
        var player = LevelIdentity.ForPlayerLevel("my level", "mine.txt");
        var store = new RecordsStore(path, log);
        store.Submit(Field, 1, 23.459999f, new[] { 23.459999f }, Day);
        store.Submit(player, 3, 71.02f, new[] { 24.1f, 23.5f, 23.42f }, Day);

        var again = new RecordsStore(path, log);
        Assert.Equal(2, again.All.Count);
        var r = again.Find(player.Key, 3)!;
        Assert.Equal("mine.txt", r.DisplayName);
        Assert.Equal(23.42f, r.BestLap!.Value.Seconds);
        Assert.Equal(23.459999f, again.Find("field", 1)!.BestTotal!.Value.Seconds); // the very same float
        // The file must be byte for byte what Serialize gives for the first store's records, so
        // the last Submit left nothing unwritten.
        Assert.Equal(RecordsStore.Serialize(store.All), File.ReadAllBytes(path));
    }

    /// <summary>
    /// The rows go from text that is no JSON, through the version and a missing list, to single
    /// fields of a record; in the last row two records share level and lap count. Each reason is a
    /// fragment the logged error must contain.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("{\"version\": 2, \"records\": []}", "version")]
    [InlineData("{\"version\": 1}", "records")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"../../etc\", \"name\": \"x\", \"laps\": 1}]}", "\"level\"")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"Field\", \"laps\": 0}]}", "\"laps\"")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"Field\", \"laps\": \"3\"}]}", "\"laps\"")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"\\ud800\", \"laps\": 1}]}", "can't be read")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"Field\", \"laps\": 1, \"bestTotal\": {\"seconds\": -3, \"date\": \"2026-01-01T00:00:00Z\"}}]}", "seconds")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"F\", \"laps\": 1}, {\"level\": \"field\", \"name\": \"F\", \"laps\": 1}]}", "twice")]
    public void A_damaged_file_is_reported_set_aside_and_never_overwritten(string content, string reason)
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        File.WriteAllText(path, content);
        var log = new Log(null, echoToStderr: false);
        var store = new RecordsStore(path, log);

        Assert.Empty(store.All);
        // Single demands exactly one error line, so reporting the same damage twice would fail
        // too.
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(reason, error.Message);
        Assert.Contains("starts with no records", error.Message);
        string aside = Assert.Single(folder.Files(RecordsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
        // The next race writes a new file; the damaged one stays aside as it was.
        Assert.True(store.Submit(Field, 1, 20f, new[] { 20f }, Day).NewBestTotal);
        // A new store reads the one race back, so the path was free for writing once the damaged
        // file had been moved.
        Assert.Single(new RecordsStore(path, log).All);
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
    }

    [Fact]
    public void A_folder_where_the_records_file_belongs_is_set_aside_and_the_records_are_kept()
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        // A directory under the file's own name can be neither read nor overwritten as a file, so
        // the store has to move it whole; inside.txt shows that its contents went along.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        var log = new Log(null, echoToStderr: false);
        var store = new RecordsStore(path, log);

        Assert.Contains("folder", Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message);
        string aside = Assert.Single(Directory.GetDirectories(folder.Path, RecordsStore.FileName + ".corrupt-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.True(store.Submit(Field, 1, 20f, new[] { 20f }, Day).NewBestTotal);
        Assert.Single(new RecordsStore(path, log).All);
    }
}
