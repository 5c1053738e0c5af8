/*
 * Loads the Records screen over records submitted in code, then reads its captions, colours and
 * visible objects. Screen fills the RecordsService first and loads the scene after, so the screen
 * starts with the data in place. The tests then pick rows by click or key and compare the script's
 * state with what is shown. Times are submitted in steps, 50 to the second, while selection and
 * page numbers count from 0 and the object names from 1.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Ghost;
using Brimwing.Game.Menu;
using Brimwing.Game.Records;
using Brimwing.Tests.Menu;

namespace Brimwing.Tests.Records;

/// <summary>The Records screen over records kept in memory: the list, and the picked record's ten best and gate splits.</summary>
public sealed class RecordsScreenTests
{
    private static readonly DateTime Day = new(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);

    private static HeadlessHost Screen(Action<RecordsService> fill)
    {
        var h = ScreenHost.Create();
        fill(RecordsService.Of(h.Runtime));
        h.Load(SceneTable.RecordsName);
        h.RunFrame();
        return h;
    }

    /// <summary>
    /// The two frames after each tap keep the presses apart, since a key held from one frame to the
    /// next counts as one press.
    /// </summary>
    private static void Tap(HeadlessHost h, Key key, int times)
    {
        for (int i = 0; i < times; i++)
        {
            h.KeyTap(key);
            h.RunFrames(2);
        }
    }

    /// <summary>
    /// A missing object and one hidden by itself or by a parent both give false. Where the test
    /// means that an object does not exist, it asserts null instead.
    /// </summary>
    private static bool Shown(HeadlessHost h, string name) => h.Scene.FindIncludingInactive(name)?.ActiveInHierarchy == true;

    [Fact]
    public void The_picked_record_shows_its_ten_best_totals_in_order_and_the_best_laps_splits()
    {
        var field = LevelIdentity.ForBuiltIn("field", BuiltInLevelText("field"));
        var desert = LevelIdentity.ForBuiltIn("desert", BuiltInLevelText("desert"));
        // The field totals run from 3000 steps (60 s) down to 2450 (49 s), so the ten best are 49
        // to 58 s. The desert laps add up to 4750 steps, shown as 1:35.00.
        var h = Screen(s =>
        {
            // Twelve races on the field, slowest first, so every new one goes in at the top.
            for (int i = 0; i < 12; i++) s.Records.Submit(field, 1, (60 - i) * 50, new[] { (60 - i) * 50 }, Day.AddMinutes(i));
            s.Records.Submit(desert, 3, 95 * 50, new[] { 1500, 1550, 1700 }, Day);
            s.Ghosts.Put(new BestLap
            {
                LevelKey = field.Key, DisplayName = "field", Date = Day, LapTime = 49, SampleSeconds = 0.02f,
                Splits = new[] { 10.5f, 22.25f, 49f }, Samples = Array.Empty<GhostSample>(),
            });
        });

        Assert.Equal(0, h.Script<RecordsScreen>().Selected);
        Assert.StartsWith("Field", h.Caption("records_row_1"));
        Assert.StartsWith("Desert", h.Caption("records_row_2"));
        Assert.False(Shown(h, "records_row_3"));
        Assert.Equal(RecordsScreen.SelectedRowColour, h.Scene.Find("records_row_1")!.GetComponent<Image>()!.Color);

        // The ten best of the twelve, fastest first, with their dates; the two slowest are gone.
        for (int i = 1; i <= 10; i++)
            Assert.StartsWith($"{i,2}.  0:{49 + i - 1:00}.00   ", h.TextOf("records_total_" + i));
        Assert.Null(h.Scene.FindIncludingInactive("records_total_11"));
        // The first check ties the text to SplitLine, the next pins the actual format. Gate 2 is
        // the second split, 22.25 s; the ghost has three splits, so a fourth line must stay
        // hidden.
        Assert.Equal(RecordsScreen.SplitLine(2, 22.25f), h.TextOf("records_split_2"));
        Assert.Equal("Gate  2  0:22.25", h.TextOf("records_split_2"));
        Assert.True(Shown(h, "records_split_3"));
        Assert.False(Shown(h, "records_split_4"));

        // Picking the desert's row: its one total, and no splits kept for it.
        Assert.True(h.Click("records_row_2"));
        Assert.Equal(1, h.Script<RecordsScreen>().Selected);
        Assert.Equal(RecordsScreen.SelectedRowColour, h.Scene.Find("records_row_2")!.GetComponent<Image>()!.Color);
        Assert.Equal(RecordsScreen.RowColour, h.Scene.Find("records_row_1")!.GetComponent<Image>()!.Color);
        Assert.Contains("3 laps", h.TextOf("records_totals_title"));
        Assert.StartsWith(" 1.  1:35.00", h.TextOf("records_total_1"));
        Assert.False(Shown(h, "records_total_2"));
        // The one ghost stored is the field's, so the desert has totals but no splits.
        Assert.Equal(RecordsScreen.NoSplitsText, h.TextOf("records_splits_title"));
        Assert.False(Shown(h, "records_split_1"));

        // Up goes back to the field; Up again stays there.
        Tap(h, Key.Up, 2);
        // The first Up moves from 1 to 0 and the second must stop there, neither wrapping to the
        // last row nor clearing the selection.
        Assert.Equal(0, h.Script<RecordsScreen>().Selected);
    }

    [Fact]
    public void Down_turns_to_the_page_of_the_row_it_picks_and_no_records_hide_the_detail()
    {
        var h = Screen(s =>
        {
            // Each level has its own text and file name, so seven separate records arise, with
            // times that rise with the number.
            for (int i = 0; i < 7; i++) s.Records.Submit(LevelIdentity.ForPlayerLevel("level " + i, $"track{i}.txt"), 1, (20 + i) * 50, new[] { (20 + i) * 50 }, Day);
        });
        var screen = h.Script<RecordsScreen>();
        Tap(h, Key.Down, RecordsScreen.RowsPerPage);
        // Going down one full page from row 0 selects the first row of page 1. That row shows
        // track5.txt, so track0 to track4 filled the page before.
        Assert.Equal((RecordsScreen.RowsPerPage, 1), (screen.Selected, screen.PageIndex));
        Assert.StartsWith("track5.txt", h.Caption("records_row_1"));
        Assert.Equal(RecordsScreen.SelectedRowColour, h.Scene.Find("records_row_1")!.GetComponent<Image>()!.Color);

        var empty = Screen(_ => { });
        // With no records the selection is -1 rather than 0, and the empty notice takes the place
        // of the detail.
        Assert.Equal(-1, empty.Script<RecordsScreen>().Selected);
        Assert.False(Shown(empty, RecordsScreen.DetailName));
        Assert.True(Shown(empty, RecordsScreen.EmptyName));
    }

    private static string BuiltInLevelText(string name) => Brimwing.Game.Content.Levels.BuiltInLevels.GetText(name)!;
}
