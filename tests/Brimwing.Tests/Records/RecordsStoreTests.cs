/*
 * Tests the store that keeps race records per level and lap count, with times held as whole
 * physics steps of 0.02 s. Races go in through Submit, which returns the outcome of that race,
 * while Find and All give the records the later assertions read. Tests that need a file use a
 * temporary folder and open a second store on the same path, which stands for a restart of the
 * game. The last two put something unusable at that path, first damaged text and then a folder,
 * and check that it is moved aside with its content intact and that the store goes on from empty.
 */
using Brimwing.Engine;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;

namespace Brimwing.Tests.Records;

public class RecordsStoreTests
{
    /// <summary>
    /// Shared by the tests as the built-in level; its key "field" is what Find is asked for and
    /// what the hand-written JSON names.
    /// </summary>
    private static readonly LevelIdentity Field = LevelIdentity.ForBuiltIn("field", "text");
    /// <summary>
    /// A fixed UTC time, so dates can be compared exactly and later races told apart by adding
    /// minutes.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Races_set_bests_only_when_faster_by_a_step_and_the_ten_best_totals_stay_in_order()
    {
        // The null path gives this store no file, so the test is about ranking alone.
        var store = new RecordsStore(null, new Log(null, echoToStderr: false));
        var first = store.Submit(Field, 3, 3000, new[] { 1100, 950, 950 }, Day);
        // The outcome holds the best total after the race, whether total and lap were new bests,
        // and the place among the kept totals, counted from 1.
        Assert.Equal(new RaceRecordOutcome(3000, true, true, 1), first);
        // Slower total, but a lap faster by one step: only the lap record moves.
        var second = store.Submit(Field, 3, 3001, new[] { 1250, 949, 802 }, Day.AddMinutes(1));
        // The laps add up to 3001, one step behind 3000, so the total takes place 2 while the best
        // total in the outcome stays 3000.
        Assert.Equal(new RaceRecordOutcome(3000, false, true, 2), second);
        // An equal total is no new best, and goes behind the earlier one.
        var third = store.Submit(Field, 3, 3000, new[] { 1000, 1000, 1000 }, Day.AddMinutes(2));
        // Place 2 again: the tie goes behind the first 3000 but ahead of 3001, which moves down to
        // third.
        Assert.Equal(new RaceRecordOutcome(3000, false, false, 2), third);
        // This record is fetched once and read again after later submits, so the test relies on
        // Find handing out the live record and not a snapshot.
        var r = store.Find("field", 3)!;
        Assert.Equal(new TimedEntry(3000, Day), r.BestTotal);
        // The least lap of the race counts, 802, and not 949, the first one to beat the old 950.
        Assert.Equal(new TimedEntry(802, Day.AddMinutes(1)), r.BestLap);
        // 802 steps of 0.02 s are 16.04 s.
        Assert.Equal(16.04f, r.BestLap!.Value.Seconds);
        // The dates show the order that the two equal step counts cannot: first race, third race,
        // then the slower second one.
        Assert.Equal(new[] { Day, Day.AddMinutes(2), Day.AddMinutes(1) }, r.Totals.Select(t => t.Date));
        // One step faster is a new best.
        Assert.True(store.Submit(Field, 3, 2999, new[] { 1000 }, Day.AddMinutes(3)).NewBestTotal);

        // Other lap counts keep records of their own.
        Assert.True(store.Submit(Field, 1, 975, new[] { 975 }, Day).NewBestTotal);
        // A lap count without races gives null, even though the level has records for 1 and 3
        // laps.
        Assert.Null(store.Find("field", 5));

        // Only ten totals are kept; one slower than all ten is not placed.
        for (int i = 0; i < 7; i++) store.Submit(Field, 3, 2500 + i, new[] { 850 }, Day);
        // Four totals stood before the loop (2999, 3000, 3000, 3001) and seven were added, so the
        // eleventh, 3001, has dropped out.
        Assert.Equal(10, r.Totals.Count);
        // Place 0 means the total did not make the list.
        Assert.Equal(0, store.Submit(Field, 3, 4950, new[] { 1500 }, Day).Place);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => 2500 + i).Concat(new[] { 2999, 3000, 3000 }), r.Totals.Select(t => t.Steps));
    }

    [Fact]
    public void Records_survive_a_restart_exactly()
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        var log = new Log(null, echoToStderr: false);
        var player = LevelIdentity.ForPlayerLevel("my level", "mine.txt");
        var store = new RecordsStore(path, log);
        store.Submit(Field, 1, 1173, new[] { 1173 }, Day);
        store.Submit(player, 3, 3551, new[] { 1205, 1175, 1171 }, Day);

        // Nothing is saved or closed explicitly before this second store opens, so each Submit
        // must have put its record on disk by the time it returns.
        var again = new RecordsStore(path, log);
        Assert.Equal(2, again.All.Count);
        var r = again.Find(player.Key, 3)!;
        Assert.Equal("mine.txt", r.DisplayName);
        // The last lap is the fastest of 1205, 1175 and 1171, so the least lap has to survive and
        // not merely the first.
        Assert.Equal(1171, r.BestLap!.Value.Steps);
        Assert.Equal(23.46f, again.Find("field", 1)!.BestTotal!.Value.Seconds);
        // Serializing the store in memory gives the very bytes on disk, so nothing is lost or
        // reordered in between.
        Assert.Equal(RecordsStore.Serialize(store.All), File.ReadAllBytes(path));
        Assert.Contains("\"steps\": 1173,", File.ReadAllText(path));
    }

    [Fact]
    public void A_version_1_file_of_seconds_reads_each_time_to_its_nearest_step()
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        // 8.759766: a float clock's time of a race of 438 steps flown late in a session.
        File.WriteAllText(path, "{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"Field\", \"laps\": 1, " +
            "\"bestTotal\": {\"seconds\": 8.759766, \"date\": \"2026-12-24T20:00:00Z\"}, \"bestLap\": {\"seconds\": 8.76, \"date\": \"2026-12-24T20:00:00Z\"}, " +
            "\"totals\": [{\"seconds\": 8.759766, \"date\": \"2026-12-24T20:00:00Z\"}]}]}");
        var store = new RecordsStore(path, new Log(null, echoToStderr: false));
        var r = store.Find("field", 1)!;
        // 8.759766 / 0.02 is 437.99, which rounds to 438; cutting off the fraction would give 437
        // and make the old best one step too fast.
        Assert.Equal((438, 438, 438), (r.BestTotal!.Value.Steps, r.BestLap!.Value.Steps, r.Totals[0].Steps));
        // The same flight flown again is no new best; one step faster is.
        Assert.False(store.Submit(Field, 1, 438, new[] { 438 }, Day).NewBestTotal);
        Assert.True(store.Submit(Field, 1, 437, new[] { 437 }, Day).NewBestTotal);
        Assert.Contains("\"version\": 2", File.ReadAllText(path));
    }

    /// <summary>
    /// Each case pairs a file's content with a fragment its error message must hold. One bad record
    /// rejects the whole file: in the "twice" case the first record is sound, yet the store starts
    /// empty. Values are not converted either, so laps as the text "3" and 1.5 steps are both
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("{\"version\": 3, \"records\": []}", "version")]
    [InlineData("{\"version\": 1}", "records")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"../../etc\", \"name\": \"x\", \"laps\": 1}]}", "\"level\"")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"Field\", \"laps\": 0}]}", "\"laps\"")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"Field\", \"laps\": \"3\"}]}", "\"laps\"")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"\\ud800\", \"laps\": 1}]}", "can't be read")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"Field\", \"laps\": 1, \"bestTotal\": {\"seconds\": -3, \"date\": \"2026-01-01T00:00:00Z\"}}]}", "seconds")]
    [InlineData("{\"version\": 2, \"records\": [{\"level\": \"field\", \"name\": \"Field\", \"laps\": 1, \"bestTotal\": {\"steps\": 1.5, \"date\": \"2026-01-01T00:00:00Z\"}}]}", "steps")]
    [InlineData("{\"version\": 2, \"records\": [{\"level\": \"field\", \"name\": \"Field\", \"laps\": 1, \"bestTotal\": {\"seconds\": 3, \"date\": \"2026-01-01T00:00:00Z\"}}]}", "steps")]
    [InlineData("{\"version\": 1, \"records\": [{\"level\": \"field\", \"name\": \"F\", \"laps\": 1}, {\"level\": \"field\", \"name\": \"F\", \"laps\": 1}]}", "twice")]
    public void A_damaged_file_is_reported_set_aside_and_never_overwritten(string content, string reason)
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        File.WriteAllText(path, content);
        var log = new Log(null, echoToStderr: false);
        var store = new RecordsStore(path, log);

        Assert.Empty(store.All);
        // One problem gives exactly one error line, whichever check finds it.
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(reason, error.Message);
        Assert.Contains("starts with no records", error.Message);
        // Single also proves that the file was set aside once and not copied several times.
        string aside = Assert.Single(folder.Files(RecordsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
        // The next race writes a new file; the damaged one stays aside as it was.
        Assert.True(store.Submit(Field, 1, 1000, new[] { 1000 }, Day).NewBestTotal);
        // A fresh store reads the one new record, so the path is usable again after the damaged
        // file was moved.
        Assert.Single(new RecordsStore(path, log).All);
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
    }

    [Fact]
    public void A_folder_where_the_records_file_belongs_is_set_aside_and_the_records_are_kept()
    {
        using var folder = new TempFolder();
        string path = folder.File(RecordsStore.FileName);
        // Reading and writing a file both fail on a path taken by a folder, so it has to be moved
        // before a record can be saved.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        var log = new Log(null, echoToStderr: false);
        var store = new RecordsStore(path, log);

        Assert.Contains("folder", Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message);
        string aside = Assert.Single(Directory.GetDirectories(folder.Path, RecordsStore.FileName + ".corrupt-*"));
        // The folder is moved with its content, not emptied or deleted.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.True(store.Submit(Field, 1, 1000, new[] { 1000 }, Day).NewBestTotal);
        Assert.Single(new RecordsStore(path, log).All);
    }
}
