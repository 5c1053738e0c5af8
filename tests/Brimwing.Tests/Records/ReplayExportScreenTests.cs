/*
 * Drives the Replays screen in a headless game with an exporter that makes no video. Screen puts
 * one sample replay in the data folder and registers the exporter as a service before the scene
 * loads. Clicking the row's export button makes the screen call Start, and the test then moves the
 * returned job on through Report, Complete or Cancel. The panel's title, text and bar are read
 * back after a frame has run.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Menu;
using Brimwing.Game.Records;
using Brimwing.Tests.Menu;
using Brimwing.Tests.Prefs;

namespace Brimwing.Tests.Records;

/// <summary>The Replays screen's "Export video": the panel follows an export from start to its end, as the exporter reports it.</summary>
public sealed class ReplayExportScreenTests
{
    /// <summary>Takes the jobs the screen starts, so the test moves them on.</summary>
    private sealed class FakeExporter : IVideoExporter
    {
        /// <summary>
        /// Null while exports are possible, otherwise the text for the player; settable so a test
        /// can take the exporter away while the screen is open.
        /// </summary>
        public string? Unavailable { get; set; }
        public VideoExportJob? Current { get; private set; }
        public readonly List<(string Replay, string Video)> Started = new();
        public bool Cancelled;

        public VideoExportJob Start(string replayPath, string replayName, string videoPath)
        {
            Started.Add((replayPath, videoPath));
            Current = new VideoExportJob(replayName, videoPath);
            // Ends the job as failed at once, so the test can read the state right after the
            // click.
            Current.Cancel = () =>
            {
                Cancelled = true;
                Current.Fail("Cancelled: no video was made.");
            };
            return Current;
        }
    }

    private static HeadlessHost Screen(TempFolder data, FakeExporter? exporter)
    {
        string replays = Path.Combine(data.Path, ReplayLibrary.FolderName);
        Directory.CreateDirectory(replays);
        // The file's name matters: the exported video takes it over with .mp4 in place of
        // .bwreplay.
        File.WriteAllBytes(Path.Combine(replays, "20261224-201530-123-field-1lap-finished.bwreplay"), ReplayFile.Write(RecordFuzzer.SampleReplay()));
        var h = new HeadlessHost(SceneTable.RegisterAll, log: new Log(null, echoToStderr: false), dataFolder: data.Path);
        // Without an exporter no service is registered, and the screen then hides its export
        // buttons.
        if (exporter != null) h.Runtime.AddService<IVideoExporter>(exporter);
        h.Load(SceneTable.ReplaysName);
        h.RunFrame();
        return h;
    }

    /// <summary>
    /// False both for an object that does not exist and for one that is inactive, itself or through
    /// a parent.
    /// </summary>
    private static bool Shown(HeadlessHost h, string name) => h.Scene.FindIncludingInactive(name)?.ActiveInHierarchy == true;

    [Fact]
    public void A_row_exports_its_replay_into_the_videos_folder_with_a_bar_then_says_where_the_video_is()
    {
        using var data = new TempFolder();
        var exporter = new FakeExporter();
        var h = Screen(data, exporter);
        Assert.True(Shown(h, "replays_export_1"));
        Assert.Equal(ReplaysScreen.ExportCaption, h.Caption("replays_export_1"));
        Assert.False(Shown(h, ReplaysScreen.ExportPanelName));

        Assert.True(h.Click("replays_export_1"));
        var (replay, video) = Assert.Single(exporter.Started);
        Assert.Equal(Path.Combine(data.Path, "videos", "20261224-201530-123-field-1lap-finished.mp4"), video);
        // The fake creates no folder, so the screen must have made it before or while starting the
        // job.
        Assert.True(Directory.Exists(Path.Combine(data.Path, "videos")));
        Assert.EndsWith(".bwreplay", replay);
        Assert.True(Shown(h, ReplaysScreen.ExportPanelName));
        Assert.Equal("EXPORTING VIDEO", h.TextOf(ReplaysScreen.ExportTitleName));

        var bar = h.Scene.Find(ReplaysScreen.ExportBarName)!.GetComponent<RectTransform>()!;
        exporter.Current!.Report(150, 600);
        // The panel takes up the job's progress in a frame, so the report shows only after one has
        // run.
        h.RunFrame();
        Assert.Equal("Frame 150 of 600 (25 %)", h.TextOf(ReplaysScreen.ExportTextName));
        // 150 of 600 frames is a quarter, so the bar has a quarter of its full width.
        Assert.Equal(h.Script<ReplaysScreen>().ExportBarWidth / 4, bar.SizeDelta.X, 3);
        Assert.Equal("Cancel", h.Caption("replays_export_close"));

        // A second export waits for the first: the panel just shows again.
        Assert.True(h.Click("replays_export_1"));
        // Still one job, although the button was clicked twice.
        Assert.Single(exporter.Started);

        exporter.Current.Complete("Saved to " + video);
        h.RunFrame();
        Assert.Equal("VIDEO SAVED", h.TextOf(ReplaysScreen.ExportTitleName));
        Assert.Equal("Saved to " + video, h.TextOf(ReplaysScreen.ExportTextName));
        Assert.Equal(h.Script<ReplaysScreen>().ExportBarWidth, bar.SizeDelta.X, 3);
        // The button that read Cancel during the export now only closes the panel, as the
        // Cancelled flag confirms below.
        Assert.True(h.Click("replays_export_close"));
        Assert.False(Shown(h, ReplaysScreen.ExportPanelName));
        Assert.False(exporter.Cancelled);
    }

    [Fact]
    public void Cancel_stops_the_export_and_without_ffmpeg_the_panel_says_how_to_install_it()
    {
        using var data = new TempFolder();
        var exporter = new FakeExporter();
        var h = Screen(data, exporter);
        h.Click("replays_export_1");
        // While the job runs, the same button calls the job's Cancel.
        Assert.True(h.Click("replays_export_close"));
        Assert.True(exporter.Cancelled);
        Assert.Equal(VideoExportState.Failed, exporter.Current!.State);

        exporter.Unavailable = "The video export needs the ffmpeg program…";
        h.Click("replays_export_1");
        // The earlier job has ended, so only the missing program can be what keeps a second one
        // from starting.
        Assert.Single(exporter.Started);
        Assert.Equal("NO VIDEO MADE", h.TextOf(ReplaysScreen.ExportTitleName));
        Assert.Equal(exporter.Unavailable, h.TextOf(ReplaysScreen.ExportTextName));

        // A run that cannot make videos shows no export buttons at all.
        using var other = new TempFolder();
        var none = Screen(other, exporter: null);
        // The replay's row is still there, which shows that the button alone is left out.
        Assert.True(Shown(none, "replays_row_1"));
        Assert.False(Shown(none, "replays_export_1"));
    }
}
